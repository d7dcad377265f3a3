namespace Engine.Graphics;

/// <summary>
/// Images by name: a content image (its asset name in the downloaded content, e.g.
/// "Assets/Artwork/hero") or, when the content has none of that name, a built-in resource PNG
/// ("UI/logo" or "UI/logo.png"). Each name is read and decoded once, in the background, uploaded on
/// the main thread, and shared by its handles until the last is released. Main thread only.
/// </summary>
public static class Textures
{
    /// <summary>Where content images come from; the asset package manager sets it when it starts.</summary>
    public static IContentSource? ContentSource { get; set; }

    /// <summary>Textures on the graphics card now (the placeholder is not counted).</summary>
    public static int LiveCount => TextureStore.LiveCount;

    /// <summary>Bytes those textures take on the graphics card.</summary>
    public static long GpuBytes => TextureStore.GpuBytes;

    /// <summary>Largest width or height of an image, in pixels; larger images are refused.</summary>
    public static int MaxImageSide => TextureStore.MaxSide;

    /// <summary>Loads an image by name; a name that neither the content nor the built-in resources have fails to the placeholder.</summary>
    /// <exception cref="InvalidOperationException">The engine is not running.</exception>
    public static TextureHandle Load(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var source = ContentSource;
        if (source is not null && source.Has(name))
        {
            return Load(name, source);
        }

        return new TextureHandle(TextureStore.Acquire(name, () => ReadBuiltin(name)));
    }

    /// <summary>Loads an image of a given content source (a package other than the default one, say).</summary>
    public static TextureHandle Load(string name, IContentSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        return new TextureHandle(TextureStore.Acquire(name, () => source.ReadAsync(name)));
    }

    /// <summary>Reads bytes by asset name from the content, else from the built-in resources, in the background.</summary>
    internal static Task<byte[]> ReadAsset(string name)
    {
        var source = ContentSource;
        return source is not null && source.Has(name) ? source.ReadAsync(name) : ReadBuiltin(name);
    }

    private static Task<byte[]> ReadBuiltin(string name)
    {
        var file = BuiltinResources.FullPath(name) ?? BuiltinResources.FullPath(name + ".png")
            ?? throw new FileNotFoundException("neither the content nor the built-in resources have it");
        return Task.Run(() => File.ReadAllBytes(file));
    }
}
