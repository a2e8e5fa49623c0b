using System.Numerics;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>The real scene on a headless host, with a memory store, a captured log and a fixed seed.</summary>
public sealed class TestGame
{
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public GameLog Log { get; }
    public MemoryPreferenceStore Prefs { get; }
    public SilentAudio Audio { get; }
    public ManualClock Clock { get; }

    /// <summary>Addresses the game asked to open; no test ever starts a real browser.</summary>
    public RecordingOpener Opener { get; }

    /// <param name="optional">Services to replace; the audio and the opener are always the test's own.</param>
    public TestGame(SceneOptions? options = null, int seed = 1, MemoryPreferenceStore? prefs = null, ManualClock? clock = null,
        OptionalServices? optional = null)
    {
        Log = new GameLog().Capture();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Audio = new SilentAudio();
        Clock = clock ?? new ManualClock();
        Opener = optional?.Opener as RecordingOpener ?? new RecordingOpener();
        Host = new HeadlessGame
        {
            Scene = options ?? new SceneOptions(),
            Seed = seed,
            Prefs = Prefs,
            Clock = Clock,
            Log = Log,
            Optional = (optional ?? new OptionalServices()) with { Audio = Audio, Opener = Opener },
        }.Start();
    }

    public static TestGame WithBoard(int width, int height, int low = 0, int high = 4, int seed = 1) =>
        new(new SceneOptions { DirectBoard = (width, height), Range = (low, high) }, seed);

    public Board Board => Board.instance!;
    public FindMatches Matcher => FindMatches.instance!;

    public GameObject? Tile(int column, int row) => Board.allDots![column, row];
    public Dot Dot(int column, int row) => Tile(column, row)!.GetBehaviour<Dot>()!;

    /// <summary>Runs frames until every tile rests in its cell.</summary>
    public void Settle(float timeoutSeconds = 5f)
    {
        Assert.True(Host.RunUntil(AllTilesAtRest, timeoutSeconds), "tiles did not come to rest");
    }

    public bool AllTilesAtRest()
    {
        var grid = Board.allDots;
        if (grid == null) return true;
        foreach (var o in Engine.Objects)
        {
            var d = o.GetBehaviour<Dot>();
            if (d == null || o.Removed) continue;
            if (!d.Started) return false;
            var p = o.position;
            if (p.X != d.column || p.Y != d.row) return false;
        }
        return true;
    }

    /// <summary>Drags the tile of a cell by (dx, dy) cells, through the pointer.</summary>
    public void Swipe(int column, int row, float dx, float dy) =>
        Host.SwipeWorld(new Vector2(column, row), new Vector2(dx, dy));
}

/// <summary>An opener that only remembers what it was given (and can be made to fail, or to report a failure).</summary>
public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public Exception? Failure { get; set; }
    /// <summary>What the opener reports back: null for opened, else why not.</summary>
    public string? Reports { get; set; }

    public void Open(string address, Action<string?> onDone)
    {
        if (Failure != null) throw Failure;
        Opened.Add(address);
        onDone(Reports);
    }
}
