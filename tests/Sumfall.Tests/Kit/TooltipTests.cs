using System.Numerics;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Tests.Kit;

/// <summary>The icon buttons' labels: a moment under the mouse or at once under the focus ring, beside the button and inside the window.</summary>
public class TooltipTests
{
    private static readonly string[] MenuIcons =
    {
        "QuitButton", "SoundButton", "SettingsButton", "HowToPlayButton", "LeaderboardButton", "RateButton", "ShapeModeButton", "MenuLives",
    };

    private static Vector2 CentreOf(TestGame g, string name) => g.Engine.CanvasToScreen(Engine.AbsoluteRect(g.Host.Object(name)).Center);

    private static GameObject Bubble(TestGame g) => g.Host.Object("Tooltip");

    private static string? Shown(TestGame g) => Bubble(g).activeInHierarchy ? g.Host.Label("TooltipText").Text : null;

    [Theory]
    [InlineData(600, 1000)]
    [InlineData(1280, 800)]
    public void Every_icon_of_the_main_menu_names_itself_a_moment_after_the_mouse_comes_to_rest_on_it(int width, int height)
    {
        var g = Player.NewGame();
        g.Engine.ScreenSize = new Vector2(width, height);
        g.Host.Frame();
        var window = Engine.AbsoluteRect(g.Engine.Canvas);
        var names = new HashSet<string>();
        foreach (var name in MenuIcons)
        {
            g.Engine.Input.PointerMove(CentreOf(g, name));
            g.Host.Frame();
            Assert.Null(Shown(g)); // not at once: a mouse passing over shows nothing
            g.Host.RunFor(Tooltip.HoverDelaySeconds + 0.05f);
            string? text = Shown(g);
            Assert.False(string.IsNullOrWhiteSpace(text), $"{name} has no tooltip");
            names.Add(text!);
            var tip = Engine.AbsoluteRect(Bubble(g));
            var button = Engine.AbsoluteRect(g.Host.Object(name));
            Assert.True(tip.X >= window.X && tip.Y >= window.Y && tip.X + tip.W <= window.X + window.W && tip.Y + tip.H <= window.Y + window.H,
                $"{name}'s tooltip at {tip} leaves the window {window}");
            // Beside the button, above or below it, never over it.
            Assert.True(tip.Y + tip.H <= button.Y || tip.Y >= button.Y + button.H, $"{name}'s tooltip at {tip} covers it at {button}");
            Assert.InRange(tip.X + tip.W / 2, button.X - tip.W / 2, button.X + button.W + tip.W / 2);
        }
        Assert.Equal(MenuIcons.Length, names.Count); // each says its own thing
        // Off the buttons, it goes.
        g.Engine.Input.PointerMove(new Vector2(5, height / 2f));
        g.Host.Frame();
        Assert.Null(Shown(g));
    }

    [Fact]
    public void When_the_mouse_leaves_the_window_no_button_stays_lit_or_named()
    {
        var g = Player.NewGame();
        g.Host.Frame();
        var pump = new Sumfall.Desktop.Window.PointerPump();
        var sound = g.Host.Object("SoundButton");
        var over = CentreOf(g, "SoundButton");
        pump.Pump(g.Engine.Input, CentreOf(g, "PlayButton"), null, false, false);
        g.Host.Frame();
        pump.Pump(g.Engine.Input, over, null, false, false);
        g.Host.RunFor(Tooltip.HoverDelaySeconds + 0.05f);
        Assert.True(sound.Button!.Hovered);
        Assert.NotNull(Shown(g));

        // Gone out of the window, the system still reports the last place inside: that is not where the mouse is.
        for (int i = 0; i < 30; i++)
        {
            pump.Pump(g.Engine.Input, over, null, false, false, left: true);
            g.Host.Frame();
        }
        Assert.False(sound.Button.Hovered);
        Assert.Null(Shown(g));

        // Back in, the button lights again.
        pump.Pump(g.Engine.Input, over, null, false, false);
        g.Host.Frame();
        Assert.True(sound.Button.Hovered);
    }

    [Fact]
    public void The_focus_ring_shows_the_tooltip_of_the_button_it_is_on_at_once()
    {
        var g = Player.NewGame();
        g.Host.Key(GameKey.Tab); // the ring appears on Play
        Assert.Null(Shown(g)); // Play says what it does itself
        for (int i = 0; i < 12 && Shown(g) != "Settings"; i++) g.Host.Key(GameKey.Tab);
        Assert.Equal("Settings", Shown(g));
        g.Host.Key(GameKey.Tab);
        Assert.Equal("How to play", Shown(g));
        // The mouse takes over: the ring and its tooltip go.
        g.Engine.Input.PointerMove(new Vector2(5, 500));
        g.Host.Frame();
        Assert.Null(Shown(g));
    }

    [Fact]
    public void A_button_near_the_windows_top_shows_its_tooltip_below_it()
    {
        var g = Player.NewGame();
        g.Engine.Input.PointerMove(CentreOf(g, "QuitButton"));
        g.Host.RunFor(Tooltip.HoverDelaySeconds + 0.1f);
        Assert.Equal("Quit", Shown(g));
        Assert.True(Engine.AbsoluteRect(Bubble(g)).Y >= Engine.AbsoluteRect(g.Host.Object("QuitButton")).Y + 100f);
    }
}

/// <summary>Every button of the scene that shows no words of its own says what it does under the mouse and the ring.</summary>
public class IconButtonNameTests
{
    private static bool HasWords(GameObject o)
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var c = o.GetChild(i);
            // A mark ("?", "×", "+") is an icon; words are longer.
            if (c.Label is { } l && l.Text.Trim().Length > 1 && !c.name.EndsWith(" Label", StringComparison.Ordinal)) return true;
            if (c.Button == null && HasWords(c)) return true;
        }
        return false;
    }

    [Fact]
    public void Every_icon_button_has_a_tooltip()
    {
        var g = new TestGame(new Sumfall.SceneSetup.SceneOptions { DirectBoard = null, Screen = Sumfall.SceneSetup.NamedScreens.Settings });
        g.Host.Frames(3); // the settings card shows its switches' states
        var icons = g.Engine.FindAll(o => o.Button != null && o.Button.Color.a > 0.05f && !HasWords(o)
                                           && !o.name.StartsWith("Slot ", StringComparison.Ordinal)) // the map's slots show their number
            .ToList();
        Assert.True(icons.Count >= 15, $"only {icons.Count} icon buttons found");
        var unnamed = icons.Where(o => string.IsNullOrWhiteSpace(o.Button!.Tooltip)).Select(o => o.name).ToList();
        Assert.True(unnamed.Count == 0, "no tooltip: " + string.Join(", ", unnamed));
    }
}
