using Engine;

namespace SampleGame;

/// <summary>One fish of the mini-game: where it is (its centre, in canvas units) and where it swims.</summary>
internal sealed class FishTarget
{
    public Vector2 Position { get; set; }

    /// <summary>Canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>How many times this fish has been caught (each catch sends it back in elsewhere).</summary>
    public int Catches { get; set; }
}
