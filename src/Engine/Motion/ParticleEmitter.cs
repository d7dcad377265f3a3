using Engine.UI;
using Raylib_cs;
using V2 = System.Numerics.Vector2;

namespace Engine.Graphics;

/// <summary>
/// A small particle emitter: from its object's position it sends out particles of one image (a
/// texture or sprite by name) at a rate, in a direction with a spread, with a speed, under a
/// gravity, fading and resizing from their start to their end values over their lifetime. At most
/// <see cref="MaxParticles"/> live at once. On the engine's frame time.
/// </summary>
public sealed class ParticleEmitter : Component, ISpriteDrawable
{
    /// <summary>Largest value of <see cref="MaxParticles"/>.</summary>
    public const int ParticleLimit = 10_000;

    private readonly ImageSlot slot = new();
    private Particle[] particles = [];
    private int live;
    private float owed;
    private Random random = new(1);
    private int seed = 1;
    private ResolvedImage image;
    private int maxParticles = 256;

    /// <summary>The particle's image by asset name (content, else built-in).</summary>
    public string? Texture
    {
        get => slot.TextureName;
        set => slot.ShowTexture(value);
    }

    /// <summary>The particle's image as a sprite, "atlas/sprite".</summary>
    public string? SpriteName
    {
        get => slot.SpriteName;
        set => slot.ShowSprite(value);
    }

    /// <summary>True while it emits at <see cref="Rate"/>; live particles go on either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Particles per second.</summary>
    public float Rate { get; set; } = 20;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1;

    /// <summary>Direction in degrees: 0 right, 90 up.</summary>
    public float Direction { get; set; } = 90;

    /// <summary>Degrees either side of the direction.</summary>
    public float Spread { get; set; } = 15;

    /// <summary>Slowest start speed, canvas units per second.</summary>
    public float SpeedMin { get; set; } = 100;

    /// <summary>Fastest start speed.</summary>
    public float SpeedMax { get; set; } = 200;

    /// <summary>Acceleration, canvas units per second squared (y up: (0, -500) falls).</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Size in canvas units at birth.</summary>
    public float StartSize { get; set; } = 16;

    /// <summary>Size in canvas units at death.</summary>
    public float EndSize { get; set; } = 4;

    public UI.Color StartColor { get; set; } = UI.Color.White;

    public UI.Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Most particles alive at once, 1 to <see cref="ParticleLimit"/>.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Clamp(value, 1, ParticleLimit);
    }

    /// <summary>Seeds the random spread and speed, for repeatable effects.</summary>
    public int Seed
    {
        get => seed;
        set
        {
            seed = value;
            random = new Random(value);
        }
    }

    public int DrawOrder { get; set; }

    public SpriteLayer Layer { get; set; }

    /// <summary>Particles alive now.</summary>
    public int LiveCount => live;

    int ISpriteDrawable.RendererIndex { get; set; } = -1;

    /// <summary>Sends out <paramref name="count"/> particles at once (as many as fit).</summary>
    public void Burst(int count)
    {
        EnsureCapacity();
        for (var i = 0; i < count && live < particles.Length; i++)
        {
            Spawn();
        }
    }

    protected internal override void Awake() => SpriteRenderer.Add(this);

    protected internal override void Update()
    {
        EnsureCapacity();
        var delta = EngineTime.DeltaTime;
        for (var i = 0; i < live;)
        {
            ref var p = ref particles[i];
            p.Age += delta;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--live];
                continue;
            }

            p.Velocity += Gravity * delta;
            p.Position += p.Velocity * delta;
            i++;
        }

        if (!Emitting || Rate <= 0 || !float.IsFinite(Rate))
        {
            owed = 0;
            return;
        }

        owed += Rate * delta;
        while (owed >= 1)
        {
            owed -= 1;
            if (live < particles.Length)
            {
                Spawn();
            }
        }
    }

    protected internal override void OnDestroy()
    {
        SpriteRenderer.Remove(this);
        slot.Release();
    }

    bool ISpriteDrawable.Prepare(out uint textureId)
    {
        textureId = 0;
        if (live == 0 || !slot.TryResolve(out image) || image.Texture.Id == 0)
        {
            return false;
        }

        textureId = image.Texture.Id;
        return true;
    }

    void ISpriteDrawable.Draw()
    {
        var scale = UICanvas.Scale;
        for (var i = 0; i < live; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age / p.Life;
            var size = (StartSize + ((EndSize - StartSize) * t)) * scale;
            var at = UICanvas.CanvasToWindow(p.Position);
            var color = new Raylib_cs.Color(Lerp(StartColor.R, EndColor.R, t), Lerp(StartColor.G, EndColor.G, t), Lerp(StartColor.B, EndColor.B, t), Lerp(StartColor.A, EndColor.A, t));
            DrawList.Texture(image.Texture, image.Source, new Rectangle(at.X, at.Y, size, size), new V2(size / 2, size / 2), 0, color);
        }
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + ((b - a) * t)), 0, 255);

    private void EnsureCapacity()
    {
        if (particles.Length != maxParticles)
        {
            Array.Resize(ref particles, maxParticles);
            live = Math.Min(live, maxParticles);
        }
    }

    private void Spawn()
    {
        var angle = (Direction + ((random.NextSingle() * 2 - 1) * Spread)) * MathF.PI / 180;
        var speed = SpeedMin + (random.NextSingle() * (SpeedMax - SpeedMin));
        particles[live++] = new Particle
        {
            Position = GameObject.WorldPosition,
            Velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed),
            Life = Lifetime > 0 ? Lifetime : 0.001f,
        };
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }
}
