using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// The pointer and the keys as the game sees them in one frame. Hosts queue what happened since
/// the last frame; the engine hands it out in the input step, in the order it happened.
/// </summary>
public sealed class Input
{
    internal enum EventKind { PointerDown, PointerUp, PointerMove, Wheel, Back }

    internal readonly struct InputEvent
    {
        public readonly EventKind Kind;
        public readonly Vector2 Screen;
        public readonly float Amount;

        public InputEvent(EventKind kind, Vector2 screen, float amount = 0f)
        {
            Kind = kind;
            Screen = screen;
            Amount = amount;
        }
    }

    internal readonly List<InputEvent> Queue = new();

    /// <summary>The primary pointer in window pixels.</summary>
    public Vector2 PointerScreen { get; internal set; }
    public bool PointerHeld { get; internal set; }
    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerWentDown { get; internal set; }
    public bool PointerWentUp { get; internal set; }
    /// <summary>The last press went down on an interface element that takes the pointer (not into the world).</summary>
    public bool PointerDownOverUi { get; internal set; }
    /// <summary>The back key (Escape) went down in this frame.</summary>
    public bool BackKeyDown { get; internal set; }

    public void PointerDown(Vector2 screen) => Queue.Add(new InputEvent(EventKind.PointerDown, screen));
    public void PointerUp(Vector2 screen) => Queue.Add(new InputEvent(EventKind.PointerUp, screen));
    public void PointerMove(Vector2 screen) => Queue.Add(new InputEvent(EventKind.PointerMove, screen));
    /// <summary>Mouse wheel: positive scrolls up.</summary>
    public void Wheel(Vector2 screen, float notches) => Queue.Add(new InputEvent(EventKind.Wheel, screen, notches));
    public void BackKey() => Queue.Add(new InputEvent(EventKind.Back, default));

    internal void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        BackKeyDown = false;
    }
}
