namespace Sumfall.Platform;

/// <summary>
/// The services a scene runs on. The four every host has to choose for itself come first;
/// everything else sits in <see cref="Optional"/>, where each service has a local default, so a
/// host or a test names only what it replaces:
/// <code>new EngineServices(log, prefs, random, clock) { Optional = new() { Audio = audio } }</code>
/// </summary>
public sealed record EngineServices(ILog Log, IPreferenceStore Prefs, GameRandom Random, IClock Clock)
{
    public OptionalServices Optional { get; init; } = new();
}

/// <summary>
/// Services a scene can run without: each one defaults to a local stand-in that needs no device,
/// no network and no account (the videos and the game services to the ones the scene brings, see
/// <see cref="OutsideStandIns"/>). Add a new optional service here, with its default, rather than as
/// another argument of <see cref="EngineServices"/>.
/// </summary>
public sealed record OptionalServices
{
    /// <summary>Sound output; silent (but counting what was played) unless a host has a sound device.</summary>
    public IAudio Audio { get; init; } = new SilentAudio();

    /// <summary>Rewarded videos. Null: the scene's own stand-in (<see cref="OutsideStandIns"/>), or none.</summary>
    public IAdService? Ads { get; init; }

    /// <summary>Sign-in and leaderboards. Null: the scene's own stand-in (<see cref="OutsideStandIns"/>), or none.</summary>
    public IGameServicesClient? GameServices { get; init; }

    /// <summary>Where a stand-in client keeps reported scores. Null: a table in memory, gone with the run.</summary>
    public IScoreStore? Scores { get; init; }

    /// <summary>The local player's name for a stand-in client. Null: the account's user name.</summary>
    public string? PlayerName { get; init; }

    /// <summary>Opens web and store addresses. Null: the operating system's opener.</summary>
    public IUrlOpener? Opener { get; init; }

    /// <summary>The system's clipboard; one that only remembers what it was given unless a host has a real one.</summary>
    public IClipboard Clipboard { get; init; } = new RecordingClipboard();

    /// <summary>The settings that come with the build. Null: the settings file compiled into the game.</summary>
    public BuildSettings? BuildSettings { get; init; }
}
