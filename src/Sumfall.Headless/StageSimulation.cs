using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Headless;

public sealed class StageResult
{
    public int level { get; set; }
    public int spawns { get; set; }
    public int greenTaps { get; set; }
    public int redTaps { get; set; }
    public int score { get; set; }
    public int highScore { get; set; }
    public bool gameOver { get; set; }
    public double framesPerSecond { get; set; }
    public double bytesPerFrame { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this);
}

/// <summary>
/// Plays the shape mode headless at one level, from the puzzle's main menu through the mode's
/// buttons, on fresh in-memory data. Once a second the tapper presses the window point where the
/// nearest green copy in view shows; the ray from that point decides what is really tapped (a
/// copy in front of it, say).
/// </summary>
public sealed class StageSimulation
{
    private const float FrameSeconds = 1f / 60f;
    private const float TapEverySeconds = 1f;
    private readonly int _level;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly HeadlessHost _host;
    private readonly List<GameObject> _alive = new();

    public StageSimulation(int level, int seed)
    {
        if (level is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(level), "levels run from 1 to 6");
        _level = level;
        var services = new EngineServices(new GameLog(), _prefs, new GameRandom(seed), new ManualClock());
        _host = new HeadlessHost(GameScene.Create(services, new SceneOptions { DirectBoard = null }));
    }

    public StageResult Run(float seconds)
    {
        var result = new StageResult { level = _level };
        var engine = _host.Engine;
        _host.Frames(2);
        var stage = _host.Object("Stage").GetBehaviour<stage>()!;
        stage.Spawned += copy =>
        {
            result.spawns++;
            _alive.Add(copy);
        };
        stage.Tapped += (_, color) =>
        {
            if (color == stage.Green) result.greenTaps++;
            else if (color == stage.Red) result.redTaps++;
        };
        _host.Click("ShapeModeButton");
        _host.Click("ShapePlayButton");
        _host.Click("ModelAccept");
        // A player who has opened this speed in the run.
        _host.Object("ShapeLevel " + _level).Button!.Interactable = true;
        _host.Click("ShapeLevel " + _level);

        int frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        int tapEvery = (int)MathF.Round(TapEverySeconds / FrameSeconds);
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 1; f <= frames; f++)
        {
            if (f % tapEvery == 0 && NearestGreenInView(engine, out var screen))
            {
                engine.Input.PointerDown(screen);
                engine.Input.PointerUp(screen);
            }
            _host.Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        clock.Stop();

        result.score = stage.Score;
        result.highScore = _prefs.GetInt(PrefKeys.HighScore, 0);
        result.gameOver = stage.end;
        result.framesPerSecond = Math.Round(frames / Math.Max(clock.Elapsed.TotalSeconds, 1e-9), 1);
        result.bytesPerFrame = Math.Round(allocated / (double)Math.Max(1, frames), 1);
        return result;
    }

    private bool NearestGreenInView(Engine engine, out Vector2 screen)
    {
        screen = default;
        _alive.RemoveAll(static o => o.RemovalPending || o.Removed);
        float best = float.MaxValue;
        var eye = engine.MainCameraObject!.position;
        foreach (var copy in _alive)
        {
            if (copy.Mesh?.material.color != stage.Green) continue;
            if (!engine.WorldToScreenPoint(copy.position, out var at)) continue;
            var canvas = engine.ScreenToCanvas(at);
            if (canvas.X < 0 || canvas.Y < 0 || canvas.X > Engine.CanvasWidth || canvas.Y > Engine.CanvasHeight) continue;
            float d = Vector3.Distance(eye, copy.position);
            if (d >= best) continue;
            best = d;
            screen = at;
        }
        return best < float.MaxValue;
    }
}
