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
    public const string Stats = "stats";
    public const string Daily = "daily";

    /// <summary>The level whose board the pause card is opened over.</summary>
    public const int PauseSlot = 1;

    public static readonly string[] Names = { MainMenu, Map, Settings, Lives, Leaderboard, FreePlay, ShapeRun, Pause, Stats, Daily };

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
        (Func<bool>?, Action)[] steps = name switch
        {
            Map => new (Func<bool>?, Action)[] { (null, () => Press("PlayButton")) },
            Settings => new (Func<bool>?, Action)[] { (null, () => Press("SettingsButton")) },
            Lives => new (Func<bool>?, Action)[] { (null, () => Press("MenuLives")) },
            Leaderboard => new (Func<bool>?, Action)[] { (null, () => Press("LeaderboardButton")) },
            FreePlay => new (Func<bool>?, Action)[] { (null, () => Press("FreePlayButton")) },
            ShapeRun => new (Func<bool>?, Action)[] { (null, () => Press("ShapeModeButton")) },
            Stats => new (Func<bool>?, Action)[] { (null, () => Press("StatsButton")) },
            Daily => new (Func<bool>?, Action)[] { (null, () => Press("DailyButton")) },
            Pause => new (Func<bool>?, Action)[]
            {
                (null, () => Press("PlayButton")),
                (null, () => flows.StartSlot(PauseSlot)),
                // Paused once the cover is gone and the board has come to rest.
                (() => !loader.activeSelf && flows.board.IsAtRest(), () => Press("PauseButton")),
            },
            _ => Array.Empty<(Func<bool>?, Action)>(),
        };
        if (steps.Length == 0) return;
        e.CreateObject("ScreenAtStart").AddBehaviour(new ScreenAtStart { steps = steps });
    }
}
