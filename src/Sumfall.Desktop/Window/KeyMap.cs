using Raylib_cs;
using Sumfall.Platform;

namespace Sumfall.Desktop.Window;

/// <summary>
/// The keyboard as the game sees it: Escape as the back key, arrows and W A S D, Enter, Space, Tab,
/// the page keys. F11 and Alt+Enter are the window's own: they switch full screen.
/// </summary>
internal static class KeyMap
{
    private static readonly KeyboardKey[] Repeating =
    {
        KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.S, KeyboardKey.Left, KeyboardKey.A,
        KeyboardKey.Right, KeyboardKey.D, KeyboardKey.Tab, KeyboardKey.PageUp, KeyboardKey.PageDown,
    };

    /// <summary>Hands this frame's keys to the game; true when full screen was asked for (F11, Alt+Enter).</summary>
    public static bool Pump(Input input)
    {
        bool fullScreen = false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        // The queue of presses keeps a key pressed and released within one frame, which the key's
        // up-or-down state would miss.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (SwitchesFullScreen(key, alt)) fullScreen = true;
            else if (key == KeyboardKey.Escape) input.BackKey(); // the phone's Back button
            else if (Map(key) is GameKey game) input.KeyDown(game);
        }
        // Held arrows, Tab and the page keys repeat, as they do in any desktop program.
        foreach (var key in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(key) && Map(key) is GameKey game) input.KeyDown(game);
        }
        return fullScreen;
    }

    /// <summary>F11, or Enter with Alt held (the desktop's habit): the window's full-screen switch, never the game's Enter.</summary>
    internal static bool SwitchesFullScreen(KeyboardKey key, bool altDown) =>
        key == KeyboardKey.F11 || altDown && key is KeyboardKey.Enter or KeyboardKey.KpEnter;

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
