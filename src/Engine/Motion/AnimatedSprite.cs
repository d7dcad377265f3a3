namespace Engine.Graphics;

/// <summary>
/// A sprite that plays a frame animation of an atlas (<see cref="Animation"/>, "atlas/animation",
/// with its frames and rate from the atlas's table) on the engine's frame time. A looping animation
/// starts again after its last frame; another stops on it and raises <see cref="Finished"/>.
/// </summary>
public sealed class AnimatedSprite : Sprite
{
    private string? animationName;
    private AtlasHandle? atlas;
    private SpriteAnimation? animation;
    private bool missing;
    private double time;

    /// <summary>The animation by name, "atlas/animation"; setting it starts it from its first frame.</summary>
    public string? Animation
    {
        get => animationName;
        set
        {
            if (value == animationName)
            {
                return;
            }

            ReleaseAtlas();
            animationName = string.IsNullOrEmpty(value) ? null : value;
            time = 0;
            CurrentFrame = 0;
        }
    }

    /// <summary>True while the animation advances; set it false to pause.</summary>
    public bool Playing { get; set; } = true;

    /// <summary>Multiplies the animation's rate (2 plays twice as fast).</summary>
    public float SpeedScale { get; set; } = 1;

    /// <summary>The index of the frame shown.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>The loaded animation, or null while its atlas loads.</summary>
    public SpriteAnimation? Current => animation;

    /// <summary>Raised once when an animation that does not loop shows its last frame to its end.</summary>
    public event Action? Finished;

    /// <summary>Plays an animation (or the current one again) from its first frame.</summary>
    public void Play(string? name = null)
    {
        if (name is not null)
        {
            Animation = name;
        }

        time = 0;
        CurrentFrame = 0;
        Playing = true;
        if (animation is { } a)
        {
            Frame = a.Frames[0];
        }
    }

    /// <summary>Stops on the frame shown.</summary>
    public void Stop() => Playing = false;

    protected internal override void Update()
    {
        if (animation is null && !Resolve())
        {
            return;
        }

        var a = animation!;
        if (Playing)
        {
            time += EngineTime.DeltaTime * SpeedScale;
            var index = (long)Math.Floor(time * a.FramesPerSecond);
            if (a.Loop)
            {
                index %= a.Frames.Count;
                if (index < 0)
                {
                    index += a.Frames.Count;
                }
            }
            else if (index >= a.Frames.Count)
            {
                index = a.Frames.Count - 1;
                Playing = false;
                RaiseFinished();
            }

            CurrentFrame = (int)Math.Max(index, 0);
        }

        Frame = a.Frames[CurrentFrame];
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        ReleaseAtlas();
    }

    private bool Resolve()
    {
        if (animationName is not { } name || missing)
        {
            return false;
        }

        var slash = name.IndexOf('/');
        if (slash <= 0 || slash == name.Length - 1)
        {
            missing = true;
            EngineLog.Warning($"Animation name \"{name}\" is not \"atlas/animation\".");
            return false;
        }

        atlas ??= Atlases.Load(name[..slash]);
        if (!atlas.IsDone)
        {
            return false;
        }

        animation = atlas.Atlas?.FindAnimation(name[(slash + 1)..]);
        if (animation is null)
        {
            missing = true;
            if (!atlas.IsFailed)
            {
                EngineLog.Warning($"Animation \"{name}\" is not in atlas \"{atlas.Name}\".");
            }

            return false;
        }

        return true;
    }

    private void ReleaseAtlas()
    {
        atlas?.Release();
        atlas = null;
        animation = null;
        missing = false;
    }

    private void RaiseFinished()
    {
        try
        {
            Finished?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"A Finished handler of the animation \"{animationName}\" on \"{GameObject.Name}\" failed: {e}");
        }
    }
}
