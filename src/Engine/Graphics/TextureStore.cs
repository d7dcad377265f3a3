using System.Diagnostics;
using Raylib_cs;

namespace Engine.Graphics;

/// <summary>
/// The engine's live textures by name, with what they take on the graphics card. Main thread only,
/// except <see cref="MaxSide"/>.
/// </summary>
internal static class TextureStore
{
    /// <summary>Largest width or height of an image, in pixels.</summary>
    public const int MaxSide = 4096;

    /// <summary>Most bytes all images together may take on the graphics card.</summary>
    public const long BudgetBytes = 1L << 30;

    /// <summary>Images larger than this go to the graphics card in bands of this many bytes, one or more a frame.</summary>
    public const long UploadBandBytes = 1 << 20;

    /// <summary>Time a frame spends filling staged textures, at least one band (tests set 0: one band a frame).</summary>
    public static double UploadMilliseconds { get; set; } = 3;

    private static readonly Dictionary<string, TextureEntry> Entries = new(StringComparer.Ordinal);
    private static readonly List<TextureEntry> Uploads = [];
    private static Texture? placeholder;
    private static int generation;

    public static int LiveCount { get; private set; }

    public static long GpuBytes { get; private set; }

    /// <summary>The entry of a name, made and started when there is none; one more reference either way.</summary>
    public static TextureEntry Acquire(string name, Func<Task<byte[]>> read)
    {
        if (!Entries.TryGetValue(name, out var entry))
        {
            entry = new TextureEntry(name, generation);
            entry.Begin(read);
            Entries.Add(name, entry);
        }

        entry.References++;
        return entry;
    }

    public static void Release(TextureEntry entry)
    {
        if (!Owns(entry) || --entry.References > 0)
        {
            return;
        }

        Entries.Remove(entry.Name);
        entry.Released = true;
        entry.Unload();
    }

    public static bool Owns(TextureEntry entry) => entry.Generation == generation && !entry.Released;

    /// <summary>
    /// Makes a decoded image a texture: a small one at once, a large one as an empty texture whose
    /// rows <see cref="UploadStep"/> fills over the next frames (<paramref name="staged"/>). The reason
    /// when it cannot be, else null.
    /// </summary>
    public static unsafe string? StartUpload(TextureEntry entry, DecodedImage image, out Texture? texture, out bool staged)
    {
        texture = null;
        staged = false;
        var bytes = (long)image.Width * image.Height * 4;
        if (GpuBytes + bytes > BudgetBytes)
        {
            return $"the images shown take {GpuBytes >> 20} MB already, and {BudgetBytes >> 20} MB is the most";
        }

        if (!Raylib.IsWindowReady())
        {
            // Headless: the image's size is known, nothing is drawn.
            texture = new Texture(entry.Name, image.Width, image.Height, default, isPlaceholder: false);
            return null;
        }

        staged = bytes > UploadBandBytes;
        var native = staged
            ? new Texture2D
            {
                Id = Rlgl.LoadTexture(null, image.Width, image.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            }
            : Raylib.LoadTextureFromImage(image.Image);
        if (native.Id == 0)
        {
            staged = false;
            return "the graphics card took no texture";
        }

        Raylib.SetTextureFilter(native, TextureFilter.Bilinear);
        DrawList.Invalidate();
        texture = new Texture(entry.Name, image.Width, image.Height, native, isPlaceholder: false);
        LiveCount++;
        GpuBytes += texture.GpuBytes;
        if (staged)
        {
            Uploads.Add(entry);
        }

        return null;
    }

    /// <summary>Fills staged textures, a band of rows at a time, for about <see cref="UploadMilliseconds"/> a frame (the render phase's first step).</summary>
    public static void UploadStep()
    {
        if (Uploads.Count == 0)
        {
            return;
        }

        // A band of rows sent changes a texture's pixels under the same id.
        DrawList.Invalidate();
        var start = Stopwatch.GetTimestamp();
        do
        {
            var entry = Uploads[0];
            if (!Owns(entry) || entry.UploadRows(UploadBandBytes))
            {
                Uploads.RemoveAt(0);
            }
        }
        while (Uploads.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < UploadMilliseconds);
    }

    /// <summary>Takes an unloading texture off the counts.</summary>
    public static void Forget(Texture texture)
    {
        if (texture.Native.Id != 0)
        {
            LiveCount--;
            GpuBytes -= texture.GpuBytes;
        }
    }

    /// <summary>The checkered image drawn for images that cannot be shown; made once, not counted.</summary>
    public static Texture Placeholder
    {
        get
        {
            if (placeholder is { Native.Id: not 0 } || !Raylib.IsWindowReady())
            {
                return placeholder ??= new Texture("placeholder", 16, 16, default, isPlaceholder: true);
            }

            var image = Raylib.GenImageChecked(16, 16, 4, 4, new Color(255, 0, 255, 255), new Color(0, 0, 0, 255));
            var native = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            DrawList.Invalidate();
            Raylib.SetTextureFilter(native, TextureFilter.Point);
            placeholder = new Texture("placeholder", 16, 16, native, isPlaceholder: true);
            return placeholder;
        }
    }

    /// <summary>Unloads every texture and forgets every entry (the engine stopped, or its window closed); their handles show nothing.</summary>
    public static void Clear()
    {
        foreach (var entry in Entries.Values)
        {
            entry.Unload();
        }

        Entries.Clear();
        Uploads.Clear();
        DecodeBudget.Reset();
        generation++;
        placeholder?.Unload();
        placeholder = null;
    }
}
