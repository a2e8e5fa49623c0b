using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// Taps and keys reach only the screen drawn on top: a screen over another keeps the buttons and
/// the back key from it, and a card that was closed leaves no back target behind.
/// </summary>
public class ScreenOnTopTests
{
    private static bool Shown(TestGame g, string name) => g.Engine.Find(name) is { activeInHierarchy: true };

    private static void Do(TestGame g, string step)
    {
        if (step == "back") g.Host.BackKey();
        else g.Host.Click(step);
        g.Host.Frames(2);
    }

    /// <summary>The cards the main menu opens and closes again, each by its own close mark.</summary>
    public static TheoryData<string> ClosedCards => new()
    {
        "",
        "SettingsButton,SettingsClose",
        "SettingsButton,SettingsDone",
        "MenuLives,LifeMenuClose",
        "FreePlayButton,FreePlayClose",
        "LeaderboardButton,LeaderboardClose",
    };

    [Theory]
    [MemberData(nameof(ClosedCards))]
    public void In_Shape_Run_the_back_key_steps_back_through_its_own_screens_only(string card)
    {
        var g = Player.NewGame(Player.Reached(2));
        foreach (var step in card.Split(',', StringSplitOptions.RemoveEmptyEntries)) Do(g, step);
        Assert.True(Shown(g, "MainMenu"));

        Do(g, "ShapeModeButton");
        Do(g, "ShapePlayButton");
        Do(g, "ModelAccept");
        Do(g, "ShapeLevel 1");
        Assert.True(Shown(g, "StageScreen"));

        // Stage, speeds, shapes, the mode's menu, out: one screen per press, the puzzle's menu
        // only at the end and never beside one of the mode's screens.
        Do(g, "back");
        Assert.True(Shown(g, "ShapeMenu"), "the stage's back leads to the mode's menu");
        Assert.False(Shown(g, "MainMenu"), $"after {card}: the puzzle's main menu opened under the stage");
        Do(g, "ShapePlayButton");
        Do(g, "ModelAccept");
        Do(g, "back");
        Assert.True(Shown(g, "ModelSelection"));
        Assert.False(Shown(g, "MainMenu"), $"after {card}: the puzzle's main menu opened under the speeds");
        Do(g, "back");
        Assert.True(Shown(g, "ShapeMenu"));
        Assert.False(Shown(g, "ModelSelection"));
        Assert.False(Shown(g, "MainMenu"), $"after {card}: the puzzle's main menu opened under the mode's menu");
        Do(g, "back");
        Assert.True(Shown(g, "MainMenu"));
        Assert.False(Shown(g, "ShapeMode"));
        Assert.False(Shown(g, "LevelMap"));

        // And the puzzle's Play leads to the level map alone.
        Do(g, "PlayButton");
        Assert.True(Shown(g, "LevelMap"));
        Assert.False(Shown(g, "ShapeMode"));
        Assert.False(Shown(g, "MainMenu"));
    }

    [Theory]
    [MemberData(nameof(ClosedCards))]
    public void A_closed_card_leaves_no_back_target_behind(string card)
    {
        var g = Player.NewGame(Player.Reached(2));
        foreach (var step in card.Split(',', StringSplitOptions.RemoveEmptyEntries)) Do(g, step);
        var ui = UIFinal.instance!;
        Assert.True(ui.currentMenu == g.Host.Object("MainMenu"), $"after {card}: the back key still belongs to {ui.currentMenu?.name}");
        Assert.Null(ui.BackMenu);
    }

    [Fact]
    public void The_back_key_on_the_lives_menu_over_the_map_leads_back_to_the_map()
    {
        var g = Player.NewGame(Player.Reached(2, lives: 3));
        Do(g, "PlayButton");
        Do(g, "MapLives");
        Assert.True(Shown(g, "LifeMenu"));

        Do(g, "back");
        Assert.False(Shown(g, "LifeMenu"));
        Assert.True(Shown(g, "LevelMap"));
        Assert.False(Shown(g, "MainMenu"), "the main menu opened over a map that stayed shown under it");

        Do(g, "back");
        Assert.True(Shown(g, "MainMenu"));
        Assert.False(Shown(g, "LevelMap"));
    }

    [Fact]
    public void A_screen_left_shown_under_Shape_Run_takes_no_taps()
    {
        var g = Player.NewGame(Player.Reached(3, lives: 3));
        Do(g, "PlayButton");
        // The map stays shown under the main menu, as a faulty way back once left it, and Shape Run
        // opens over both.
        g.Host.Object("MainMenu").SetActive(true);
        g.Host.Frame();
        Do(g, "ShapeModeButton");
        Assert.True(Shown(g, "ShapeMenu"));

        // A tap where a slot's button lies under the mode.
        var view = Engine.AbsoluteRect(g.Host.Object("MapScroll"));
        var slot = Enumerable.Range(0, 4).Select(i => g.Host.Object("Slot " + i))
            .First(s => view.Contains(Engine.AbsoluteRect(s).Center) && g.Engine.HitTestUi(Engine.AbsoluteRect(s).Center)?.name != "ShapePlayButton");
        var at = g.Engine.CanvasToScreen(Engine.AbsoluteRect(slot).Center);
        g.Engine.Input.PointerDown(at);
        g.Engine.Input.PointerUp(at);
        g.Host.RunFor(1.5f);

        Assert.False(Shown(g, "PlayPanel"), $"a tap on {slot.name} under Shape Run started the level");
        Assert.False(UIFinal.instance!.GamePlay);
        Assert.True(Shown(g, "ShapeMenu"));
    }

    /// <summary>Every full-window screen of the scene, in drawing order.</summary>
    private static readonly string[] Screens =
    {
        "PlayPanel", "LostPanel", "CompletePanel", "LevelMap", "MainMenu", "QuitConfirm", "LifeMenu", "ShapeMode", "Loader",
        "PauseMenu", "FreePlayChooser", "SettingsPanel",
    };

    public static TheoryData<string, string> CoveredScreens()
    {
        var data = new TheoryData<string, string>();
        for (int i = 0; i < Screens.Length; i++)
            for (int j = i + 1; j < Screens.Length; j++)
                data.Add(Screens[i], Screens[j]);
        return data;
    }

    /// <summary>Which objects under each screen are shown: what a key or a tap changed.</summary>
    private static Dictionary<string, string> Snapshot(TestGame g) =>
        g.Engine.Canvas.Children.ToDictionary(c => c.name, c => c.activeSelf + ":" + string.Join(",", Shown(c)));

    private static IEnumerable<string> Shown(GameObject o)
    {
        for (int i = 0; i < o.childCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.activeSelf) continue;
            yield return child.name;
            foreach (var inner in Shown(child)) yield return inner;
        }
    }

    [Theory]
    [MemberData(nameof(CoveredScreens))]
    public void A_screen_under_another_takes_neither_taps_nor_the_back_key(string under, string over)
    {
        var g = Player.NewGame(Player.Reached(3, lives: 3));
        foreach (var name in Screens) g.Host.Object(name).SetActive(false);
        g.Host.Object(under).SetActive(true);
        g.Host.Object(over).SetActive(true);
        g.Host.Frames(2);
        var covered = g.Host.Object(under);

        Assert.Same(g.Host.Object(over), g.Engine.TopScreen);
        foreach (var button in g.Engine.FindAll(o => o.Button is { Interactable: true } && o.activeInHierarchy && Engine.IsWithin(o, covered)))
        {
            var hit = g.Engine.HitTestUi(Engine.AbsoluteRect(button).Center);
            Assert.False(hit != null && Engine.IsWithin(hit, covered), $"{button.name} on {under} takes a tap through {over}");
            Assert.False(g.Engine.IsOnTop(button));
        }

        // The back key is for the screen in front: the screen under it never steps back or pauses,
        // and nothing else changes, unless the screen in front went and showed the one it leads to.
        var before = Snapshot(g);
        g.Host.BackKey();
        g.Host.Frames(2);
        var after = Snapshot(g);
        Assert.True(before[under] == after[under], $"the back key with {over} over {under} changed {under}: {before[under]} -> {after[under]}");
        bool overWent = !g.Host.Object(over).activeSelf;
        foreach (var (name, state) in before)
        {
            if (name == over || name == "FocusRing" || after[name] == state) continue;
            bool ledTo = overWent && state.StartsWith("False", StringComparison.Ordinal);
            Assert.True(ledTo, $"the back key with {over} over {under} changed {name}: {state} -> {after[name]}");
        }
    }
}
