using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

// Opens a window of the client's size, draws frames at 60 per second, says when the first one is
// drawn (milliseconds since the process started, as the client's --trace-status does) and closes
// after the given seconds (default 3). Plain, it draws one line of text and leaves the frame rate to
// raylib (SetTargetFPS). With --quads N it draws what a frame of the client draws, the way a plain
// raylib program would: N textured quads covering --quad-pixels window pixels in all, --rectangles R
// rectangles of plain colour covering --rectangle-pixels, and --texts M
// texts of --glyphs G characters in all, every frame. The quads sample a 1024 x 1024 texture as the
// client samples its atlas pages: bilinear, each from a region 1.6 times its size (the client's canvas
// is 1.6 times its window). It then waits for each frame's deadline as the
// engine's frame loop does (a sleep until one period after the previous deadline) and prints the
// frames' times as the client's --frame-times does.
var seconds = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3;
var quads = Option("--quads");
var processStart = Process.GetCurrentProcess().StartTime;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 800, "Minimal");
if (quads is null)
{
    Raylib.SetTargetFPS(60);
}

var picture = quads is { } n
    ? new Picture(n, Option("--quad-pixels") ?? 0, Option("--rectangles") ?? 0, Option("--rectangle-pixels") ?? 0, Option("--texts") ?? 0, Option("--glyphs") ?? 0)
    : null;
var times = new FrameTimes();
var period = Stopwatch.Frequency / 60.0;
var deadline = (double)Stopwatch.GetTimestamp();
var clock = Stopwatch.StartNew();
var frame = 0;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    var start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.RayWhite);
    if (picture is null)
    {
        Raylib.DrawText("One frame", 20, 20, 40, Color.DarkGray);
    }
    else
    {
        picture.Draw();
    }

    Raylib.EndDrawing();
    if (frame++ == 0)
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "[first-frame] at {0:0.0} ms", (DateTime.Now - processStart).TotalMilliseconds));
    }

    if (picture is not null)
    {
        times.Add(start, Stopwatch.GetTimestamp(), picture);
        deadline += period;
        var now = Stopwatch.GetTimestamp();
        var remaining = (deadline - now) / Stopwatch.Frequency;
        if (remaining <= -1.0 / 60)
        {
            deadline = now;
        }
        else if (remaining > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }
}

Raylib.CloseWindow();

int? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : null;
}

/// <summary>N quads of one texture in a grid, squares of equal size, R rectangles of one colour, and M lines of text.</summary>
internal sealed class Picture(int quads, long quadPixels, int rectangles, long rectanglePixels, int texts, int glyphs)
{
    private const string Letters = "The cat fishes at the lake 0123456789 and brings home a fish for the evening meal";
    private const int TextureSide = 1024;
    private const float SourceScale = 1.6f;
    private readonly Texture2D texture = Atlas();
    private readonly float side = quads > 0 ? MathF.Sqrt(quadPixels / (float)quads) : 0;
    private readonly float rectangleSide = rectangles > 0 ? MathF.Sqrt(rectanglePixels / (float)rectangles) : 0;
    private readonly string[] lines = Lines(texts, glyphs);

    public int Quads => quads;

    public long QuadPixels => quadPixels;

    public int Rectangles => rectangles;

    public long RectanglePixels => rectanglePixels;

    public int Texts => texts;

    public int Glyphs => glyphs;

    public void Draw()
    {
        // Rectangles wider than the window keep their area as a band of its full width.
        var width = MathF.Min(450, rectangleSide);
        var height = rectangleSide * rectangleSide / Math.Max(1, width);
        for (var i = 0; i < rectangles; i++)
        {
            Raylib.DrawRectangleRec(new Rectangle(0, 0, width, height), new Color(30, 60, 110, 255));
        }

        var sourceSide = MathF.Min(TextureSide, side * SourceScale);
        var perRow = Math.Max(1, (int)(TextureSide / Math.Max(1, sourceSide)));
        var columns = Math.Max(1, (int)(450 / Math.Max(1, side)));
        for (var i = 0; i < quads; i++)
        {
            var x = (i % columns) * side % 450;
            var y = (i / columns) * side % 800;
            var region = i % (perRow * perRow);
            var source = new Rectangle((region % perRow) * sourceSide, (region / perRow) * sourceSide, sourceSide, sourceSide);
            Raylib.DrawTexturePro(texture, source, new Rectangle(x, y, side, side), System.Numerics.Vector2.Zero, 0, Color.White);
        }

        for (var i = 0; i < lines.Length; i++)
        {
            Raylib.DrawText(lines[i], 10, 10 + (i * 24 % 780), 20, Color.DarkGray);
        }
    }

    private static Texture2D Atlas()
    {
        var image = Raylib.GenImageGradientRadial(TextureSide, TextureSide, 0.2f, Color.Orange, new Color(40, 90, 160, 128));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static string[] Lines(int texts, int glyphs)
    {
        var lines = new string[texts];
        for (var i = 0; i < texts; i++)
        {
            var length = (glyphs / texts) + (i < glyphs % texts ? 1 : 0);
            var text = new StringBuilder();
            while (text.Length < length)
            {
                text.Append(Letters, 0, Math.Min(Letters.Length, length - text.Length));
            }

            // Spaces draw no quad in raylib either; count only letters.
            lines[i] = text.ToString().Replace(' ', '-');
        }

        return lines;
    }
}

/// <summary>Prints the frames' work and intervals once a second, in the client's --frame-times line.</summary>
internal sealed class FrameTimes
{
    private readonly List<double> work = new(60);
    private readonly List<double> intervals = new(60);
    private long lastStart;

    public void Add(long start, long end, Picture picture)
    {
        work.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        if (lastStart != 0)
        {
            intervals.Add(Stopwatch.GetElapsedTime(lastStart, start).TotalMilliseconds);
        }

        lastStart = start;
        if (work.Count < 60)
        {
            return;
        }

        var c = CultureInfo.InvariantCulture;
        var line = new StringBuilder("[frame-times] work");
        work.ForEach(ms => line.Append(' ').Append(ms.ToString("0.000", c)));
        line.Append(" interval");
        intervals.ForEach(ms => line.Append(' ').Append(ms.ToString("0.000", c)));
        line.Append(c, $" drawn {work.Count} kept 0 quads {picture.Quads} pixels {picture.QuadPixels} rectangles {picture.Rectangles} rectangle-pixels {picture.RectanglePixels}")
            .Append(c, $" texts {picture.Texts} glyphs {picture.Glyphs}");
        Console.Out.WriteLine(line.ToString());
        work.Clear();
        intervals.Clear();
    }
}
