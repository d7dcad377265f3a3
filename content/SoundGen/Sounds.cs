namespace SoundGen;

/// <summary>The sample game's sounds, by file name.</summary>
internal static class Sounds
{
    public static IReadOnlyList<(string Name, Func<float[]> Make)> All { get; } =
    [
        ("tap.wav", Tap),
        ("cast.wav", Cast),
        ("catch.wav", Catch),
        ("reward.wav", Reward),
        ("music.wav", Music),
    ];

    /// <summary>A short soft click for buttons.</summary>
    private static float[] Tap() => new Synth(0.08f).Tone(0, 0.08f, 1200, 700, 0.35f, Wave.Triangle).Samples;

    /// <summary>The line whipping out: a falling swish of noise and a low plop.</summary>
    private static float[] Cast() => new Synth(0.45f)
        .Tone(0, 0.25f, 0, 0, 0.25f, Wave.Noise, 0.05f)
        .Tone(0.25f, 0.2f, 420, 160, 0.5f)
        .Samples;

    /// <summary>A fish on the hook: a splash and a rising two-note chime.</summary>
    private static float[] Catch() => new Synth(0.6f)
        .Tone(0, 0.15f, 0, 0, 0.3f, Wave.Noise)
        .Tone(0.05f, 0.25f, Synth.Note(76), Synth.Note(76), 0.45f)
        .Tone(0.16f, 0.42f, Synth.Note(83), Synth.Note(83), 0.45f)
        .Tone(0.16f, 0.42f, Synth.Note(95), Synth.Note(95), 0.12f)
        .Samples;

    /// <summary>Coins counting up: a quick run up a major arpeggio.</summary>
    private static float[] Reward()
    {
        var synth = new Synth(0.9f);
        int[] notes = [72, 76, 79, 84, 88];
        for (var i = 0; i < notes.Length; i++)
        {
            synth.Tone(i * 0.09f, 0.35f, Synth.Note(notes[i]), Synth.Note(notes[i]), 0.35f, Wave.Square);
        }

        return synth.Samples;
    }

    /// <summary>An eight-second loop: a pentatonic tune over a plucked bass, 120 beats a minute.</summary>
    private static float[] Music()
    {
        const float Beat = 0.5f;
        var synth = new Synth(16 * Beat);
        int[] tune = [72, 74, 76, 79, 76, 74, 72, 69, 72, 74, 76, 79, 81, 79, 76, 74];
        int[] bass = [48, 48, 55, 55, 45, 45, 53, 55];
        for (var i = 0; i < tune.Length; i++)
        {
            synth.Tone(i * Beat, Beat * 0.95f, Synth.Note(tune[i]), Synth.Note(tune[i]), 0.22f, Wave.Triangle, 0.01f);
        }

        for (var i = 0; i < bass.Length; i++)
        {
            synth.Tone(i * Beat * 2, Beat * 1.9f, Synth.Note(bass[i]), Synth.Note(bass[i]), 0.28f, Wave.Sine, 0.01f);
        }

        return synth.Samples;
    }
}
