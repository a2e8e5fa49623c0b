using System.Globalization;
using System.Text;

namespace Sumfall.Daily;

/// <summary>
/// The day's board: the same for every player on a calendar date. Its random draws are seeded
/// from the date alone; its size and signs follow the day of the week, from a small board of
/// additions on Monday to the largest with all four signs on Sunday; every day has the same
/// move limit and no lives.
/// </summary>
public static class DailyRules
{
    /// <summary>Moves every day's board is played in.</summary>
    public const int MoveLimit = 20;

    /// <summary>A day's board: its size and its signs (tags in the chooser's order) with their operator range.</summary>
    public readonly record struct Day(int Width, int Height, string Signs, int Low, int High);

    // Sunday first, as the calendar numbers the days.
    private static readonly Day[] Week =
    {
        new(7, 8, "+-*D", 0, 4),  // Sunday
        new(5, 5, "+", 0, 1),     // Monday
        new(5, 6, "-", 1, 2),     // Tuesday
        new(6, 6, "+-", 0, 2),    // Wednesday
        new(5, 7, "D", 3, 4),     // Thursday
        new(6, 7, "-D", 6, 8),    // Friday
        new(6, 8, "*D", 5, 7),    // Saturday
    };

    public static Day For(DateOnly date) => Week[(int)date.DayOfWeek];

    /// <summary>The seed of a date's board: a hash of the date's text, the same on every machine.</summary>
    public static int Seed(DateOnly date)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes("Sumfall daily " + DailyRecord.Text(date)))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>A short hash of a board's tiles (with its size), to tell two boards apart at a glance.</summary>
    public static string BoardHash(int width, int height, string tiles)
    {
        ulong hash = 14695981039346656037;
        foreach (char c in string.Create(CultureInfo.InvariantCulture, $"{width}x{height}:{tiles}"))
        {
            hash ^= c;
            hash *= 1099511628211;
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>The line "Copy result" puts on the clipboard.</summary>
    public static string ResultLine(DateOnly date, int score, int moves, int streak) => string.Create(CultureInfo.InvariantCulture,
        $"Sumfall daily {DailyRecord.Text(date)} \u00B7 {score} points in {moves} {(moves == 1 ? "move" : "moves")} \u00B7 streak {streak}");

    /// <summary>"Saturday 26 December 2026".</summary>
    public static string LongDate(DateOnly date) => date.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>"26 Dec".</summary>
    public static string ShortDate(DateOnly date) => date.ToString("d MMM", CultureInfo.InvariantCulture);
}
