using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Headless;

/// <summary>
/// How the real scene is put together with no window: the one recipe the simulations, the tests
/// and the benchmarks start a headless game from. Each part has a default (seed 1, a fresh store
/// in memory, a manual clock that the frames move on, a log that goes nowhere, the local
/// stand-ins of <see cref="OptionalServices"/>), so a caller names only what it chooses:
/// <code>var host = new HeadlessGame { Seed = 7, Scene = new() { DirectBoard = (6, 8) } }.Start();</code>
/// The store, the clock and the log a game runs on are the engine's services
/// (<c>host.Engine.Prefs</c>, <c>host.Engine.Clock</c>, <c>host.Engine.Log</c>); a caller that
/// wants its own handle on one hands it in.
/// </summary>
public sealed record HeadlessGame
{
    /// <summary>How the run starts: a practice board, the menus or a Shape Run stage.</summary>
    public SceneOptions Scene { get; init; } = new();

    /// <summary>Seeds every random draw of the game.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The save store. Null: a fresh one in memory, gone with the run.</summary>
    public IPreferenceStore? Prefs { get; init; }

    /// <summary>The date the game reads. Null: a <see cref="ManualClock"/>, moved on by every frame.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Where the game's log lines go. Null: a log with no sink.</summary>
    public ILog? Log { get; init; }

    /// <summary>The services a scene can run without (sound, videos, scores, the opener...).</summary>
    public OptionalServices Optional { get; init; } = new();

    /// <summary>The game time each frame of the host moves on.</summary>
    public float FrameSeconds { get; init; } = HeadlessHost.DefaultFrameSeconds;

    /// <summary>The services of one run: each call draws a fresh store, clock and log where none was handed in.</summary>
    public EngineServices Services() =>
        new(Log ?? new GameLog(), Prefs ?? new MemoryPreferenceStore(), new GameRandom(Seed), Clock ?? new ManualClock())
        {
            Optional = Optional,
        };

    /// <summary>The scene alone, for a caller that steps the engine itself (at a window size of its own, say).</summary>
    public Engine Build() => GameScene.Create(Services(), Scene);

    /// <summary>The scene on a headless host, not yet stepped: the host's first frame starts it.</summary>
    public HeadlessHost Start() => new(Build()) { FrameSeconds = FrameSeconds };
}
