using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>
/// A gamepad's buttons and left stick in one frame, as <see cref="PadReader"/> reads them: the
/// directions of the d-pad, the stick's two axes (−1 to 1, down positive), and the face buttons
/// the game uses (A at the bottom, B on the right, Start in the middle).
/// </summary>
public readonly record struct PadState(bool Up, bool Down, bool Left, bool Right, float StickX, float StickY, bool A, bool B, bool Start)
{
    public static readonly PadState Rest = default;
}

/// <summary>
/// Turns a gamepad into the game's keys, as a couch player expects: the d-pad or the left stick
/// moves (the board's cursor, the menus' ring) and repeats while held, A presses or picks (Enter),
/// B is the back key, Start pauses a level in play or goes on with it. One direction at a time:
/// the one pushed last; the stick counts past half-way and lets go under a third, so it does not
/// flicker at the edge. Pure: the host hands it each frame's state and time.
/// </summary>
public sealed class PadReader
{
    /// <summary>How far the stick must lean to count, and how far back to let go.</summary>
    public const float StickPush = 0.5f, StickRelease = 0.3f;
    /// <summary>A held direction repeats after this long, then this often (as a held arrow key does).</summary>
    public const float RepeatDelaySeconds = 0.4f, RepeatSeconds = 0.12f;

    private static readonly GameKey[] Directions = { GameKey.Up, GameKey.Down, GameKey.Left, GameKey.Right };

    private readonly bool[] _was = new bool[4];
    private readonly bool[] _now = new bool[4];
    private int _held = -1;
    private float _heldSeconds, _nextRepeat;
    private bool _stickX, _stickY;
    private PadState _last;

    /// <summary>Reads one frame, <paramref name="seconds"/> after the last, and queues what it means into <paramref name="input"/>.</summary>
    public void Read(PadState now, float seconds, Input input)
    {
        // The stick's axes, with some give at the edge.
        _stickX = MathF.Abs(now.StickX) >= (_stickX ? StickRelease : StickPush);
        _stickY = MathF.Abs(now.StickY) >= (_stickY ? StickRelease : StickPush);
        _now[0] = now.Up || (_stickY && now.StickY < 0f);
        _now[1] = now.Down || (_stickY && now.StickY > 0f);
        _now[2] = now.Left || (_stickX && now.StickX < 0f);
        _now[3] = now.Right || (_stickX && now.StickX > 0f);

        int pushed = -1;
        for (int i = 0; i < 4; i++)
        {
            if (_now[i] && !_was[i] && pushed < 0) pushed = i;
        }
        if (pushed >= 0)
        {
            _held = pushed;
            _heldSeconds = 0f;
            _nextRepeat = RepeatDelaySeconds;
            input.KeyDown(Directions[pushed]);
        }
        else if (_held >= 0 && _now[_held])
        {
            _heldSeconds += seconds;
            while (_heldSeconds >= _nextRepeat)
            {
                input.KeyDown(Directions[_held]);
                _nextRepeat += RepeatSeconds;
            }
        }
        else
        {
            _held = -1;
        }
        Array.Copy(_now, _was, 4);

        if (now.A && !_last.A) input.KeyDown(GameKey.Enter);
        if (now.B && !_last.B) input.BackKey();
        if (now.Start && !_last.Start) input.KeyDown(GameKey.Pause);
        _last = now;
    }
}

/// <summary>The gamepads the system knows, by slot: whether one is plugged in there, its name and its state.</summary>
internal interface IPadSlots
{
    bool Present(int pad);
    string? Name(int pad);
    PadState State(int pad);
}

/// <summary>
/// The gamepads plugged in, read every frame into the game's keys: any pad, also one plugged in
/// while the game runs, drives the game; a pad coming or going is noted in the log, and one pulled
/// out with a button or a direction held lets go of it.
/// </summary>
internal sealed class Gamepads
{
    public const int Slots = 4;
    private readonly PadReader[] _readers = { new(), new(), new(), new() };
    private readonly bool[] _present = new bool[Slots];
    private readonly ILog _log;
    private readonly IPadSlots _slots;

    public Gamepads(ILog log, IPadSlots? slots = null)
    {
        _log = log;
        _slots = slots ?? new RaylibPads();
    }

    public void Pump(Input input, float seconds)
    {
        for (int i = 0; i < Slots; i++)
        {
            bool present = _slots.Present(i);
            if (present != _present[i])
            {
                _present[i] = present;
                _log.Write(present ? $"Gamepad {i + 1} connected: {Named(_slots.Name(i))}." : $"Gamepad {i + 1} disconnected.");
                if (!present) _readers[i].Read(PadState.Rest, seconds, input);
            }
            if (!present) continue;
            _readers[i].Read(_slots.State(i), seconds, input);
        }
    }

    private static string Named(string? name) => string.IsNullOrWhiteSpace(name) ? "unnamed" : name;
}

/// <summary>The pads as raylib reports them, asked afresh every frame, so a pad plugged in later is seen.</summary>
internal sealed class RaylibPads : IPadSlots
{
    public bool Present(int pad) => Raylib.IsGamepadAvailable(pad);

    public string? Name(int pad) => Raylib.GetGamepadName_(pad);

    public PadState State(int pad) => new(
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
        Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
        Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
        Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight));
}
