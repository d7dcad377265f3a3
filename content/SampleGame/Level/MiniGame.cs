using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The fishing mini-game: fish swim about the pond and bounce off its edges; every click on a fish
/// catches it and a new one swims in elsewhere. The game ends when the time is up or when the goal
/// is reached; reaching the goal wins it.
/// </summary>
internal sealed class MiniGame
{
    /// <summary>Size of a fish in canvas units.</summary>
    public static readonly Vector2 FishSize = new(150, 90);

    /// <summary>The pond, in canvas units (the middle of the portrait canvas).</summary>
    public static readonly Rect Pond = new(40, 260, 640, 700);

    private readonly Random random;
    private readonly List<FishTarget> fish;

    public MiniGame(int levelId, float seconds, int goal, int fishCount, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(goal);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fishCount);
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

    /// <summary>Gives up: the game ends now with what has been caught.</summary>
    public void Stop() => IsOver = true;

    private void SwimIn(FishTarget f)
    {
        var half = FishSize * 0.5f;
        f.Position = new Vector2(
            Pond.XMin + half.X + (float)(random.NextDouble() * (Pond.Width - FishSize.X)),
            Pond.YMin + half.Y + (float)(random.NextDouble() * (Pond.Height - FishSize.Y)));
        var speed = 120 + (float)(random.NextDouble() * 160);
        var angle = random.NextDouble() * Math.PI * 2;
        f.Velocity = new Vector2(speed * (float)Math.Cos(angle), speed * (float)Math.Sin(angle));
    }
}
