using System.Globalization;
using System.Text.RegularExpressions;

namespace Sumfall.Platform;

/// <summary>
/// Dates the game keeps in its files, and the time between them. A date is written in the
/// round-trip form with its offset ("2026-01-01T12:00:00.0000000+01:00") and read back in any
/// ISO 8601 form: calendar, ordinal or week dates, basic or extended, with any number of fraction
/// digits (or none) on the last time component, and an offset as "Z", "+hh", "+hhmm" or "+hh:mm".
/// A text with no offset (what older versions wrote, ISO 8601 or "MM/dd/yyyy HH:mm:ss") is read
/// as a time of day in the zone given. The time since a date never runs backwards: a clock set
/// back behind the date counts as no time at all.
/// </summary>
public static partial class StoredDates
{
    /// <summary>The culture-neutral form of dates without an offset that earlier versions saved.</summary>
    public const string LegacyForm = "MM/dd/yyyy HH:mm:ss";

    /// <summary>The form every date is written in: the round-trip form, to the tick, with its offset.</summary>
    public static string Write(DateTimeOffset when) => when.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The time from <paramref name="then"/> to <paramref name="now"/>; zero when the clock stands behind it.</summary>
    public static TimeSpan Since(DateTimeOffset then, DateTimeOffset now) => now > then ? now - then : TimeSpan.Zero;

    /// <summary>The clock stands more than <paramref name="tolerance"/> behind a date it has already passed.</summary>
    public static bool IsSetBack(DateTimeOffset then, DateTimeOffset now, TimeSpan tolerance) => then - now > tolerance;

    /// <summary>
    /// Reads a stored date. A text with an offset stands for that instant; one without is read as a
    /// time of day in <paramref name="zone"/>. False for anything else, or a date that does not exist.
    /// </summary>
    public static bool TryRead(string? text, TimeZoneInfo zone, out DateTimeOffset when)
    {
        when = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        try
        {
            var m = IsoForm().Match(text);
            if (m.Success) return TryIso(m, zone, out when);
            if (DateTime.TryParseExact(text, LegacyForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
            {
                when = InZone(local, zone);
                return true;
            }
        }
        catch (ArgumentException)
        {
            // A date or time beyond what the calendar holds (year 10000, an offset past the range).
        }
        when = default;
        return false;
    }

    // Date: calendar (yyyy-mm-dd), week (yyyy-Www-d) or ordinal (yyyy-ddd), each also without its
    // hyphens; then T (or a space, as many writers use); then hh, hh:mm or hh:mm:ss (colons
    // optional), a fraction with "." or "," on the last of them, and an optional offset.
    [GeneratedRegex(
        "^(?<y>[0-9]{4})-?(?:(?<mo>[0-9]{2})-?(?<d>[0-9]{2})|W(?<w>[0-9]{2})-?(?<wd>[1-7])|(?<o>[0-9]{3}))" +
        "[T ](?<h>[0-9]{2})(?::?(?<mi>[0-9]{2})(?::?(?<s>[0-9]{2}))?)?(?<f>[.,][0-9]+)?" +
        "(?<z>Z|(?<sign>[+-])(?<zh>[0-9]{2})(?::?(?<zm>[0-9]{2}))?)?$",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex IsoForm();

    private static bool TryIso(Match m, TimeZoneInfo zone, out DateTimeOffset when)
    {
        when = default;
        int year = Number(m, "y");
        DateTime day;
        if (m.Groups["mo"].Success)
        {
            day = new DateTime(year, Number(m, "mo"), Number(m, "d"));
        }
        else if (m.Groups["w"].Success)
        {
            int week = Number(m, "w");
            if (week < 1 || week > ISOWeek.GetWeeksInYear(year)) return false;
            day = ISOWeek.ToDateTime(year, week, (DayOfWeek)(Number(m, "wd") % 7));
        }
        else
        {
            int ordinal = Number(m, "o");
            if (ordinal < 1 || ordinal > (DateTime.IsLeapYear(year) ? 366 : 365)) return false;
            day = new DateTime(year, 1, 1).AddDays(ordinal - 1);
        }

        int hour = Number(m, "h");
        int minute = m.Groups["mi"].Success ? Number(m, "mi") : 0;
        int second = m.Groups["s"].Success ? Number(m, "s") : 0;
        // A leap second (:60) and the end of a day (24:00) are both ISO 8601.
        if (hour > 24 || minute > 59 || second > 60) return false;
        double fraction = m.Groups["f"].Success
            ? double.Parse("0." + m.Groups["f"].Value[1..], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture)
            : 0.0;
        if (hour == 24 && (minute != 0 || second != 0 || fraction != 0.0)) return false;
        // The fraction belongs to the last component written.
        double unit = m.Groups["s"].Success ? 1 : m.Groups["mi"].Success ? 60 : 3600;
        long ticks = ((hour * 60L + minute) * 60 + second) * TimeSpan.TicksPerSecond
                             + (long)Math.Round(fraction * unit * TimeSpan.TicksPerSecond);
        var local = day.AddTicks(ticks);

        if (!m.Groups["z"].Success)
        {
            when = InZone(local, zone);
            return true;
        }
        var offset = TimeSpan.Zero;
        if (m.Groups["sign"].Success)
        {
            int zh = Number(m, "zh");
            int zm = m.Groups["zm"].Success ? Number(m, "zm") : 0;
            if (zh > 23 || zm > 59) return false;
            offset = new TimeSpan(zh, zm, 0);
            if (m.Groups["sign"].Value == "-") offset = -offset;
        }
        // Offsets beyond what a date with an offset can carry (±14 h) still name an instant.
        when = offset.Duration() <= TimeSpan.FromHours(14)
            ? new DateTimeOffset(local, offset)
            : new DateTimeOffset(DateTime.SpecifyKind(local - offset, DateTimeKind.Unspecified), TimeSpan.Zero);
        return true;
    }

    private static int Number(Match m, string group) => int.Parse(m.Groups[group].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture);

    private static DateTimeOffset InZone(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }
}
