using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>
/// The screens a run can open straight away by name (the command line's --screen), each reached
/// as a player reaches it: by the buttons that lead there, from the main menu.
/// </summary>
public static class NamedScreens
{
    public const string MainMenu = "menu";
    public const string Map = "map";
    public const string Settings = "settings";
    public const string Lives = "lives";
    public const string Leaderboard = "leaderboard";
    public const string FreePlay = "freeplay";
    public const string ShapeRun = "shaperun";
    public const string Pause = "pause";
    public const string HowToPlay = "howtoplay";
    public const string Stats = "stats";
    public const string Daily = "daily";
    public const string Complete = "complete";
    public const string Lost = "lost";

    /// <summary>The level whose board the pause card is opened over.</summary>
    public const int PauseSlot = 1;

    public static readonly string[] Names = { MainMenu, Map, Settings, Lives, Leaderboard, FreePlay, ShapeRun, Stats, Daily, Pause, Complete, Lost, HowToPlay };

    /// <summary>The screens that open over a level: their run needs the level's start and its end first (about two and a half seconds).</summary>
    public static bool OverALevel(string name) => name is Pause or Complete or Lost;

    /// <summary>The name as the game knows it (any case), or null when no screen has it.</summary>
    public static string? Find(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        string n = name.Trim().ToLowerInvariant();
        return Array.IndexOf(Names, n) >= 0 ? n : null;
    }

    /// <summary>Adds what opens the screen <paramref name="name"/> in the first frames of the run.</summary>
    internal static void Add(Engine e, string name, SceneFlows flows, GameObject loader)
    {
        void Press(string button) => e.Find(button)?.Button?.Click();
        var steps = name switch
        {
            Map => new (Func<bool>?, Action)[] { (null, () => Press("PlayButton")) },
            Settings => new (Func<bool>?, Action)[] { (null, () => Press("SettingsButton")) },
            Lives => new (Func<bool>?, Action)[] { (null, () => Press("MenuLives")) },
            Leaderboard => new (Func<bool>?, Action)[] { (null, () => Press("LeaderboardButton")) },
            FreePlay => new (Func<bool>?, Action)[] { (null, () => Press("FreePlayButton")) },
            ShapeRun => new (Func<bool>?, Action)[] { (null, () => Press("ShapeModeButton")) },
            HowToPlay => new (Func<bool>?, Action)[] { (null, () => Press("HowToPlayButton")) },
            Stats => new (Func<bool>?, Action)[] { (null, () => Press("StatsButton")) },
            Daily => new (Func<bool>?, Action)[] { (null, () => Press("DailyButton")) },
            Pause => OverLevel(flows, loader, () => Press("PauseButton")),
            // The level's end as its last move brings it: the score reaches the target, or the moves run out.
            Complete => OverLevel(flows, loader, () => End(flows, won: true)),
            Lost => OverLevel(flows, loader, () => End(flows, won: false)),
            _ => Array.Empty<(Func<bool>?, Action)>(),
        };
        if (steps.Length == 0) return;
        e.CreateObject("ScreenAtStart").AddBehaviour(new ScreenAtStart { steps = steps });
    }

    // A level opened from the map, and then, once the cover is gone and its board has come to rest,
    // the last step. On fresh data the tutorial is skipped first, as a new player may: the levels
    // after it play by their own rules only once it is over.
    private static (Func<bool>?, Action)[] OverLevel(SceneFlows flows, GameObject loader, Action then) => new (Func<bool>?, Action)[]
    {
        (null, () => flows.ui.Engine.Find("PlayButton")?.Button?.Click()),
        (null, () =>
        {
            if (flows.board.tut_int != 0) return;
            flows.StartSlot(0);
            flows.SkipTutorial();
        }),
        (null, () => flows.StartSlot(PauseSlot)),
        (() => !loader.activeSelf && flows.board.IsAtRest(), then),
    };

    private static void End(SceneFlows flows, bool won)
    {
        var handler = flows.handler;
        if (won) handler.Score.Text = handler.Target.Text;
        else handler.Moves.Text = "0";
        handler.MoveChecker();
    }
}
