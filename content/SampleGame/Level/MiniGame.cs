using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The fishing mini-game: fish swim about the pond and bounce off its edges; every click on a fish
/// catches it and a new one swims in elsewhere. The game ends when the time is up or when the goal
/// is reached; reaching the goal wins it. Fish never overlap: one that would swim into another turns
/// back, and a fish swims in only where no other is.
/// </summary>
internal sealed class MiniGame
{
    /// <summary>Size of a fish in canvas units.</summary>
    public static readonly Vector2 FishSize = new(150, 90);

    /// <summary>The pond, in canvas units (the middle of the portrait canvas).</summary>
    public static readonly Rect Pond = new(40, 260, 640, 700);

    /// <summary>Most fish at once: as many as the pond holds apart, with room to swim.</summary>
    public const int MaxFish = 8;

    // Tries at a random free place before taking the first free place of a grid.
    private const int PlaceTries = 64;

    private readonly Random random;
    private readonly List<FishTarget> fish;

    public MiniGame(int levelId, float seconds, int goal, int fishCount, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(goal);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fishCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(fishCount, MaxFish);
        LevelId = levelId;
        Duration = seconds;
        TimeLeft = seconds;
        Goal = goal;
        random = new Random(seed);
        fish = new List<FishTarget>(fishCount);
        for (var i = 0; i < fishCount; i++)
        {
            var f = new FishTarget();
            SwimIn(f);
            fish.Add(f);
        }
    }

    public int LevelId { get; }

    public float Duration { get; }

    public float TimeLeft { get; private set; }

    public int Goal { get; }

    public int Caught { get; private set; }

    public bool IsOver { get; private set; }

    public bool IsWin => Caught >= Goal;

    public IReadOnlyList<FishTarget> Fish => fish;

    /// <summary>Moves the fish and runs the clock; nothing moves once the game is over.</summary>
    public void Advance(float seconds)
    {
        if (IsOver || seconds <= 0)
        {
            return;
        }

        TimeLeft = Math.Max(0, TimeLeft - seconds);
        var half = FishSize * 0.5f;
        foreach (var f in fish)
        {
            var p = f.Position + (f.Velocity * seconds);
            var v = f.Velocity;
            if (p.X < Pond.XMin + half.X || p.X > Pond.XMax - half.X)
            {
                v = new Vector2(-v.X, v.Y);
                p = new Vector2(Math.Clamp(p.X, Pond.XMin + half.X, Pond.XMax - half.X), p.Y);
            }

            if (p.Y < Pond.YMin + half.Y || p.Y > Pond.YMax - half.Y)
            {
                v = new Vector2(v.X, -v.Y);
                p = new Vector2(p.X, Math.Clamp(p.Y, Pond.YMin + half.Y, Pond.YMax - half.Y));
            }

            if (Overlaps(p, f))
            {
                // Turning back keeps the fish where it was, clear of the others.
                f.Velocity = f.Velocity * -1;
                continue;
            }

            f.Position = p;
            f.Velocity = v;
        }

        if (TimeLeft <= 0)
        {
            IsOver = true;
        }
    }

    /// <summary>Catches fish number <paramref name="index"/>; false once the game is over.</summary>
    public bool Catch(int index)
    {
        if (IsOver || (uint)index >= (uint)fish.Count)
        {
            return false;
        }

        Caught++;
        fish[index].Catches++;
        SwimIn(fish[index]);
        if (Caught >= Goal)
        {
            IsOver = true;
        }

        return true;
    }

    /// <summary>The rectangle a fish covers, in canvas units.</summary>
    public static Rect Bounds(Vector2 centre) => new(centre.X - (FishSize.X / 2), centre.Y - (FishSize.Y / 2), FishSize.X, FishSize.Y);

    /// <summary>Gives up: the game ends now with what has been caught.</summary>
    public void Stop() => IsOver = true;

    private void SwimIn(FishTarget f)
    {
        f.Position = FreePlace(f);
        var speed = 120 + (float)(random.NextDouble() * 160);
        var angle = random.NextDouble() * Math.PI * 2;
        f.Velocity = new Vector2(speed * (float)Math.Cos(angle), speed * (float)Math.Sin(angle));
    }

    private Vector2 FreePlace(FishTarget f)
    {
        var half = FishSize * 0.5f;
        for (var i = 0; i < PlaceTries; i++)
        {
            var p = new Vector2(
                Pond.XMin + half.X + (float)(random.NextDouble() * (Pond.Width - FishSize.X)),
                Pond.YMin + half.Y + (float)(random.NextDouble() * (Pond.Height - FishSize.Y)));
            if (!Overlaps(p, f))
            {
                return p;
            }
        }

        // The pond holds a grid of more fish than MaxFish: one of its places is free.
        for (var y = Pond.YMin + half.Y; y <= Pond.YMax - half.Y; y += FishSize.Y)
        {
            for (var x = Pond.XMin + half.X; x <= Pond.XMax - half.X; x += FishSize.X)
            {
                if (!Overlaps(new Vector2(x, y), f))
                {
                    return new Vector2(x, y);
                }
            }
        }

        throw new InvalidOperationException("The pond has no free place for another fish.");
    }

    /// <summary>Whether a fish at <paramref name="centre"/> would overlap any fish but <paramref name="self"/>.</summary>
    private bool Overlaps(Vector2 centre, FishTarget self)
    {
        foreach (var other in fish)
        {
            if (other != self && Math.Abs(other.Position.X - centre.X) < FishSize.X && Math.Abs(other.Position.Y - centre.Y) < FishSize.Y)
            {
                return true;
            }
        }

        return false;
    }
}
