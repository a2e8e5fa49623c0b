/*
 * Checks the click sound of buttons: which listeners play, in what order, and when a press must
 * stay silent. The early tests use Fixture, a bare engine with one button and listeners whose
 * clips have names of their own, so the silent audio's Played list shows who answered. The last
 * two use the whole game and count its "button click" sounds among the others. A click is seen in
 * three places that are checked against one another: the sounds played, the "Play sound" log lines
 * and the button's own operation.
 */
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

public class ButtonClickTests
{
    /// <summary>One button with a click event, and listeners each playing a clip of its own name.</summary>
    private sealed class Fixture
    {
        public readonly GameLog Log = new GameLog().Capture();
        public readonly SilentAudio Audio = new();
        public readonly Engine Engine;
        public readonly HeadlessHost Host;
        public readonly List<GameObject> Listeners = new();
        /// <summary>
        /// Counts runs of the button's own action, apart from any sound.
        /// </summary>
        public int Operations;

        public Fixture(int listeners)
        {
            // The list of click listeners is static, so listeners left by an earlier test would be
            // counted here too; this has to come before the engine is built.
            GameScene.ResetStatics();
            Engine = new Engine(new EngineServices(Log, new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()) { Optional = new() { Audio = Audio } });
            UiKit.Button(Engine, Engine.Canvas, "Button", 100, 100, 300, 120, "Go", () => Operations++);
            for (int i = 0; i < listeners; i++)
            {
                var o = Engine.CreateObject("Listener " + i);
                o.Sound = new SoundSource { Clip = new SoundClip("clip " + i, 22050, new short[10]) };
                o.AddBehaviour(new PlayButtonClickSound());
                Listeners.Add(o);
            }
            // Load and one frame come after the button and listeners are made, so a test starts
            // with all of them in place.
            Engine.Load();
            Host = new HeadlessHost(Engine);
            Host.Frame();
        }

        public int PlaySoundLines => Log.Captured.Count(l => l == "Play sound");
    }

    [Theory]
    [InlineData(0, -1, new string[0])]
    [InlineData(1, -1, new[] { "clip 0" })]
    [InlineData(2, -1, new[] { "clip 0", "clip 1" })]
    [InlineData(2, 0, new[] { "clip 1" })]
    [InlineData(3, 1, new[] { "clip 0", "clip 2" })]
    public void A_click_plays_every_shown_listener_in_the_order_they_were_added_and_always_logs(int listeners, int hidden, string[] expected)
    {
        var f = new Fixture(listeners);
        // -1 hides nobody. With 3 listeners and index 1 hidden, clips 0 and 2 play and two
        // listeners stay registered.
        if (hidden >= 0) f.Listeners[hidden].SetActive(false);
        f.Host.Click("Button");
        Assert.Equal(expected, f.Audio.Played);
        // The log line belongs to the click and not to a listener: it is written once with no
        // listener and once with three.
        Assert.Equal(1, f.PlaySoundLines);
        Assert.Equal(1, f.Operations);
        Assert.Equal(listeners - (hidden >= 0 ? 1 : 0), onButtonClick.ClickListenerCount);
    }

    [Fact]
    public void A_listener_hidden_and_shown_again_plays_again_once_per_click()
    {
        var f = new Fixture(1);
        f.Listeners[0].SetActive(false);
        f.Host.Click("Button");
        Assert.Empty(f.Audio.Played);
        f.Listeners[0].SetActive(true);
        f.Host.Click("Button");
        // Hiding and showing with no click between must leave one registration; a second one would
        // make the last click play the clip twice.
        f.Listeners[0].SetActive(false);
        f.Listeners[0].SetActive(true);
        f.Host.Click("Button");
        Assert.Equal(new[] { "clip 0", "clip 0" }, f.Audio.Played);
        // The first click was logged as well, though its listener was hidden and played nothing.
        Assert.Equal(3, f.PlaySoundLines);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_neither_runs_nor_clicks()
    {
        var f = new Fixture(1);
        f.Host.Object("Button").Button!.Interactable = false;
        f.Host.Click("Button");
        Assert.Empty(f.Audio.Played);
        Assert.Equal(0, f.PlaySoundLines);
        Assert.Equal(0, f.Operations);
    }

    [Fact]
    public void A_button_clicks_in_the_very_frame_its_panel_opens()
    {
        var f = new Fixture(1);
        var panel = UiKit.Group(f.Engine, f.Engine.Canvas, "Panel", 0, 600, 1080, 400);
        panel.SetActive(false);
        UiKit.Button(f.Engine, panel, "Late", 100, 100, 300, 120, "Late", () => f.Operations++);
        // A frame passes while the panel is still hidden, so the button has not been shown before
        // the click below.
        f.Host.Frame();
        panel.SetActive(true);
        // No frame is run between showing the panel and clicking, so a button that registered its
        // click only on a later frame would stay silent.
        f.Host.Click("Late");
        Assert.Equal(new[] { "clip 0" }, f.Audio.Played);
        Assert.Equal(1, f.Operations);
    }

    [Fact]
    public void Every_button_of_the_game_clicks_and_a_tile_swipe_does_not()
    {
        var g = Player.NewGame(Player.Reached(1));
        foreach (var o in g.Engine.Objects.Where(o => o.Button != null))
        {
            // A button without this behaviour would work but make no sound, so the test names the
            // one that lacks it.
            Assert.True(o.GetBehaviour<onButtonClick>() != null, o.name + " does not click");
        }

        var clicks = () => g.Audio.Played.Count(n => n == "button click");
        g.Host.Click("PlayButton");
        Assert.Equal(1, clicks());
        g.Host.Frame();
        g.Host.Click("Slot 1");
        Assert.Equal(2, clicks());
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        g.Settle();
        // Both counts are taken after the board has settled, so what the opening of the level
        // played or logged doesn't count against the swipe.
        int before = g.Log.Captured.Count(l => l == "Play sound");
        int swaps = g.Audio.Played.Count(n => n == "swap");
        g.Swipe(1, 1, 0.8f, 0f);
        g.Host.RunFor(0.5f);
        // The swap sound proves that the swipe really happened; without it the two checks below
        // would pass on a swipe that missed.
        Assert.Equal(swaps + 1, g.Audio.Played.Count(n => n == "swap"));
        Assert.Equal(2, clicks());
        Assert.Equal(before, g.Log.Captured.Count(l => l == "Play sound"));
        g.Host.Click("PauseButton");
        g.Host.Click("ResumeButton");
        Assert.Equal(4, clicks());
    }

    [Fact]
    public void Switching_sound_off_silences_its_own_click_and_switching_it_on_clicks_at_full_volume()
    {
        var g = Player.NewGame();
        var volumes = new List<float>();
        int seen = 0;
        void Note()
        {
            // seen remembers how far the list has been read, so a later call notes the volume for
            // new sounds only.
            for (; seen < g.Audio.Played.Count; seen++)
            {
                if (g.Audio.Played[seen] == "button click") volumes.Add(g.Audio.MasterVolume);
            }
        }
        g.Host.Click("SoundButton");
        Note();
        g.Host.Click("SoundButton");
        Note();
        // The click follows the switch: played into a muted output, then into a full one.
        Assert.Equal(new[] { 0f, 1f }, volumes);
    }
}
