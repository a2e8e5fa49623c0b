using Sumfall.Platform;

namespace Sumfall.Settings;

/// <summary>
/// The player's settings: sound volume, hints, full screen and reduced motion. Each lives in the
/// store under a key of its own and is written the moment it changes; a stored value out of its
/// range is replaced by the default, with a log line. The sound switch keeps its own key and
/// mutes whatever the volume says. The scene hands this object to what follows a setting (the
/// board and its tiles, the effects, the aids, the tutorial's pointer); the settings card's rows
/// are built with the other screens, in scene/Screens.Settings.cs.
/// </summary>
public sealed class GameSettings : Behaviour
{
    public const int DefaultVolume = 100;

    /// <summary>Sound volume in percent, 0 to 100.</summary>
    public int Volume { get; private set; } = DefaultVolume;
    public bool Hints { get; private set; } = true;
    public bool FullScreen { get; private set; }
    public bool ReducedMotion { get; private set; }

    /// <summary>Raised after any setting changed (the panel's texts follow it).</summary>
    public event Action? Changed;

    protected internal override void Awake()
    {
        Volume = StoredVolume(Engine.Prefs, Engine.Log);
        Hints = ReadSwitch(Engine.Prefs, Engine.Log, PrefKeys.Hints, true);
        FullScreen = ReadSwitch(Engine.Prefs, Engine.Log, PrefKeys.FullScreen, false);
        ReducedMotion = ReadSwitch(Engine.Prefs, Engine.Log, PrefKeys.ReducedMotion, false);
        Engine.Display.FullScreen = FullScreen;
        ApplyVolume(Engine);
    }

    /// <summary>The stored volume in percent; a value outside 0–100 reads as the default.</summary>
    public static int StoredVolume(IPreferenceStore prefs, ILog log)
    {
        if (!StoredAsNumber(prefs, log, PrefKeys.Volume, DefaultVolume)) return DefaultVolume;
        int v = prefs.GetInt(PrefKeys.Volume, DefaultVolume);
        if (v is >= 0 and <= 100) return v;
        log.Write($"Stored sound volume {v} is outside 0 to 100; using {DefaultVolume}.");
        return DefaultVolume;
    }

    /// <summary>
    /// False, with a log line, when the key holds a value of another kind than the whole number the
    /// game writes there (a text, a fraction): it then reads as its default.
    /// </summary>
    private static bool StoredAsNumber(IPreferenceStore prefs, ILog log, string key, int defaultValue)
    {
        // A whole number reads the same whatever default is named; any other kind reads as the default.
        if (!prefs.HasKey(key) || prefs.GetInt(key, 0) == prefs.GetInt(key, 1)) return true;
        string what = prefs.GetString(key, "\u0000") is var text && text != "\u0000" ? $"the text \"{(text.Length > 40 ? text[..40] + "..." : text)}\"" : "a fraction";
        log.Write($"Stored setting {key} is not a number (it holds {what}); using {defaultValue}.");
        return false;
    }

    private static bool ReadSwitch(IPreferenceStore prefs, ILog log, string key, bool defaultValue)
    {
        int d = defaultValue ? 1 : 0;
        if (!StoredAsNumber(prefs, log, key, d)) return defaultValue;
        int v = prefs.GetInt(key, d);
        if (v is 0 or 1) return v == 1;
        log.Write($"Stored setting {key} = {v} is neither 0 nor 1; using {d}.");
        return defaultValue;
    }

    /// <summary>
    /// Sets the global output volume from the stored volume, unless the sound switch is off
    /// (then it stays 0). A switch value the game never writes leaves the volume alone.
    /// </summary>
    public static void ApplyVolume(Engine engine)
    {
        int sound = engine.Prefs.GetInt(PrefKeys.sound);
        if (sound == 1) engine.Audio.MasterVolume = 0f;
        else if (sound == 0) engine.Audio.MasterVolume = StoredVolume(engine.Prefs, engine.Log) / 100f;
    }

    public void SetVolume(int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        if (percent == Volume) return;
        Volume = percent;
        Engine.Prefs.SetInt(PrefKeys.Volume, percent);
        ApplyVolume(Engine);
        Changed?.Invoke();
    }

    public void SetHints(bool on)
    {
        Hints = on;
        Engine.Prefs.SetInt(PrefKeys.Hints, on ? 1 : 0);
        Changed?.Invoke();
    }

    public void SetFullScreen(bool on)
    {
        FullScreen = on;
        Engine.Display.FullScreen = on;
        Engine.Prefs.SetInt(PrefKeys.FullScreen, on ? 1 : 0);
        Changed?.Invoke();
    }

    public void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        Engine.Prefs.SetInt(PrefKeys.ReducedMotion, on ? 1 : 0);
        Changed?.Invoke();
    }

    protected internal override void Update()
    {
        // The window may change it too (its own full-screen key, the state it was left in last time).
        if (Engine.Display.FullScreen != FullScreen) SetFullScreen(Engine.Display.FullScreen);
    }
}
