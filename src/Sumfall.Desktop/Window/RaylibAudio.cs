using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>
/// Plays the game's sounds on the sound device. Each clip becomes one raylib sound the first time
/// it is played; one-shots go through a few aliases of it so that quick repeats overlap instead of
/// cutting each other off.
/// </summary>
public sealed unsafe class RaylibAudio : IAudio, IDisposable
{
    private const int AliasesPerClip = 4;

    private sealed class Entry
    {
        public Sound Main;
        public readonly Sound[] Aliases = new Sound[AliasesPerClip];
        public int AliasCount;
        public int Next;
    }

    private readonly Dictionary<SoundClip, Entry?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly ILog _log;
    private float _master = 1f;
    private bool _closed;

    private RaylibAudio(ILog log) => _log = log;

    /// <summary>Opens the sound device; without one the game plays silent.</summary>
    public static IAudio Create(ILog log)
    {
        try
        {
            QuietAlsa();
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio(log);
        }
        catch (Exception ex)
        {
            log.Write($"Opening the sound device failed: {ex.Message}");
        }
        log.Write("No sound device; playing silent.");
        return new SilentAudio { KeepsNames = false };
    }

    /// <summary>
    /// ALSA prints its own complaints straight to the terminal while the sound library probes
    /// for a device (a machine without a sound card gets a screenful). The game says what matters
    /// in one log line instead, so ALSA's messages are dropped.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // Stays loaded: the sound library opens the same library and so shares the handler.
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&IgnoreAlsaMessage);
        }
        catch
        {
            // Without the handler ALSA is merely noisy.
        }
    }

    // ALSA's handler is variadic; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (!_closed) Raylib.SetMasterVolume(_master);
        }
    }

    public void Play(SoundSource source)
    {
        var entry = Get(source.Clip);
        if (entry == null) return;
        Raylib.SetSoundVolume(entry.Main, Volume(source));
        Raylib.StopSound(entry.Main);
        Raylib.PlaySound(entry.Main);
    }

    public void Stop(SoundSource source)
    {
        if (_closed || source.Clip == null) return;
        if (_sounds.TryGetValue(source.Clip, out var entry) && entry != null) Raylib.StopSound(entry.Main);
    }

    public void PlayOneShot(SoundSource source, SoundClip clip)
    {
        var entry = Get(clip);
        if (entry == null) return;
        // A free alias if there is one; otherwise a new one while the pool has room; otherwise
        // the oldest one starts over.
        Sound alias = default;
        bool found = false;
        for (int i = 0; i < entry.AliasCount; i++)
        {
            int k = (entry.Next + i) % entry.AliasCount;
            if (!Raylib.IsSoundPlaying(entry.Aliases[k]))
            {
                alias = entry.Aliases[k];
                entry.Next = (k + 1) % AliasesPerClip;
                found = true;
                break;
            }
        }
        if (!found && entry.AliasCount < AliasesPerClip)
        {
            alias = Raylib.LoadSoundAlias(entry.Main);
            entry.Aliases[entry.AliasCount++] = alias;
            found = true;
        }
        if (!found)
        {
            alias = entry.Aliases[entry.Next];
            entry.Next = (entry.Next + 1) % AliasesPerClip;
            Raylib.StopSound(alias);
        }
        Raylib.SetSoundVolume(alias, Volume(source));
        Raylib.PlaySound(alias);
    }

    private static float Volume(SoundSource source) =>
        float.IsFinite(source.Volume) ? Math.Clamp(source.Volume, 0f, 1f) : 1f;

    private Entry? Get(SoundClip? clip)
    {
        if (_closed || clip == null) return null;
        if (_sounds.TryGetValue(clip, out var cached)) return cached;
        Entry? entry = null;
        if (clip.Samples.Length > 0 && clip.SampleRate > 0)
        {
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length, // frames: the clips are mono
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                // The sound keeps its own copy of the samples.
                var sound = Raylib.LoadSoundFromWave(wave);
                if (sound.FrameCount > 0) entry = new Entry { Main = sound };
            }
        }
        if (entry == null) _log.Write($"Sound '{clip.Name}' could not be loaded; it stays silent.");
        _sounds[clip] = entry;
        return entry;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var entry in _sounds.Values)
        {
            if (entry == null) continue;
            for (int i = 0; i < entry.AliasCount; i++) Raylib.UnloadSoundAlias(entry.Aliases[i]);
            Raylib.UnloadSound(entry.Main);
        }
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
