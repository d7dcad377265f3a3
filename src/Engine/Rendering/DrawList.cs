using System.Runtime.InteropServices;
using Raylib_cs;
using V2 = System.Numerics.Vector2;

namespace Engine;

/// <summary>
/// The frame's draw calls, recorded before any goes to raylib, so that a frame whose calls are the
/// same as those of the frame on screen need not be drawn again (<see cref="SameAsShown"/>), and
/// drawn by <see cref="Replay"/> otherwise. Outside a recording the calls go to raylib at once.
/// Two buffers, swapped per frame, that grow and never shrink: a steady frame allocates nothing.
/// </summary>
internal static class DrawList
{
    private static DrawCommand[] recording = new DrawCommand[512];
    private static DrawCommand[] shown = new DrawCommand[512];
    private static int recordedCount;
    private static int shownCount = -1;
    private static bool isRecording;
    private static int texts;

    /// <summary>The counts of the last recorded frame.</summary>
    public static PictureCounts Counts { get; private set; }

    /// <summary>Starts recording a frame.</summary>
    public static void Begin()
    {
        recordedCount = 0;
        texts = 0;
        isRecording = true;
    }

    /// <summary>Ends the recording and counts what it draws.</summary>
    public static void End()
    {
        isRecording = false;
        int quads = 0, rectangles = 0, glyphs = 0, batches = 0;
        var texture = uint.MaxValue;
        double pixels = 0, rectanglePixels = 0;
        for (var i = 0; i < recordedCount; i++)
        {
            ref var c = ref recording[i];
            if (c.Kind == DrawKind.Texture)
            {
                quads++;
                pixels += Math.Abs(c.Target.Width * c.Target.Height);
            }
            else if (c.Kind == DrawKind.Rectangle)
            {
                rectangles++;
                rectanglePixels += Math.Abs(c.Target.Width * c.Target.Height);
            }
            else if (c.Kind == DrawKind.Glyph)
            {
                glyphs++;
            }

            // raylib starts a new draw call when the texture changes (shapes use a texture of their own)
            // and sends its batch when the scissor changes.
            var id = c.Kind is DrawKind.Texture or DrawKind.Glyph ? c.Texture.Id : c.Kind is DrawKind.Rectangle or DrawKind.RectangleLines ? 0 : texture;
            if (id != texture || c.Kind is DrawKind.BeginScissor or DrawKind.EndScissor)
            {
                batches++;
                texture = c.Kind is DrawKind.BeginScissor or DrawKind.EndScissor ? uint.MaxValue : id;
            }
        }

        Counts = new PictureCounts(quads, (long)pixels, rectangles, (long)rectanglePixels, texts, glyphs, batches);
    }

    /// <summary>Whether the recorded frame makes the same calls, with the same arguments, as the frame last replayed.</summary>
    public static bool SameAsShown() =>
        recordedCount == shownCount
        && MemoryMarshal.AsBytes(recording.AsSpan(0, recordedCount)).SequenceEqual(MemoryMarshal.AsBytes(shown.AsSpan(0, shownCount)));

    /// <summary>Sends the recorded calls to raylib (between its begin and end of drawing) and keeps them as the frame shown.</summary>
    public static void Replay()
    {
        for (var i = 0; i < recordedCount; i++)
        {
            Send(in recording[i]);
        }

        (shown, recording) = (recording, shown);
        shownCount = recordedCount;
    }

    /// <summary>
    /// Forgets the frame shown, so the next frame is drawn whatever it holds. Code that creates, fills or
    /// frees a texture calls it: the calls compare textures by id, and the graphics card reuses ids.
    /// </summary>
    public static void Invalidate() => shownCount = -1;

    /// <summary>Counts a text drawn in this frame.</summary>
    public static void CountText() => texts++;

    public static void Clear(Color color) => Add(new DrawCommand { Kind = DrawKind.Clear, Tint = color });

    public static void Texture(Texture2D texture, Rectangle source, Rectangle target, V2 origin, float rotation, Color tint) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Texture = texture, Source = source, Target = target, Origin = origin, Rotation = rotation, Tint = tint });

    /// <summary>A character's quad from a glyph atlas (counted apart from images).</summary>
    public static void Glyph(Texture2D texture, Rectangle source, Rectangle target, Color tint) =>
        Add(new DrawCommand { Kind = DrawKind.Glyph, Texture = texture, Source = source, Target = target, Tint = tint });

    public static void Rectangle(Rectangle target, Color tint) => Add(new DrawCommand { Kind = DrawKind.Rectangle, Target = target, Tint = tint });

    public static void RectangleLines(Rectangle target, float thickness, Color tint) =>
        Add(new DrawCommand { Kind = DrawKind.RectangleLines, Target = target, Rotation = thickness, Tint = tint });

    public static void BeginScissor(int x, int y, int width, int height) =>
        Add(new DrawCommand { Kind = DrawKind.BeginScissor, Target = new Rectangle(x, y, width, height) });

    public static void EndScissor() => Add(new DrawCommand { Kind = DrawKind.EndScissor });

    private static void Add(in DrawCommand command)
    {
        if (!isRecording)
        {
            Send(in command);
            return;
        }

        if (recordedCount == recording.Length)
        {
            Array.Resize(ref recording, recording.Length * 2);
        }

        recording[recordedCount++] = command;
    }

    private static void Send(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Clear:
                Raylib.ClearBackground(c.Tint);
                break;
            case DrawKind.Texture:
            case DrawKind.Glyph:
                Raylib.DrawTexturePro(c.Texture, c.Source, c.Target, c.Origin, c.Rotation, c.Tint);
                break;
            case DrawKind.Rectangle:
                Raylib.DrawRectangleRec(c.Target, c.Tint);
                break;
            case DrawKind.RectangleLines:
                Raylib.DrawRectangleLinesEx(c.Target, c.Rotation, c.Tint);
                break;
            case DrawKind.BeginScissor:
                Raylib.BeginScissorMode((int)c.Target.X, (int)c.Target.Y, (int)c.Target.Width, (int)c.Target.Height);
                break;
            case DrawKind.EndScissor:
                Raylib.EndScissorMode();
                break;
        }
    }
}
