using Raylib_cs;

namespace Engine.Graphics;

/// <summary>An image decoded to RGBA pixels in memory (raylib's CPU image), waiting to be uploaded; decoding runs on any thread.</summary>
internal sealed class DecodedImage : IDisposable
{
    private readonly DecodeBudget.Reservation reservation;
    private Image image;

    private DecodedImage(Image image, DecodeBudget.Reservation reservation)
    {
        this.image = image;
        this.reservation = reservation;
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Image Image => image;

    /// <summary>The bytes of PNG bytes' pixels once decoded; throws <see cref="InvalidDataException"/> when their header is no image's.</summary>
    public static long BytesOf(byte[] bytes, int maxSide)
    {
        var (width, height) = PngHeader.Read(bytes, maxSide);
        return (long)width * height * 4;
    }

    /// <summary>
    /// Decodes PNG bytes, holding <paramref name="reservation"/> until it is disposed (given back at
    /// once when it fails); throws <see cref="InvalidDataException"/> saying why they are no image.
    /// </summary>
    public static DecodedImage Decode(byte[] bytes, int maxSide, DecodeBudget.Reservation reservation)
    {
        try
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

            return new DecodedImage(image, reservation);
        }
        catch
        {
            DecodeBudget.Free(reservation);
            throw;
        }
    }

    public void Dispose()
    {
        if (image.Width != 0)
        {
            Raylib.UnloadImage(image);
            image = default;
            DecodeBudget.Free(reservation);
        }
    }
}
