namespace Sumfall;

/// <summary>Every key the game keeps in the preference store.</summary>
public static class PrefKeys
{
    /// <summary>string: one digit "0"–"3" per unlocked level slot, the best stars of that slot.</summary>
    public const string LevelData = "LevelData";
    /// <summary>int: lives held, 0 to 5.</summary>
    public const string Life = "Life";
    /// <summary>int: coins held.</summary>
    public const string Coins = "Coins";
    /// <summary>int: 1 once the start-up gift of lives was given.</summary>
    public const string FirstTime = "FirstTime";
    /// <summary>int: 1 once a board has been cleared (the first-play tutorial is over).</summary>
    public const string firsttut = "firsttut";
    /// <summary>int: 1 once the life timer's saved seconds were set up.</summary>
    public const string OneTime10 = "OneTime10";
    /// <summary>float: seconds left of the running life period when last saved.</summary>
    public const string TotalTime = "TotalTime";
    /// <summary>string: local date and time of that save.</summary>
    public const string PlayDateFuel = "PlayDateFuel";
    /// <summary>int: 0 sound on, 1 sound off.</summary>
    public const string sound = "sound";
    /// <summary>int: best score of the shape mode.</summary>
    public const string HighScore = "HighScore";
    /// <summary>int: sound volume in percent, 0 to 100 (the sound switch still mutes it).</summary>
    public const string Volume = "SoundVolume";
    /// <summary>int: 1 when a resting board shows a swap after a while, 0 when it does not.</summary>
    public const string Hints = "Hints";
    /// <summary>int: 1 for full screen, 0 for a window.</summary>
    public const string FullScreen = "FullScreen";
    /// <summary>int: 1 for reduced motion (no flashes, fewer sparks, quicker tile slides).</summary>
    public const string ReducedMotion = "ReducedMotion";
    /// <summary>Prefix of the int keys that hold the shape mode's best score at each speed, "StageBest 1" to "StageBest 6".</summary>
    public const string StageBestPrefix = "StageBest ";
    /// <summary>string: the signs whose card has been shown ("-", "*", "D", in the order met).</summary>
    public const string SignsMet = "SignsMet";
    /// <summary>Prefix of the int keys that hold free play's best score, one per board size and operator set.</summary>
    public const string FreePlayBestPrefix = "FreePlayBest ";
}
