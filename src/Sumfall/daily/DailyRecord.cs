using System.Globalization;
using Sumfall.Platform;

namespace Sumfall.Daily;

/// <summary>
/// What the save store keeps of the day's boards: the best score of every date, how many boards
/// were played, and the streak of days in a row with a board played, its longest run and the last
/// date counted. A board counts for its own date, the player's calendar date when it was dealt.
/// </summary>
public static class DailyRecord
{
    public const string Played = "Daily Played";
    public const string Streak = "Daily Streak";
    public const string Longest = "Daily Longest";
    /// <summary>string: the date of the last board counted, "yyyy-MM-dd".</summary>
    public const string Last = "Daily Last";
    public const string BestPrefix = "Daily Best ";

    public const string DateForm = "yyyy-MM-dd";

    public static string Text(DateOnly date) => date.ToString(DateForm, CultureInfo.InvariantCulture);

    public static bool TryRead(string? text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static string BestKey(DateOnly date) => BestPrefix + Text(date);

    /// <summary>The player's calendar date by the clock: the local date where they are.</summary>
    public static DateOnly Today(IClock clock) => DateOnly.FromDateTime(clock.Now.DateTime);

    private static int Count(IPreferenceStore prefs, string key) => Math.Max(0, prefs.GetInt(key));

    public static int BestOf(IPreferenceStore prefs, DateOnly date) => Count(prefs, BestKey(date));

    public static int PlayedCount(IPreferenceStore prefs) => Count(prefs, Played);

    public static int LongestStreak(IPreferenceStore prefs) => Math.Max(Count(prefs, Longest), Count(prefs, Streak));

    /// <summary>
    /// The streak as it stands today: the stored one while its last day is today or yesterday, or
    /// lies ahead of today (a clock set back after it was counted breaks nothing); 0 once a day has
    /// been missed.
    /// </summary>
    public static int CurrentStreak(IPreferenceStore prefs, DateOnly today)
    {
        if (!TryRead(prefs.GetString(Last), out var last)) return 0;
        return today.DayNumber - last.DayNumber <= 1 ? Count(prefs, Streak) : 0;
    }

    /// <summary>
    /// The streak after a board of <paramref name="board"/>'s date is played, from the streak
    /// <paramref name="streak"/> last counted on <paramref name="last"/>: the same day again
    /// changes nothing, the next day adds one, a later one starts again at one, and an earlier one
    /// (the last date lies ahead: the clock was set back) neither breaks nor extends it.
    /// </summary>
    public static (int streak, DateOnly last) Next(DateOnly board, DateOnly? last, int streak)
    {
        if (last is not DateOnly l || streak < 1) return (1, board);
        int days = board.DayNumber - l.DayNumber;
        return days switch
        {
            <= 0 => (streak, l),
            1 => (streak + 1, board),
            _ => (1, board),
        };
    }

    /// <summary>Counts a board of <paramref name="date"/> played to its end with <paramref name="score"/>; true when the score is the date's new best.</summary>
    public static bool Count(IPreferenceStore prefs, DateOnly date, int score)
    {
        using var batch = prefs.Batch();
        prefs.SetInt(Played, PlayedCount(prefs) + 1);
        DateOnly? last = TryRead(prefs.GetString(Last), out var l) ? l : null;
        var (streak, newLast) = Next(date, last, Count(prefs, Streak));
        prefs.SetInt(Streak, streak);
        prefs.SetString(Last, Text(newLast));
        if (streak > Count(prefs, Longest)) prefs.SetInt(Longest, streak);
        bool best = score > BestOf(prefs, date);
        if (best) prefs.SetInt(BestKey(date), score);
        return best;
    }
}
