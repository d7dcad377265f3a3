using Raylib_cs;

namespace Engine.Graphics;

/// <summary>An image decoded to RGBA pixels in memory (raylib's CPU image), waiting to be uploaded; decoding runs on any thread.</summary>
internal sealed class DecodedImage : IDisposable
{
    private Image image;

    private DecodedImage(Image image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    public Image Image => image;

    /// <summary>Decodes PNG bytes; throws <see cref="InvalidDataException"/> saying why they are no image.</summary>
    public static DecodedImage Decode(byte[] bytes, int maxSide)
    {
        var (width, height) = PngHeader.Read(bytes, maxSide);
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        if (image.Width != width || image.Height != height || !Raylib.IsImageValid(image))
        {
            Raylib.UnloadImage(image);
            throw new InvalidDataException("its PNG data is truncated or damaged");
        }

        if (image.Format != PixelFormat.UncompressedR8G8B8A8)
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        }

        return new DecodedImage(image);
    }

    public void Dispose()
    {
        if (image.Width != 0)
        {
            Raylib.UnloadImage(image);
            image = default;
        }
    }
}
