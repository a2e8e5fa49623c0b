using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The ranges the game's saved values keep to, and the repair of values that left them (a save
/// edited outside the game, or written by a faulty build): lives 0 to 5, coins 0 to
/// <see cref="MaxCoins"/>, a level record of the digits "0" to "3" no longer than the map allows.
/// Sums saturate instead of wrapping round.
/// </summary>
public static class SavedRanges
{
    /// <summary>The most coins a player holds: more is never paid out, so no sum can overflow.</summary>
    public const int MaxCoins = 999_999_999;

    /// <summary>a + b, held at the ends of the 32-bit range instead of wrapping round.</summary>
    public static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// The record to keep for <paramref name="record"/>: the same text when it is valid; otherwise
    /// every character that is no star count ("0" to "3") becomes "0" (the slot stays unlocked,
    /// without stars) and the record is cut to <paramref name="longest"/> slots; "0" when empty.
    /// </summary>
    public static string RepairRecord(string record, int longest)
    {
        bool valid = record.Length > 0 && record.Length <= longest;
        for (int i = 0; valid && i < record.Length; i++) valid = record[i] is >= '0' and <= '3';
        if (valid) return record;
        var kept = new char[Math.Max(1, Math.Min(record.Length, longest))];
        for (int i = 0; i < kept.Length; i++) kept[i] = i < record.Length && record[i] is >= '0' and <= '3' ? record[i] : '0';
        return new string(kept);
    }

    /// <summary>Brings the stored lives, coins and level record back into range, one log line for each repair.</summary>
    public static void Repair(IPreferenceStore prefs, ILog log, int recordLongest)
    {
        RepairInt(prefs, log, PrefKeys.Life, 0, UIFinal.MaxLives, "lives");
        RepairInt(prefs, log, PrefKeys.Coins, 0, MaxCoins, "coins");
        if (prefs.HasKey(PrefKeys.LevelData))
        {
            string record = prefs.GetString(PrefKeys.LevelData);
            if (record.Length == 0) return; // the level map's own start writes "0"
            string kept = RepairRecord(record, recordLongest);
            if (kept != record)
            {
                log.Warn($"The saved level record \"{Shorten(record)}\" is not one the game writes (digits 0 to 3, " +
                         $"at most {recordLongest}); kept \"{kept}\".");
                prefs.SetString(PrefKeys.LevelData, kept);
            }
        }
    }

    /// <summary>The most seconds a saved life period holds.</summary>
    private const float PeriodSeconds = 600f;

    /// <summary>
    /// Whether a value read back from a damaged save may go into the fresh one: of the kind the game
    /// keeps under that key and within the range it keeps it in. A key the game does not know (one
    /// another version of the game writes) is kept as it was read.
    /// </summary>
    public static bool Keeps(string key, object value, int recordLongest) => key switch
    {
        PrefKeys.LevelData => value is string record && record.Length > 0 && RepairRecord(record, recordLongest) == record,
        PrefKeys.Life => value is int lives && lives is >= 0 and <= UIFinal.MaxLives,
        PrefKeys.Coins => value is int coins && coins is >= 0 and <= MaxCoins,
        PrefKeys.FirstTime or PrefKeys.firsttut or PrefKeys.OneTime10 or PrefKeys.sound or PrefKeys.Hints or PrefKeys.FullScreen
            or PrefKeys.ReducedMotion => value is 0 or 1,
        PrefKeys.TotalTime => value is float seconds && float.IsFinite(seconds) && seconds is >= 0f and <= PeriodSeconds,
        PrefKeys.PlayDateFuel => value is string date && date.Length <= 64,
        PrefKeys.HighScore => value is int best && best >= 0,
        PrefKeys.Volume => value is int volume && volume is >= 0 and <= 100,
        // The signs whose card was shown: each of the four tags at most once.
        PrefKeys.SignsMet => value is string signs && signs.Length <= 4 && signs.All(c => c is '+' or '-' or '*' or 'D')
            && signs.Distinct().Count() == signs.Length,
        _ when key.StartsWith(PrefKeys.FreePlayBestPrefix, StringComparison.Ordinal) || key.StartsWith(PrefKeys.StageBestPrefix, StringComparison.Ordinal)
            => value is int score && score >= 0,
        // Counts of the statistics and the day's boards are never below zero.
        _ when key.StartsWith("Stats ", StringComparison.Ordinal) || key.StartsWith("Daily ", StringComparison.Ordinal)
            => value is not int count || count >= 0,
        _ => true,
    };

    private static void RepairInt(IPreferenceStore prefs, ILog log, string key, int low, int high, string what)
    {
        if (!prefs.HasKey(key)) return;
        int value = prefs.GetInt(key, low);
        int kept = Math.Clamp(value, low, high);
        if (kept == value) return;
        log.Warn($"The saved {what} ({value}) are outside {low} to {high}; set to {kept}.");
        prefs.SetInt(key, kept);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
