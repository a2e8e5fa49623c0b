/*
 * Pins down which key presses switch full screen: F11 does so with or without Alt, both Enter keys
 * do with Alt held, and plain Enter, Alt with Space and plain F12 do not.
 */
using Raylib_cs;
using Sumfall.Desktop.Window;

namespace Sumfall.Tests.Desktop;

public class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.F11, false, true)]
    [InlineData(KeyboardKey.F11, true, true)]
    [InlineData(KeyboardKey.Enter, true, true)]
    [InlineData(KeyboardKey.KpEnter, true, true)]
    [InlineData(KeyboardKey.Enter, false, false)] // the game's own Enter
    [InlineData(KeyboardKey.Space, true, false)]
    [InlineData(KeyboardKey.F12, false, false)]
    public void F11_and_Alt_Enter_switch_full_screen_and_a_plain_Enter_stays_the_game_s(KeyboardKey key, bool alt, bool switches) =>
        Assert.Equal(switches, KeyMap.SwitchesFullScreen(key, alt));
}
