using SkiaSharp;
using Svg.Skia;

namespace ContentBuilder.Art;

/// <summary>
/// Draws the content's vector art (SVG) into PNG images at build time: each picture at its own
/// width and height (canvas units), so the client ships and draws plain images.
/// </summary>
public static class SvgRasteriser
{
    /// <summary>The largest side of an image the builder draws, in pixels.</summary>
    public const int MaxSide = 2048;

    /// <summary>The PNG bytes of one SVG document at its own size.</summary>
    public static byte[] Rasterise(string svgPath)
    {
        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.Load(svgPath);
        }
        catch (System.Xml.XmlException e)
        {
            throw new InvalidDataException($"Art {svgPath} is not an SVG document: {e.Message}", e);
        }

        if (picture is null)
        {
            throw new InvalidDataException($"Art {svgPath} is not an SVG document the builder can draw.");
        }

        var bounds = picture.CullRect;
        var width = (int)MathF.Ceiling(bounds.Width);
        var height = (int)MathF.Ceiling(bounds.Height);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException($"Art {svgPath} is {width} x {height} pixels; each side must be 1 to {MaxSide}.");
        }

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
