using System.Numerics;

namespace Sumfall.Platform;

/// <summary>The keys the game reads besides the back key. Hosts map their keyboard onto these
/// (W A S D as the arrows).</summary>
public enum GameKey
{
    Up,
    Down,
    Left,
    Right,
    Enter,
    Space,
    Tab,
    /// <summary>Tab with Shift held: the way back through the buttons.</summary>
    ShiftTab,
    PageUp,
    PageDown,
    /// <summary>A gamepad's Start: pauses a level in play, or goes on with it.</summary>
    Pause,
}

/// <summary>
/// The pointer and the keys as the game sees them in one frame. Hosts queue what happened since
/// the last frame; the engine hands it out in the input step, in the order it happened.
/// </summary>
public sealed class Input
{
    internal enum EventKind { PointerDown, PointerUp, PointerMove, Wheel, Back, Key }

    internal readonly struct InputEvent
    {
        public readonly EventKind Kind;
        public readonly Vector2 Screen;
        public readonly float Amount;
        public readonly GameKey Key;

        public InputEvent(EventKind kind, Vector2 screen, float amount = 0f, GameKey key = default)
        {
            Kind = kind;
            Screen = screen;
            Amount = amount;
            Key = key;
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

    /// <summary>The screen drawn on top when the back key went down (see <see cref="Engine.BackKeyFor"/>).</summary>
    public GameObject? BackKeyScreen { get; internal set; }

    private readonly List<GameKey> _keysDown = new();

    /// <summary>The keys that went down in this frame, in the order they were pressed.</summary>
    public IReadOnlyList<GameKey> KeysDown => _keysDown;

    public bool KeyWentDown(GameKey key) => _keysDown.Contains(key);

    /// <summary>A behaviour that acted on this frame's keys takes them, so that no behaviour after it
    /// (on the screen the keys just opened, say) acts on the same presses again.</summary>
    public void TakeKeys() => _keysDown.Clear();

    /// <summary>Set when a key of the game went down since the pointer last moved or pressed:
    /// keyboard aids (the focus ring, the board's cursor) show only while the keyboard is in use.</summary>
    public bool KeyboardInUse { get; internal set; }

    /// <summary>
    /// While set, the back key runs this instead of showing as <see cref="BackKeyDown"/>, so no
    /// menu under a full-screen overlay steps back at the same time. The overlay clears it on closing.
    /// </summary>
    public Action? BackKeyTaker { get; set; }

    public void PointerDown(Vector2 screen) => Queue.Add(new InputEvent(EventKind.PointerDown, screen));
    public void PointerUp(Vector2 screen) => Queue.Add(new InputEvent(EventKind.PointerUp, screen));
    public void PointerMove(Vector2 screen) => Queue.Add(new InputEvent(EventKind.PointerMove, screen));
    /// <summary>Mouse wheel: positive scrolls up.</summary>
    public void Wheel(Vector2 screen, float notches) => Queue.Add(new InputEvent(EventKind.Wheel, screen, notches));
    public void BackKey() => Queue.Add(new InputEvent(EventKind.Back, default));
    public void KeyDown(GameKey key) => Queue.Add(new InputEvent(EventKind.Key, default, 0f, key));

    internal void NoteKey(GameKey key)
    {
        _keysDown.Add(key);
        KeyboardInUse = true;
    }

    internal void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        BackKeyDown = false;
        BackKeyScreen = null;
        _keysDown.Clear();
    }
}
