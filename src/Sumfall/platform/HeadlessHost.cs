using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// Runs the real scene with no window: a fixed frame clock, scripted pointer and key input, and
/// lookup of labels and buttons by name. Tests and the simulation drive the game through it.
/// When the scene runs on a <see cref="ManualClock"/>, every frame moves that clock on by the
/// frame's seconds, so the date and the frames tell the same time; <see cref="LeaveFor"/> puts
/// the game in the background for a stretch of clock time in which no frame runs.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameSeconds = 1f / 60f;

    public Engine Engine { get; }
    public float FrameSeconds { get; set; } = DefaultFrameSeconds;

    public HeadlessHost(Engine engine)
    {
        Engine = engine;
        Engine.ScreenSize = new Vector2(600, 1000);
    }

    /// <summary>Moves the scene's manual clock with the frames (on by default).</summary>
    public bool ClockFollowsFrames { get; set; } = true;

    public void Frame()
    {
        if (ClockFollowsFrames && Engine.Clock is ManualClock clock) clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        Engine.Step(FrameSeconds);
    }

    /// <summary>The window loses the player's focus.</summary>
    public void LoseFocus() => Engine.FocusLost();

    /// <summary>The window gets the player's focus back.</summary>
    public void GainFocus() => Engine.FocusGained();

    /// <summary>The game is closed (the scene is not stepped again).</summary>
    public void Quit() => Engine.Quit();

    /// <summary>
    /// The player switches away for <paramref name="away"/> of clock time and comes back: focus is
    /// lost, the manual clock moves on with no frame run, focus comes back, and one frame runs.
    /// </summary>
    public void LeaveFor(TimeSpan away)
    {
        var clock = Engine.Clock as ManualClock
            ?? throw new InvalidOperationException("Leaving the game for a while needs a manual clock.");
        LoseFocus();
        clock.Advance(away);
        GainFocus();
        Frame();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Frames(frames);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 30f)
    {
        int limit = (int)MathF.Ceiling(timeoutSeconds / FrameSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public GameObject Object(string name) =>
        Engine.Find(name) ?? throw new InvalidOperationException($"No object named '{name}' in the scene.");

    public Label Label(string name) =>
        Object(name).Label ?? throw new InvalidOperationException($"'{name}' has no label.");

    /// <summary>
    /// Presses and releases the named button through the pointer, as a player would, in one frame.
    /// A button inside a scroll view is first scrolled into sight with the mouse wheel.
    /// </summary>
    public void Click(string buttonName)
    {
        var o = Object(buttonName);
        if (o.Button == null) throw new InvalidOperationException($"'{buttonName}' is not a button.");
        if (!o.activeInHierarchy) throw new InvalidOperationException($"Button '{buttonName}' is not shown.");
        ScrollIntoView(o);
        var p = Engine.CanvasToScreen(Engine.AbsoluteRect(o).Center);
        Engine.Input.PointerDown(p);
        Engine.Input.PointerUp(p);
        Frame();
    }

    private void ScrollIntoView(GameObject o)
    {
        GameObject? view = null;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Scroll != null) { view = p; break; }
        }
        if (view == null) return;
        for (int i = 0; i < 1000; i++)
        {
            var area = Engine.AbsoluteRect(view);
            var centre = Engine.AbsoluteRect(o).Center;
            float margin = MathF.Min(120f, area.H / 4);
            if (centre.Y >= area.Y + margin && centre.Y <= area.Y + area.H - margin) return;
            // Wheel up shows what lies above.
            float notches = centre.Y < area.Y + margin ? 1f : -1f;
            float before = view.Scroll!.VerticalPosition;
            Engine.Input.Wheel(Engine.CanvasToScreen(area.Center), notches);
            Frame();
            if (view.Scroll.VerticalPosition == before) return; // at an end of the view
        }
    }

    /// <summary>Drags from a world point by (dx, dy) world units: press in one frame, release in the next.</summary>
    public void SwipeWorld(Vector2 from, Vector2 byWorld)
    {
        var a = Engine.WorldToScreen(new Vector3(from, 0));
        var b = Engine.WorldToScreen(new Vector3(from + byWorld, 0));
        Engine.Input.PointerDown(a);
        Frame();
        Engine.Input.PointerMove(b);
        Engine.Input.PointerUp(b);
        Frame();
    }

    /// <summary>Presses a key of the game for one frame.</summary>
    public void Key(GameKey key)
    {
        Engine.Input.KeyDown(key);
        Frame();
    }

    /// <summary>Presses and releases the pointer at a world point in one frame (a click on a tile).</summary>
    public void ClickWorld(Vector2 world)
    {
        var p = Engine.WorldToScreen(new Vector3(world, 0));
        Engine.Input.PointerDown(p);
        Engine.Input.PointerUp(p);
        Frame();
    }

    public void BackKey()
    {
        Engine.Input.BackKey();
        Frame();
    }
}
