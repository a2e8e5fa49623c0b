using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// A few minutes of random play over every screen, Shape Run and free play included: random
/// buttons by name (tapped where they are drawn, covered or not), drags, back keys and pauses of
/// any length. Nothing may fail, no screen may stick (a cover that stays, time frozen with no
/// pause menu, nothing shown), only the screen in front reacts (no button under another screen
/// is clicked, no screen under the one in front steps back), and from wherever the game stands the
/// back key (with the pause menu's Home inside a level) leads to the main menu.
/// </summary>
public class RandomInputTests
{
    private const float GameSeconds = 150f;

    /// <summary>Buttons that end the program or leave the game's window are not pressed.</summary>
    private static bool Pressable(GameObject o) =>
        o.Button is { Interactable: true } && o.activeInHierarchy && !o.Removed && o.name != "QuitConfirmButton";

    private static readonly string[] Overlays =
    {
        "LifeMenu", "LifePopup", "LifeFullPop", "PauseMenu", "Loader", "ShapeMode", "FreePlayChooser", "SettingsPanel",
        "LeaderboardScreen", "VideoScreen", "QuitConfirm",
    };

    /// <summary>The screens drawn under the one in front, each with whether it is shown.</summary>
    private static List<(GameObject screen, bool shown)> ScreensUnder(TestGame g, GameObject? front)
    {
        var list = new List<(GameObject, bool)>();
        foreach (var c in g.Engine.Canvas.Children)
        {
            if (c == front) break;
            if (c.Rect is { Screen: true }) list.Add((c, c.activeSelf));
        }
        return list;
    }

    private static bool Shown(TestGame g, string name) => g.Engine.Find(name) is { activeInHierarchy: true };

    /// <summary>The main menu is up, with nothing over it.</summary>
    private static bool AtHome(TestGame g) =>
        Shown(g, "MainMenu") && !Overlays.Any(n => Shown(g, n)) && UIFinal.instance!.GamePlay == false;

    /// <summary>Nothing covers the button: a tap on its centre reaches it.</summary>
    private static bool OnTop(TestGame g, GameObject button)
    {
        for (var hit = g.Engine.HitTestUi(Engine.AbsoluteRect(button).Center); hit != null; hit = hit.Parent)
            if (hit == button) return true;
        return false;
    }

    private static string Showing(TestGame g) =>
        string.Join(",", g.Engine.Canvas.Children.Where(c => c.activeSelf).Select(c => c.name)) +
        "; roots " + string.Join(",", g.Engine.Roots.Where(r => r.activeSelf && r != g.Engine.Canvas).Select(r => r.name).Take(30));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_play_never_fails_sticks_or_loses_the_way_home(int seed)
    {
        var rng = new Random(seed);
        var prefs = Player.Reached(3, lives: 2, coins: 45);
        if (seed % 2 == 0) prefs = new MemoryPreferenceStore(); // a first run, with the tutorial board
        var g = Player.NewGame(prefs, seed);
        var trail = new List<string>();
        float coverSince = -1f, frozenSince = -1f;
        int actions = 0;

        // Every button records its clicks, to check that each one clicked was on the screen in front.
        var hooked = new HashSet<Button>();
        var clicked = new List<GameObject>();
        void Hook()
        {
            foreach (var o in g.Engine.Objects)
            {
                if (o.Button == null || !hooked.Add(o.Button)) continue;
                var button = o;
                o.Button.AddListener(() => clicked.Add(button));
            }
        }
        HashSet<GameObject> InFront() => g.Engine.Objects.Where(o => o.Button != null && g.Engine.IsOnTop(o)).ToHashSet();

        // Half the rounds start in Shape Run or in free play rather than on the main menu.
        if (seed % 4 == 1) g.Host.Click("ShapeModeButton");
        else if (seed % 4 == 3)
        {
            g.Host.Click("FreePlayButton");
            g.Host.Click("FreePlayStart");
        }

        void Check(string what)
        {
            trail.Add(what);
            if (trail.Count > 40) trail.RemoveAt(0);
            string Where() => $"seed {seed}, at {g.Engine.Time.RealTime:0.0} s, showing {Showing(g)}, after: {string.Join(" | ", trail)}";

            var failures = g.Log.Captured.Where(l => l.Contains(" failed: ", StringComparison.Ordinal)).ToList();
            Assert.True(failures.Count == 0, $"{failures.FirstOrDefault()}; {Where()}");

            float now = (float)g.Engine.Time.RealTime;
            coverSince = Shown(g, "Loader") ? (coverSince < 0 ? now : coverSince) : -1f;
            Assert.True(coverSince < 0 || now - coverSince < 3f, $"the loading cover stays; {Where()}");
            bool frozen = g.Engine.Time.TimeScale < 1f && !Shown(g, "PauseMenu");
            frozenSince = frozen ? (frozenSince < 0 ? now : frozenSince) : -1f;
            Assert.True(frozenSince < 0 || now - frozenSince < 3f, $"time stands still without the pause menu; {Where()}");
            // One of the top-level panels, or a screen of its own (the shape mode, say).
            bool anything = g.Engine.Canvas.Children.Any(c => c.activeSelf);
            Assert.True(anything, $"nothing is shown; {Where()}");
        }

        void WayHome()
        {
            for (int step = 0; step < 16 && !AtHome(g); step++)
            {
                string what;
                if (Shown(g, "Loader")) { g.Host.RunFor(1.1f); what = "wait for the cover"; }
                else if (Shown(g, "PauseMenu") && g.Engine.Find("HomeButton") is { } home && Pressable(home) && OnTop(g, home)) { g.Host.Click("HomeButton"); what = "Home"; }
                else { g.Host.BackKey(); g.Host.Frames(3); what = "back (home)"; }
                Check(what);
            }
            g.Host.RunFor(1.1f);
            Assert.True(AtHome(g), $"seed {seed}: the back key does not lead to the main menu; showing {Showing(g)}, after: {string.Join(" | ", trail)}");
        }

        while (g.Engine.Time.RealTime < GameSeconds)
        {
            int roll = rng.Next(100);
            string what;
            Hook();
            clicked.Clear();
            HashSet<GameObject>? front = null;
            if (roll < 55)
            {
                var buttons = g.Engine.Objects.Where(Pressable).ToList();
                if (buttons.Count == 0) { g.Host.Frame(); what = "no button"; }
                else
                {
                    var b = buttons[rng.Next(buttons.Count)];
                    what = "click " + b.name;
                    front = InFront();
                    g.Host.Click(b.name);
                }
            }
            else if (roll < 72)
            {
                // A drag anywhere on the window; on a board it is a swipe.
                var size = g.Engine.ScreenSize;
                var from = new Vector2(rng.NextSingle() * size.X, rng.NextSingle() * size.Y);
                var to = from + new Vector2(rng.Next(-120, 121), rng.Next(-120, 121));
                g.Engine.Input.PointerDown(from);
                g.Host.Frame();
                g.Engine.Input.PointerMove((from + to) / 2);
                g.Host.Frame();
                g.Engine.Input.PointerMove(to);
                g.Engine.Input.PointerUp(to);
                front = InFront();
                g.Host.Frame();
                what = $"drag {from.X:0},{from.Y:0} to {to.X:0},{to.Y:0}";
            }
            else if (roll < 84)
            {
                var top = g.Engine.TopScreen;
                var under = ScreensUnder(g, top);
                g.Host.BackKey();
                g.Host.Frame();
                what = "back";
                // Unless the screen in front went (and the key led back from it), nothing under it changed.
                if (top is { activeSelf: true, Removed: false } && g.Engine.Find("Loader") is not { activeSelf: true })
                {
                    foreach (var (screen, shown) in under)
                        Assert.True(screen.activeSelf == shown,
                            $"seed {seed}: the back key with {top.name} in front {(shown ? "hid" : "showed")} {screen.name} under it; after: {string.Join(" | ", trail)}");
                }
            }
            else
            {
                float seconds = rng.Next(4) == 0 ? rng.NextSingle() * 8f : rng.NextSingle() * 1.2f;
                g.Host.RunFor(seconds);
                what = $"wait {seconds:0.0} s";
            }
            if (front != null)
            {
                foreach (var b in clicked)
                    Assert.True(front.Contains(b), $"seed {seed}: {what} clicked {b.name}, which was not on the screen in front; after: {string.Join(" | ", trail)}");
            }
            Check(what);
            if (++actions % 60 == 0) WayHome();
        }
        WayHome();
    }
}
