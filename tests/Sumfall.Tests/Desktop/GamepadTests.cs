using Sumfall.Aids;
using Sumfall.Desktop.Window;
using Sumfall.Platform;

namespace Sumfall.Tests.Desktop;

/// <summary>A gamepad drives what the keyboard drives: the menus' ring, the board's cursor, the back key and the pause.</summary>
public class GamepadTests
{
    private const float Frame = 1f / 60f;

    /// <summary>The keys a run of pad states queues, one state a frame.</summary>
    private static List<string> KeysOf(params (PadState state, int frames)[] run)
    {
        var reader = new PadReader();
        var input = new Input();
        var engine = new Engine(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var keys = new List<string>();
        foreach (var (state, frames) in run)
        {
            for (int f = 0; f < frames; f++)
            {
                reader.Read(state, Frame, engine.Input);
                engine.Step(Frame);
                keys.AddRange(engine.Input.KeysDown.Select(k => k.ToString()));
                if (engine.Input.BackKeyDown) keys.Add("Back");
            }
        }
        return keys;
    }

    private static PadState Stick(float x, float y) => PadState.Rest with { StickX = x, StickY = y };

    [Fact]
    public void Each_press_is_one_key_and_a_held_direction_repeats_like_a_held_arrow()
    {
        Assert.Equal(new[] { "Enter", "Back", "Pause" }, KeysOf(
            (PadState.Rest with { A = true }, 10), (PadState.Rest, 1),
            (PadState.Rest with { B = true }, 10), (PadState.Rest, 1),
            (PadState.Rest with { Start = true }, 10)));
        // Half a second held: the press, then a repeat at 0.4 s; a second more adds eight or so.
        var held = KeysOf((PadState.Rest with { Down = true }, 30));
        Assert.Equal(new[] { "Down", "Down" }, held);
        var long_ = KeysOf((PadState.Rest with { Right = true }, 90));
        Assert.All(long_, k => Assert.Equal("Right", k));
        Assert.InRange(long_.Count, 1 + 1 + (int)((1.5f - PadReader.RepeatDelaySeconds) / PadReader.RepeatSeconds) - 1, 12);
    }

    [Fact]
    public void The_stick_counts_past_half_way_and_does_not_flicker_at_the_edge()
    {
        Assert.Empty(KeysOf((Stick(0.45f, 0f), 20)));
        Assert.Equal(new[] { "Left" }, KeysOf((Stick(-0.6f, 0f), 5)));
        // Wavering between 0.35 and 0.55 after a push: still one press, never a second.
        var wavering = KeysOf((Stick(0f, 0.6f), 1), (Stick(0f, 0.35f), 1), (Stick(0f, 0.55f), 1), (Stick(0f, 0.35f), 1), (Stick(0f, 0.55f), 1));
        Assert.Equal(new[] { "Down" }, wavering);
        // Let go under a third, pushed again: a second press.
        Assert.Equal(new[] { "Up", "Up" }, KeysOf((Stick(0f, -0.7f), 2), (Stick(0f, -0.2f), 2), (Stick(0f, -0.7f), 2)));
    }

    /// <summary>Pads a test plugs in and pulls out, one slot at a time.</summary>
    private sealed class Sockets : IPadSlots
    {
        public readonly PadState?[] Pads = new PadState?[Gamepads.Slots];
        public bool Present(int pad) => Pads[pad] != null;
        public string? Name(int pad) => pad == 1 ? "Couch Pad" : null;
        public PadState State(int pad) => Pads[pad] ?? PadState.Rest;
    }

    [Fact]
    public void A_pad_plugged_in_while_the_game_runs_drives_it_and_one_pulled_out_lets_go()
    {
        var log = new GameLog();
        log.Capture();
        var sockets = new Sockets();
        var pads = new Gamepads(log, sockets);
        var engine = new Engine(new EngineServices(log, new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));
        var keys = new List<string>();
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                pads.Pump(engine.Input, Frame);
                engine.Step(Frame);
                keys.AddRange(engine.Input.KeysDown.Select(k => k.ToString()));
            }
        }

        Frames(30);
        Assert.Empty(keys);
        // Plugged into the second slot a moment after the start, with A held: one press.
        sockets.Pads[1] = PadState.Rest with { A = true };
        Frames(10);
        Assert.Equal(new[] { "Enter" }, keys);
        Assert.Contains(log.Captured, l => l.Contains("Gamepad 2 connected: Couch Pad."));
        // Down held, then the pad pulled out: the repeats stop with it.
        keys.Clear();
        sockets.Pads[1] = PadState.Rest with { Down = true };
        Frames(30);
        int whileHeld = keys.Count;
        Assert.True(whileHeld >= 2, $"{whileHeld} keys while Down was held");
        sockets.Pads[1] = null;
        Frames(60);
        Assert.Equal(whileHeld, keys.Count);
        Assert.Contains(log.Captured, l => l.Contains("Gamepad 2 disconnected."));
        // Plugged in again with Down still held: a fresh press, as a new pad.
        sockets.Pads[1] = PadState.Rest with { Down = true };
        Frames(1);
        Assert.Equal("Down", keys[^1]);
        Assert.Equal(whileHeld + 1, keys.Count);
    }

    [Fact]
    public void A_pad_takes_the_player_from_the_menu_into_a_level_moves_the_cursor_and_pauses()
    {
        var g = Player.NewGame(Player.Reached(1));
        var pad = new PadReader();
        void Hold(PadState s, int frames = 2)
        {
            for (int i = 0; i < frames; i++)
            {
                pad.Read(s, g.Host.FrameSeconds, g.Engine.Input);
                g.Host.Frame();
            }
        }
        void Press(PadState s)
        {
            Hold(s);
            Hold(PadState.Rest);
        }
        var ring = g.Engine.FindActive<FocusRing>()!;
        Press(PadState.Rest with { Down = true }); // the ring shows on Play
        Assert.Equal("PlayButton", ring.Focused?.name);
        Press(PadState.Rest with { A = true }); // the map
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        Press(PadState.Rest with { A = true }); // the newest slot is where the ring starts: the first Enter shows it
        Press(PadState.Rest with { A = true });
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        g.Settle();
        Assert.Equal(LevelPlay.Playing, GameHandler.instance!.PlayState);

        // The board's cursor moves by the d-pad and picks with A.
        var picker = g.Engine.FindActive<TilePicker>()!;
        Press(PadState.Rest with { Right = true });
        Assert.True(picker.CursorShown);
        var at = (picker.CursorColumn, picker.CursorRow);
        Press(PadState.Rest with { Up = true });
        Assert.NotEqual(at, (picker.CursorColumn, picker.CursorRow));
        Press(PadState.Rest with { A = true });
        Assert.NotNull(picker.Selected);

        // B is the back key: it lets the picked tile go first, then pauses.
        Press(PadState.Rest with { B = true });
        Assert.Null(picker.Selected);
        Assert.False(g.Host.Object("PauseMenu").activeSelf);
        Press(PadState.Rest with { B = true });
        Assert.True(g.Host.Object("PauseMenu").activeSelf);
        Press(PadState.Rest with { B = true });
        Assert.False(g.Host.Object("PauseMenu").activeSelf);

        // Start pauses and goes on.
        Press(PadState.Rest with { Start = true });
        Assert.True(g.Host.Object("PauseMenu").activeSelf);
        Assert.Equal(OnGameStart.PausedTimeScale, g.Engine.Time.TimeScale);
        Press(PadState.Rest with { Start = true });
        Assert.False(g.Host.Object("PauseMenu").activeSelf);
        Assert.Equal(1f, g.Engine.Time.TimeScale);

        // Home by the pad, and on the map Start does nothing at all.
        Press(PadState.Rest with { B = true });
        Press(PadState.Rest with { Down = true }); // the ring shows on Resume
        Press(PadState.Rest with { Down = true });
        Press(PadState.Rest with { Down = true }); // Restart, then Home
        Assert.Equal("HomeButton", ring.Focused?.name);
        Press(PadState.Rest with { A = true });
        g.Host.RunFor(UIFinal.CoverSeconds + 0.2f);
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        Press(PadState.Rest with { Start = true });
        Assert.True(g.Host.Object("LevelMap").activeInHierarchy);
        Assert.False(g.Host.Object("PauseMenu").activeSelf);
    }
}
