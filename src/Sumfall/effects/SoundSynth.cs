using Sumfall.Platform;

namespace Sumfall.Effects;

/// <summary>
/// The game's sounds, made in code: short, soft tones with quick fades, so nothing clicks or
/// grates when they overlap. Made once per scene.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tile press: a tiny wooden tick.</summary>
    public static SoundClip Click() => Make("click", 0.045f, (t, i) =>
        Sine(1750f, t) * Env(t, 0.001f, 0.045f, 60f) * 0.45f + Noise(i) * Env(t, 0.0005f, 0.01f, 300f) * 0.12f);

    /// <summary>
    /// A button press: a short, low, rounded tap with no bright edge, quiet enough to hear a
    /// hundred times over without tiring.
    /// </summary>
    public static SoundClip ButtonClick() => Make("button click", 0.06f, (t, i) =>
    {
        // A quick downward glide from 760 to 520 Hz (the phase is the frequency's integral), with a
        // soft second partial.
        float cycles = 520f * t + 240f * (1f - MathF.Exp(-90f * t)) / 90f;
        float body = MathF.Sin(MathF.Tau * cycles) * 0.8f + MathF.Sin(2f * MathF.Tau * cycles) * 0.12f;
        return body * Env(t, 0.0015f, 0.06f, 75f) * 0.32f + Noise(i) * Env(t, 0.0005f, 0.004f, 600f) * 0.03f;
    });

    /// <summary>A star appearing: three quick, quiet high notes that shimmer and fade.</summary>
    public static SoundClip Star() => Make("star", 0.5f, (t, _) =>
    {
        float s = 0f;
        float[] notes = { 1567.98f, 2093f, 2637f };
        for (int k = 0; k < notes.Length; k++)
        {
            float local = t - k * 0.035f;
            if (local < 0f) continue;
            s += Sine(notes[k], local) * Env(local, 0.002f, 0.5f - k * 0.035f, 9f) * (0.5f - k * 0.1f);
        }
        return s * 0.32f;
    });

    /// <summary>A swap: a soft rising blip.</summary>
    public static SoundClip Swap() => Make("swap", 0.11f, (t, _) =>
    {
        float f = 420f + 380f * (t / 0.11f);
        return Triangle(f, t) * Env(t, 0.004f, 0.11f, 18f) * 0.35f;
    });

    /// <summary>A solved equation: a bright two-note chime.</summary>
    public static SoundClip Clear() => Make("clear", 0.34f, (t, _) =>
        (Sine(1046.5f, t) * 0.55f + Sine(1318.5f, t) * 0.35f * Step(t, 0.06f) + Sine(2093f, t) * 0.12f)
        * Env(t, 0.003f, 0.34f, 9f) * 0.5f);

    /// <summary>The level-complete fanfare: three rising notes, each its own clip, played half a second apart.</summary>
    public static SoundClip[] LevelComplete() => new[]
    {
        Note("complete 1", 523.25f, 0.45f),
        Note("complete 2", 659.25f, 0.45f),
        Chord("complete 3", new[] { 783.99f, 1046.5f, 1318.5f }, 0.9f),
    };

    /// <summary>A lost level: two soft falling notes.</summary>
    public static SoundClip Loss() => Make("loss", 0.75f, (t, _) =>
    {
        float f = t < 0.32f ? 392f : 293.66f;
        float local = t < 0.32f ? t : t - 0.32f;
        return (Triangle(f, t) * 0.7f + Sine(f * 0.5f, t) * 0.3f) * Env(local, 0.01f, 0.42f, 5f) * 0.4f;
    });

    private static SoundClip Note(string name, float frequency, float seconds) => Make(name, seconds, (t, _) =>
        (Sine(frequency, t) * 0.6f + Sine(frequency * 2f, t) * 0.2f + Triangle(frequency, t) * 0.2f) * Env(t, 0.005f, seconds, 6f) * 0.45f);

    private static SoundClip Chord(string name, float[] frequencies, float seconds) => Make(name, seconds, (t, _) =>
    {
        float s = 0f;
        foreach (var f in frequencies) s += Sine(f, t);
        return s / frequencies.Length * Env(t, 0.008f, seconds, 3.5f) * 0.55f;
    });

    private static SoundClip Make(string name, float seconds, Func<float, int, float> wave)
    {
        int count = (int)(seconds * SampleRate);
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            float v = Math.Clamp(wave(i / (float)SampleRate, i), -1f, 1f);
            samples[i] = (short)(v * short.MaxValue);
        }
        return new SoundClip(name, SampleRate, samples);
    }

    private static float Sine(float f, float t) => MathF.Sin(MathF.Tau * f * t);

    private static float Triangle(float f, float t)
    {
        float phase = f * t - MathF.Floor(f * t);
        return 4f * MathF.Abs(phase - 0.5f) - 1f;
    }

    private static float Step(float t, float at) => t >= at ? 1f : 0f;

    // Deterministic noise, so every run makes the same sounds.
    private static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>A short attack, an exponential decay and a fade to silence at the very end.</summary>
    private static float Env(float t, float attack, float length, float decay)
    {
        if (t < 0f || t > length) return 0f;
        float a = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        float tail = MathF.Min(1f, (length - t) / 0.01f);
        return a * MathF.Exp(-decay * t) * tail;
    }
}
