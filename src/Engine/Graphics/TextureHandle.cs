namespace Engine.Graphics;

/// <summary>
/// One reference to a named image: loading in the background, then its texture (or, when it could
/// not be loaded, the placeholder). A routine can wait for it. Release it when done; the texture is
/// unloaded when its last handle is released.
/// </summary>
public sealed class TextureHandle : IOperation
{
    private TextureEntry? entry;

    internal TextureHandle(TextureEntry entry)
    {
        this.entry = entry;
        Name = entry.Name;
    }

    /// <summary>The asset name or built-in path.</summary>
    public string Name { get; }

    /// <summary>True once the image is uploaded or has failed (and always after <see cref="Release"/>).</summary>
    public bool IsDone => entry is not { IsDone: false } || !TextureStore.Owns(entry);

    /// <summary>True when the image could not be loaded: <see cref="Texture"/> is the placeholder and <see cref="Error"/> says why.</summary>
    public bool IsFailed => entry is { IsDone: true, Texture: null } && TextureStore.Owns(entry);

    /// <summary>Why the image could not be loaded; "" otherwise.</summary>
    public string Error => entry?.Error ?? "";

    /// <summary>The texture once loaded, the placeholder once failed, null while loading or after release.</summary>
    public Texture? Texture => entry is { IsDone: true } e && TextureStore.Owns(e) ? e.Texture ?? TextureStore.Placeholder : null;

    /// <summary>False once released.</summary>
    public bool IsValid => entry is not null;

    /// <summary>Gives the reference up; the last release of a name unloads its texture. Further calls do nothing.</summary>
    public void Release()
    {
        if (entry is { } e)
        {
            entry = null;
            TextureStore.Release(e);
        }
    }

    internal void WhenDone(Action action) => entry?.WhenDone(action);
}
