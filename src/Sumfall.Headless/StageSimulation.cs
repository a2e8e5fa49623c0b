/*
 * Measures a run of the shape mode and reports its taps, score and frame cost as JSON. The
 * constructor starts a game host, and Run walks the menus, then steps frames while events from the
 * stage count spawns and taps into the result. Spawned copies also go into a shared list, from
 * which each tap picks its aim.
 */
using System.Numerics;
using System.Text.Json;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Headless;

public sealed class StageResult
{
    public int Level { get; set; }
    public int Spawns { get; set; }
    public int GreenTaps { get; set; }
    public int RedTaps { get; set; }
    public int Score { get; set; }
    public int HighScore { get; set; }
    public bool GameOver { get; set; }
    public double FramesPerSecond { get; set; }
    public double BytesPerFrame { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.StageResult);
}

/// <summary>
/// Plays the shape mode headless at one level, from the puzzle's main menu through the mode's
/// buttons, on fresh in-memory data. Once a second the tapper presses the window point where the
/// nearest green copy in view shows; the ray from that point decides what is really tapped (a
/// copy in front of it, say).
/// </summary>
public sealed class StageSimulation
{
    private const float FrameSeconds = HeadlessHost.DefaultFrameSeconds;
    private const float TapEverySeconds = 1f;
    private readonly int _level;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Filled by the Spawned handler and pruned only when a tap is aimed, so it can hold removed
    /// copies in between.
    /// </summary>
    private readonly List<GameObject> _alive = new();

    public StageSimulation(int level, int seed)
    {
        if (level is < 1 or > 6) throw new ArgumentOutOfRangeException(nameof(level), "levels run from 1 to 6");
        _level = level;
        _host = new HeadlessGame { Seed = seed, Scene = new SceneOptions { DirectBoard = null } }.Start();
    }

    /// <summary>
    /// Call once per instance: a second call would subscribe again and add each new copy to the
    /// list twice.
    /// </summary>
    public StageResult Run(float seconds)
    {
        var result = new StageResult { Level = _level };
        var engine = _host.Engine;
        _host.Frames(2);
        var stage = _host.Object("Stage").GetBehaviour<stage>()!;
        // Subscribed before the menu clicks, so that copies spawned as the level starts are
        // counted and can be aimed at.
        stage.Spawned += copy =>
        {
            result.Spawns++;
            _alive.Add(copy);
        };
        stage.Tapped += (_, color) =>
        {
            if (color == stage.Green) result.GreenTaps++;
            else if (color == stage.Red) result.RedTaps++;
        };
        _host.Click("ShapeModeButton");
        _host.Click("ShapePlayButton");
        _host.Click("ModelAccept");
        // A player who has opened this speed in the run.
        _host.Object("ShapeLevel " + _level).Button!.Interactable = true;
        _host.Click("ShapeLevel " + _level);

        // A part of a frame counts as a whole one: at 60 frames a second, 1.01 seconds is 60.6
        // frames and runs 61.
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds);
        int tapEvery = (int)MathF.Round(TapEverySeconds / FrameSeconds);
        // Started after the menus, so the cost per frame covers the played frames alone.
        var meter = RunMeter.Start();
        for (int f = 1; f <= frames; f++)
        {
            // Frames count from 1, so at 60 frames a second the first tap comes just before frame
            // 60, not at the start.
            if (f % tapEvery == 0 && NearestGreenInView(engine, out var screen))
            {
                engine.Input.PointerDown(screen);
                engine.Input.PointerUp(screen);
            }
            _host.Frame();
        }
        var cost = meter.Read(frames);

        result.Score = stage.Score;
        result.HighScore = engine.Prefs.GetInt(PrefKeys.HighScore, 0);
        result.GameOver = stage.end;
        result.FramesPerSecond = cost.FramesPerSecond;
        result.BytesPerFrame = cost.BytesPerFrame;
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
            // A copy without a mesh yields null here, which differs from green, so it is skipped
            // too.
            if (copy.Mesh?.material.color != stage.Green) continue;
            if (!engine.WorldToScreenPoint(copy.position, out var at)) continue;
            var canvas = engine.ScreenToCanvas(at);
            if (canvas.X < 0 || canvas.Y < 0 || canvas.X > Engine.CanvasWidth || canvas.Y > Engine.CanvasHeight) continue;
            float d = Vector3.Distance(eye, copy.position);
            // On equal distance the copy that spawned earlier keeps its place.
            if (d >= best) continue;
            best = d;
            screen = at;
        }
        // Still at its starting value when no green copy passed the checks; then no tap is made.
        return best < float.MaxValue;
    }
}
