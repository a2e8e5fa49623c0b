using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>The keyboard as the game sees it: arrows and W A S D, Enter, Space, Tab, the page keys (F11 is the window's own).</summary>
internal static class KeyMap
{
    private static readonly (KeyboardKey key, GameKey game)[] Keys =
    {
        (KeyboardKey.Up, GameKey.Up), (KeyboardKey.W, GameKey.Up),
        (KeyboardKey.Down, GameKey.Down), (KeyboardKey.S, GameKey.Down),
        (KeyboardKey.Left, GameKey.Left), (KeyboardKey.A, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right), (KeyboardKey.D, GameKey.Right),
        (KeyboardKey.Enter, GameKey.Enter), (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Space, GameKey.Space),
        (KeyboardKey.PageUp, GameKey.PageUp), (KeyboardKey.PageDown, GameKey.PageDown),
    };

    public static void Pump(Input input)
    {
        // Held arrows and Tab repeat, as they do in any desktop program.
        foreach (var (key, game) in Keys)
        {
            bool repeats = game is GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right or GameKey.PageUp or GameKey.PageDown;
            if (Raylib.IsKeyPressed(key) || (repeats && Raylib.IsKeyPressedRepeat(key))) input.KeyDown(game);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressedRepeat(KeyboardKey.Tab))
        {
            bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
            input.KeyDown(shift ? GameKey.ShiftTab : GameKey.Tab);
        }
    }
}
