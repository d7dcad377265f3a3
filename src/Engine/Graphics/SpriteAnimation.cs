namespace Engine.Graphics;

/// <summary>A frame animation of an atlas: its frames in order and their rate.</summary>
public sealed class SpriteAnimation
{
    internal SpriteAnimation(string name, IReadOnlyList<SpriteFrame> frames, float framesPerSecond, bool loop)
    {
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Loop = loop;
    }

    public string Name { get; }

    public IReadOnlyList<SpriteFrame> Frames { get; }

    /// <summary>Frames shown per second of engine time.</summary>
    public float FramesPerSecond { get; }

    /// <summary>True when it starts again after its last frame; else it stays on the last frame.</summary>
    public bool Loop { get; }

    /// <summary>Seconds one pass takes.</summary>
    public float Duration => Frames.Count / FramesPerSecond;
}
