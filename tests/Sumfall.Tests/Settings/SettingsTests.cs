/*
 * Checks the player's settings from the switches, slider and keys of the settings card to the
 * preference store, and from there to the sound output, window and animations. Most tests fill a
 * MemoryPreferenceStore, start a game on it and read the GameSettings found in that game's engine.
 * Starting a second game on the same store stands for a restart. Stored values must be in place
 * before the game is created for these tests to see how it reads them at start.
 */
using System.Numerics;
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Tests;

public class SettingsTests
{
    /// <summary>
    /// Looks in the engine of the game it is given, so after a restart it must be passed the new
    /// game to read what was loaded from the store.
    /// </summary>
    private static GameSettings Settings(TestGame g) => g.Engine.FindActive<GameSettings>()!;

    /// <summary>
    /// A test that wants to restart or inspect the store passes its own prefs; otherwise a fresh
    /// store is made.
    /// </summary>
    private static TestGame OpenFromMenu(MemoryPreferenceStore? prefs = null)
    {
        var g = Player.NewGame(prefs ?? Player.Reached(1));
        g.Host.Click("SettingsButton");
        Assert.True(g.Host.Object("SettingsPanel").activeInHierarchy);
        return g;
    }

    [Theory]
    [InlineData("HintsToggle", "Hints", 1, 0)]
    [InlineData("FullScreenToggle", "FullScreen", 0, 1)]
    [InlineData("ReducedMotionToggle", "ReducedMotion", 0, 1)]
    public void Each_switch_flips_its_own_key_and_is_kept_across_a_restart(string toggle, string key, int before, int after)
    {
        var prefs = Player.Reached(1);
        var g = OpenFromMenu(prefs);
        Assert.Equal(before == 1 ? "On" : "Off", g.Host.Label(toggle + " State").Text);
        g.Host.Click(toggle);
        // The fallback of -1 tells a key that was never written from a stored 0.
        Assert.Equal(after, prefs.GetInt(key, -1));
        Assert.Equal(after == 1 ? "On" : "Off", g.Host.Label(toggle + " State").Text);

        var again = Player.NewGame(prefs);
        Assert.Equal(after == 1, key switch
        {
            "Hints" => Settings(again).Hints,
            "FullScreen" => Settings(again).FullScreen,
            _ => Settings(again).ReducedMotion,
        });
        if (key == "FullScreen") Assert.True(again.Engine.Display.FullScreen); // the window is asked for it at once
    }

    [Theory]
    [InlineData("SoundVolume", 250, 100)]
    [InlineData("SoundVolume", -1, 100)]
    [InlineData("Hints", 7, 1)]
    [InlineData("FullScreen", -3, 0)]
    [InlineData("ReducedMotion", 2, 0)]
    public void A_stored_value_out_of_range_falls_back_to_its_default_with_a_log_line(string key, int stored, int expected)
    {
        var prefs = Player.Reached(1);
        prefs.SetInt(key, stored);
        var g = Player.NewGame(prefs);
        int now = key switch
        {
            "SoundVolume" => Settings(g).Volume,
            "Hints" => Settings(g).Hints ? 1 : 0,
            "FullScreen" => Settings(g).FullScreen ? 1 : 0,
            _ => Settings(g).ReducedMotion ? 1 : 0,
        };
        Assert.Equal(expected, now);
        // && binds tighter than ||: a line counts if it names the key, or if it has both "volume"
        // and the rejected number, such as 250.
        Assert.Contains(g.Log.Captured, line => line.Contains(key) || line.Contains("volume") && line.Contains(stored.ToString()));
        // The default of 100 percent has to reach the output as a factor of 1, not just the
        // settings object.
        if (key == "SoundVolume") Assert.Equal(1f, g.Audio.MasterVolume);
    }

    [Theory]
    [InlineData("FullScreen", "x", 0)]
    [InlineData("Hints", "on", 1)]
    [InlineData("ReducedMotion", 1.0f, 0)]
    [InlineData("SoundVolume", "loud", 100)]
    public void A_setting_stored_as_another_kind_falls_back_with_a_log_line(string key, object stored, int expected)
    {
        var prefs = Player.Reached(1);
        // The rows hold either a string or a float. The cast unboxes and needs exactly a float, so
        // a row with an int would throw here.
        if (stored is string text) prefs.SetString(key, text);
        else prefs.SetFloat(key, (float)stored);
        // The row with 1.0f expects 0: a float is not converted to the whole number 1, which would
        // have switched reduced motion on.
        var g = Player.NewGame(prefs);
        int now = key switch
        {
            "SoundVolume" => Settings(g).Volume,
            "Hints" => Settings(g).Hints ? 1 : 0,
            "FullScreen" => Settings(g).FullScreen ? 1 : 0,
            _ => Settings(g).ReducedMotion ? 1 : 0,
        };
        Assert.Equal(expected, now);
        Assert.Contains(g.Log.Captured, line => line.Contains($"Stored setting {key} is not a number"));
    }

    [Fact]
    public void The_volume_scales_the_output_the_sound_switch_mutes_it_and_both_are_kept()
    {
        var prefs = Player.Reached(1);
        var g = OpenFromMenu(prefs);
        var slider = g.Host.Object("VolumeSlider");
        // The rectangle is in canvas coordinates while the pointer works in screen coordinates, so
        // each point goes through CanvasToScreen.
        var r = Sumfall.Platform.Engine.AbsoluteRect(slider);
        // A click a quarter of the way along the track.
        var at = g.Engine.CanvasToScreen(new Vector2(r.X + r.W * 0.25f, r.Center.Y));
        g.Engine.Input.PointerDown(at);
        g.Engine.Input.PointerUp(at);
        g.Host.Frame();
        Assert.Equal(25, Settings(g).Volume);
        Assert.Equal(0.25f, g.Audio.MasterVolume, 3);
        Assert.Equal("25 %", g.Host.Label("VolumeText").Text);
        // A drag to three quarters.
        g.Engine.Input.PointerDown(at);
        g.Host.Frame();
        g.Engine.Input.PointerMove(g.Engine.CanvasToScreen(new Vector2(r.X + r.W * 0.75f, r.Center.Y)));
        g.Host.Frame();
        // Read while the pointer is still down: the volume follows the drag and does not wait for
        // the release.
        Assert.Equal(75, Settings(g).Volume);
        g.Engine.Input.PointerUp(g.Engine.CanvasToScreen(new Vector2(r.X + r.W * 0.75f, r.Center.Y)));
        g.Host.Frame();
        Assert.Equal(75, prefs.GetInt("SoundVolume", -1));

        g.Host.Click("SettingsDone");
        g.Host.Click("SoundButton"); // off: mutes whatever the slider says
        // The switch silences the output but leaves the volume at 75, which is why the next click
        // brings back 0.75.
        Assert.Equal(0f, g.Audio.MasterVolume);
        g.Host.Click("SoundButton");
        Assert.Equal(0.75f, g.Audio.MasterVolume, 3);
        // Leaves the sound off, so that the restart has to restore two things at once: the muted
        // output and the 75 behind it.
        g.Host.Click("SoundButton");

        var again = Player.NewGame(prefs);
        Assert.Equal(75, Settings(again).Volume);
        Assert.Equal(0f, again.Audio.MasterVolume); // still switched off
        again.Host.Click("SoundButton");
        Assert.Equal(0.75f, again.Audio.MasterVolume, 3);
    }

    [Fact]
    public void By_keyboard_the_slider_steps_by_tenths_and_the_back_key_closes_the_card()
    {
        var g = OpenFromMenu();
        g.Host.Key(GameKey.Tab); // the ring starts on Done
        Assert.Equal("SettingsDone", g.Engine.FindActive<FocusRing>()!.Focused?.name);
        while (g.Engine.FindActive<FocusRing>()!.Focused?.name != "VolumeSlider") g.Host.Key(GameKey.Tab);
        // Two steps left take the default 100 to 80, and one step right takes it to 90.
        g.Host.Key(GameKey.Left);
        g.Host.Key(GameKey.Left);
        Assert.Equal(80, Settings(g).Volume);
        Assert.Equal("VolumeSlider", g.Engine.FindActive<FocusRing>()!.Focused?.name); // Left set the slider, it did not move the ring
        g.Host.Key(GameKey.Right);
        Assert.Equal(90, Settings(g).Volume);
        g.Host.BackKey();
        Assert.False(g.Host.Object("SettingsPanel").activeInHierarchy);
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
        g.Host.BackKey(); // the main menu has nowhere to go back to
        Assert.True(g.Host.Object("MainMenu").activeInHierarchy);
    }

    [Fact]
    public void From_the_pause_menu_the_back_key_closes_the_card_before_it_resumes()
    {
        var g = Player.NewGame(Player.Reached(2));
        Player.OpenSlot(g, 2);
        var play = g.Host.Object("PlayPanel").GetBehaviour<OnGameStart>()!;
        // The back key has three jobs here in turn: this press pauses the level, the next closes
        // only the settings card, and the last resumes play.
        g.Host.BackKey();
        g.Host.Click("PauseSettingsButton");
        Assert.True(g.Host.Object("SettingsPanel").activeInHierarchy);
        g.Host.BackKey();
        Assert.False(g.Host.Object("SettingsPanel").activeInHierarchy);
        Assert.True(play.IsPaused);
        g.Host.BackKey();
        Assert.False(play.IsPaused);
    }

    [Fact]
    public void Reduced_motion_leaves_out_the_flash_and_the_sparks_and_shortens_the_slides()
    {
        // Removed objects can still be in the engine's list, so they are left out of the count.
        int Effects(TestGame g, string name) => g.Engine.Objects.Count(o => o.name == name && !o.Removed);
        int SlideFrames(bool reduced)
        {
            var g = Practice.Laid(5, 0, 1, "1 1 1", "2 3 +", "1 1 1");
            g.Engine.FindActive<GameSettings>()!.SetReducedMotion(reduced);
            // Swaps the 3 with the plus to its right, so the middle row reads 2 + 3.
            g.Swipe(1, 1, 0.8f, 0f); // 2 + 3: solved and cleared
            // Stops at the first sign of the clear, before the effects can be gone again. With
            // reduced motion no effect appears, so ClearRunning has to end the wait.
            Assert.True(g.Host.RunUntil(() => Effects(g, "destroyEffect") + Effects(g, "ParticleEffectOnMatch") > 0 || g.Board.ClearRunning, 2f));
            int flashes = Effects(g, "destroyEffect"), sparks = Effects(g, "ParticleEffectOnMatch");
            // One flash and one spark effect for each of the three tiles in the solved row.
            Assert.Equal(reduced ? 0 : 3, flashes);
            Assert.Equal(reduced ? 0 : 3, sparks);
            // The frames a swap's tiles take to reach their cells.
            g.Settle();
            // The clear and what follows it must be over, or their movement would be counted as
            // part of the next slide.
            g.Host.RunFor(2f);
            g.Settle();
            g.Swipe(0, 2, 0.8f, 0f);
            int frames = 0;
            // The limit of 200 frames ends the loop if the tiles do not come to rest.
            while (!g.AllTilesAtRest() && frames < 200) { g.Host.Frame(); frames++; }
            return frames;
        }
        int normal = SlideFrames(false), reduced = SlideFrames(true);
        // Only the order of the two counts is checked, so slide times can be tuned without
        // changing this test.
        Assert.True(reduced < normal, $"slides took {reduced} frames with reduced motion, {normal} without");
    }
}
