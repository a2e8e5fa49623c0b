namespace Sumfall.Platform;

/// <summary>A short sound made by the game itself: mono 16-bit samples at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public short[] Samples { get; }

    public SoundClip(string name, int sampleRate, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public float LengthSeconds => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>
/// What plays sound. The desktop host speaks to the sound device; the headless host only
/// remembers what was played, so tests can check it.
/// </summary>
public interface IAudio
{
    /// <summary>Scales every sound of the game: 0 mutes all of it.</summary>
    float MasterVolume { get; set; }
    void Play(SoundSource source);
    void Stop(SoundSource source);
    void PlayOneShot(SoundSource source, SoundClip clip);
}

/// <summary>A sound source on an object: play its clip from the start, stop it, or lay a clip over it.</summary>
public sealed class SoundSource
{
    internal Engine? Engine;
    public SoundClip? Clip;
    public float Volume = 1f;

    public void Play()
    {
        if (Clip != null) Engine?.Audio.Play(this);
    }

    public void Stop() => Engine?.Audio.Stop(this);

    /// <summary>Plays a clip once, over whatever the source is playing.</summary>
    public void PlayOneShot(SoundClip? clip)
    {
        if (clip != null) Engine?.Audio.PlayOneShot(this, clip);
    }
}

/// <summary>Audio for headless runs and for a desktop without a sound device: silent, but it keeps count.</summary>
public sealed class SilentAudio : IAudio
{
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Names of the clips started, in order (bounded, so long runs do not grow it forever).</summary>
    public List<string> Played { get; } = new();
    public int PlayCount { get; private set; }

    /// <summary>Off: only <see cref="PlayCount"/> is kept (a desktop without a sound device, where nothing reads the names and play should make no garbage).</summary>
    public bool KeepsNames { get; init; } = true;

    private void Record(string name)
    {
        PlayCount++;
        if (KeepsNames && Played.Count < 10_000) Played.Add(name);
    }

    public void Play(SoundSource source) => Record(source.Clip?.Name ?? "");
    public void Stop(SoundSource source) { }
    public void PlayOneShot(SoundSource source, SoundClip clip) => Record(clip.Name);
}
