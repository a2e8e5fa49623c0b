using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>The keyboard as the game sees it: Escape as the back key, arrows and W A S D, Enter, Space, Tab, the page keys (F11 is the window's own).</summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Repeating =
    {
        KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.S, KeyboardKey.Left, KeyboardKey.A,
        KeyboardKey.Right, KeyboardKey.D, KeyboardKey.Tab, KeyboardKey.PageUp, KeyboardKey.PageDown,
    };

    public static void Pump(Input input)
    {
        // The queue of presses keeps a key pressed and released within one frame, which the key's
        // up-or-down state would miss.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)k == KeyboardKey.Escape) input.BackKey(); // the phone's Back button
            else if (Map((KeyboardKey)k) is GameKey game) input.KeyDown(game);
        }
        // Held arrows, Tab and the page keys repeat, as they do in any desktop program.
        foreach (var key in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key) && Map(key) is GameKey game) input.KeyDown(game);
        }
    }

    private static GameKey? Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Up or KeyboardKey.W => GameKey.Up,
        KeyboardKey.Down or KeyboardKey.S => GameKey.Down,
        KeyboardKey.Left or KeyboardKey.A => GameKey.Left,
        KeyboardKey.Right or KeyboardKey.D => GameKey.Right,
        KeyboardKey.Enter or KeyboardKey.KpEnter => GameKey.Enter,
        KeyboardKey.Space => GameKey.Space,
        KeyboardKey.PageUp => GameKey.PageUp,
        KeyboardKey.PageDown => GameKey.PageDown,
        KeyboardKey.Tab => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? GameKey.ShiftTab : GameKey.Tab,
        _ => null,
    };
}
