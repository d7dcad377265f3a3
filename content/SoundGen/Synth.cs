namespace SoundGen;

/// <summary>A few oscillators and envelopes, mixed into a sample buffer. Deterministic: the same sound every run.</summary>
internal sealed class Synth(float seconds)
{
    private readonly Random noise = new(25);

    public float[] Samples { get; } = new float[(int)(seconds * WaveFile.SampleRate)];

    /// <summary>A tone from <paramref name="start"/> for <paramref name="length"/> seconds, its pitch gliding from one frequency to another.</summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, float volume, Wave wave = Wave.Sine, float attack = 0.005f)
    {
        var first = (int)(start * WaveFile.SampleRate);
        var count = (int)(length * WaveFile.SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < Samples.Length; i++)
        {
            var t = (float)i / count;
            var hz = fromHz + ((toHz - fromHz) * t);
            phase += hz / WaveFile.SampleRate;
            var p = (float)(phase - Math.Floor(phase));
            var value = wave switch
            {
                Wave.Square => p < 0.5f ? 0.6f : -0.6f,
                Wave.Triangle => (4 * MathF.Abs(p - 0.5f)) - 1,
                Wave.Noise => (float)((noise.NextDouble() * 2) - 1),
                _ => MathF.Sin(p * MathF.Tau),
            };
            var seconds = (float)i / WaveFile.SampleRate;
            var envelope = MathF.Min(1, seconds / attack) * MathF.Pow(1 - t, 2);
            Samples[first + i] += value * envelope * volume;
        }

        return this;
    }

    /// <summary>A note of the equal-tempered scale (A4 = 440 Hz, 69 = A4).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}

internal enum Wave
{
    Sine,
    Square,
    Triangle,
    Noise,
}
