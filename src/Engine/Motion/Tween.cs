using Engine.UI;
using Vector4 = System.Numerics.Vector4;

namespace Engine.Graphics;

/// <summary>
/// Moves one property of an object from its value when the tween starts to a target over some
/// seconds of engine time, with an easing: position and scale of an object, rotation of a sprite,
/// alpha and colour of a sprite or UI element, or any number through a setter. A tween starts when
/// made; it ends at its target and raises its end callback, or stops early when killed or when its
/// target is destroyed. On engine time, a stalled frame slows it instead of making it jump.
/// </summary>
public sealed class Tween
{
    private readonly Kind kind;
    private readonly object target;
    private readonly Action<float>? setter;
    private Vector4 start;
    private Vector4 end;
    private float elapsed;
    private float delay;
    private bool started;
    private Action? completed;

    private Tween(Kind kind, object target, Vector4 to, float seconds, Ease ease, Action<float>? setter = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween lasts zero or more seconds.");
        }

        this.kind = kind;
        this.target = target;
        end = to;
        this.setter = setter;
        Duration = seconds;
        Ease = ease;
        IsPlaying = true;
        Motion.Add(this);
    }

    private enum Kind
    {
        Position,
        Scale,
        Rotation,
        Color,
        Alpha,
        Value,
    }

    /// <summary>Seconds from start to end (after the delay).</summary>
    public float Duration { get; }

    public Ease Ease { get; }

    /// <summary>True until it ends or is killed.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of engine time it has run, delay not counted.</summary>
    public float Elapsed => elapsed;

    /// <summary>Moves an object's local position to <paramref name="to"/>.</summary>
    public static Tween Position(GameObject target, Vector2 to, float seconds, Ease ease = Ease.Linear) =>
        new(Kind.Position, target, new Vector4(to.X, to.Y, 0, 0), seconds, ease);

    /// <summary>Scales an object's local scale to <paramref name="to"/>.</summary>
    public static Tween Scale(GameObject target, Vector2 to, float seconds, Ease ease = Ease.Linear) =>
        new(Kind.Scale, target, new Vector4(to.X, to.Y, 0, 0), seconds, ease);

    /// <summary>Turns a sprite to <paramref name="degrees"/> (clockwise on screen).</summary>
    public static Tween Rotation(Sprite target, float degrees, float seconds, Ease ease = Ease.Linear) =>
        new(Kind.Rotation, target, new Vector4(degrees, 0, 0, 0), seconds, ease);

    /// <summary>Fades a sprite, UI image or text to an alpha of 0 (clear) to 1 (opaque).</summary>
    public static Tween Alpha(ITinted target, float alpha, float seconds, Ease ease = Ease.Linear) =>
        new(Kind.Alpha, target, new Vector4(0, 0, 0, Math.Clamp(alpha, 0, 1) * 255), seconds, ease);

    /// <summary>Changes a sprite's tint, or a UI image's or text's colour, to <paramref name="color"/>.</summary>
    public static Tween Color(ITinted target, UI.Color color, float seconds, Ease ease = Ease.Linear) =>
        new(Kind.Color, target, Of(color), seconds, ease);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each frame's value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> setter, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(Kind.Value, setter, new Vector4(to, 0, 0, 0), seconds, ease, setter);
        tween.start = new Vector4(from, 0, 0, 0);
        tween.started = true;
        return tween;
    }

    /// <summary>Adds a callback run once when the tween reaches its end (not when killed); returns the tween.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        completed += callback;
        return this;
    }

    /// <summary>Waits this many seconds of engine time before starting; returns the tween.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds.");
        }

        delay = seconds;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and runs its end callback first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (complete && TargetAlive())
        {
            Start();
            Apply(1);
            Finish();
            return;
        }

        IsPlaying = false;
    }

    internal void Advance(float delta)
    {
        if (!TargetAlive())
        {
            IsPlaying = false;
            return;
        }

        if (delay > 0)
        {
            var used = Math.Min(delay, delta);
            delay -= used;
            delta -= used;
            if (delay > 0)
            {
                return;
            }
        }

        Start();
        elapsed += delta;
        var t = Duration <= 0 ? 1 : Math.Min(elapsed / Duration, 1);
        Apply(Easing.Evaluate(Ease, t));
        if (t >= 1)
        {
            Finish();
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        try
        {
            completed?.Invoke();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"The end callback of a {kind} tween failed: {e}");
        }
    }

    private bool TargetAlive() => target switch
    {
        GameObject o => o.IsAlive,
        Component c => c.IsAlive,
        _ => true,
    };

    private void Start()
    {
        if (started)
        {
            return;
        }

        started = true;
        start = kind switch
        {
            Kind.Position => Of(((GameObject)target).LocalPosition),
            Kind.Scale => Of(((GameObject)target).LocalScale),
            Kind.Rotation => new Vector4(((Sprite)target).Rotation, 0, 0, 0),
            Kind.Color or Kind.Alpha => Of(((ITinted)target).Color),
            _ => start,
        };
        if (kind == Kind.Alpha)
        {
            end = start with { W = end.W };
        }
    }

    private void Apply(float eased)
    {
        var v = start + ((end - start) * eased);
        switch (kind)
        {
            case Kind.Position:
                ((GameObject)target).LocalPosition = new Vector2(v.X, v.Y);
                break;
            case Kind.Scale:
                ((GameObject)target).LocalScale = new Vector2(v.X, v.Y);
                break;
            case Kind.Rotation:
                ((Sprite)target).Rotation = v.X;
                break;
            case Kind.Color or Kind.Alpha:
                ((ITinted)target).Color = ToColor(v);
                break;
            case Kind.Value:
                setter!(v.X);
                break;
        }
    }

    private static Vector4 Of(Vector2 v) => new(v.X, v.Y, 0, 0);

    private static Vector4 Of(UI.Color c) => new(c.R, c.G, c.B, c.A);

    private static UI.Color ToColor(Vector4 v) => new(Channel(v.X), Channel(v.Y), Channel(v.Z), Channel(v.W));

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
}
