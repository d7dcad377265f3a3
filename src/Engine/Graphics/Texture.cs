using Raylib_cs;

namespace Engine.Graphics;

/// <summary>
/// An image on the graphics card, shared by every handle of its name. Get one through a
/// <see cref="TextureHandle"/> (<see cref="Textures.Load(string)"/>); it is unloaded when the last
/// handle is released.
/// </summary>
public sealed class Texture
{
    internal Texture(string name, int width, int height, Texture2D native, bool isPlaceholder)
    {
        Name = name;
        Width = width;
        Height = height;
        Native = native;
        IsPlaceholder = isPlaceholder;
    }

    /// <summary>The asset name or built-in path it was loaded from.</summary>
    public string Name { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>True for the checkered image drawn in place of an image that could not be loaded.</summary>
    public bool IsPlaceholder { get; }

    /// <summary>Bytes it takes on the graphics card (RGBA, 4 bytes a pixel).</summary>
    public long GpuBytes => (long)Width * Height * 4;

    /// <summary>raylib's texture; id 0 when there is no window to upload to (headless).</summary>
    internal Texture2D Native { get; private set; }

    internal void Unload()
    {
        if (Native.Id != 0)
        {
            Raylib.UnloadTexture(Native);
            Native = default;
            DrawList.Invalidate();
        }
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";
}
