/*
 * Checks how dates are written to text, read back and compared with the present. TryRead gets a
 * text and the zone to assume when the text names no offset, and answers false for what it cannot
 * read. Write must give a text that TryRead turns back into the same instant and offset, while
 * Since and IsSetBack deal with a clock that has moved backwards. Zones and times are passed in,
 * so the results do not depend on the machine's own clock or zone.
 */
using Sumfall.Platform;

namespace Sumfall.Tests;

public class StoredDatesTests
{
    /// <summary>
    /// A zone fixed at +2 with no summer time: 12:30:15 without an offset means 10:30:15 universal
    /// time on any machine.
    /// </summary>
    private static readonly TimeZoneInfo Plus2 = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");

    // Every text names 2026-03-01 10:30:15 universal time (a few with a fraction on top).
    [Theory]
    [InlineData("2026-03-01T10:30:15.0000000+00:00", 0)]
    [InlineData("2026-03-01T12:30:15.0000000+02:00", 0)]
    [InlineData("2026-03-01T12:30:15.123456+02:00", 1234560)]
    [InlineData("2026-03-01T12:30:15.1+02:00", 1000000)]
    [InlineData("2026-03-01T12:30:15,5+02:00", 5000000)]
    [InlineData("2026-03-01T12:30:15.123456789+02:00", 1234568)]
    [InlineData("2026-03-01T10:30:15Z", 0)]
    [InlineData("2026-03-01t10:30:15z", 0)]
    [InlineData("2026-03-01 10:30:15Z", 0)]
    [InlineData("2026-03-01T05:30:15-05:00", 0)]
    [InlineData("2026-03-01T05:30:15-05", 0)]
    [InlineData("2026-03-01T15:00:15+0430", 0)]
    [InlineData("20260301T103015Z", 0)]
    [InlineData("20260301T123015+0200", 0)]
    [InlineData("2026-060T10:30:15Z", 0)] // ordinal: the 60th day
    [InlineData("2026060T103015Z", 0)]
    [InlineData("2026-W09-7T10:30:15Z", 0)] // week 9, Sunday
    [InlineData("2026W097T103015Z", 0)]
    [InlineData("2026-03-01T10:30:15.25Z", 2500000)]
    [InlineData("2026-03-01T10:30:15+23:00", 0)] // beyond ±14 h: still an instant, 23 h earlier
    [InlineData("  2026-03-01T10:30:15Z  ", 0)]
    [InlineData("2026-03-01T12:30:15", 0)] // no offset: a time of day in the local zone (+2)
    [InlineData("03/01/2026 12:30:15", 0)] // the older culture-neutral form, local
    public void Any_ISO_8601_form_reads_as_the_instant_it_names(string text, long extraTicks)
    {
        Assert.True(StoredDates.TryRead(text, Plus2, out var when), text);
        // A tick is 100 nanoseconds, so .5 is 5000000 ticks. Nine digits are finer than a tick and
        // are rounded, not cut: .123456789 is 1234567.89 ticks and reads as 1234568.
        var expected = new DateTimeOffset(2026, 3, 1, 10, 30, 15, TimeSpan.Zero).AddTicks(extraTicks);
        // This row's clock time is 23 hours ahead of universal time, so the instant is 11:30:15 on
        // 28 February. DateTimeOffset cannot hold an offset beyond 14 hours, so the reader has to
        // give the instant under another one.
        if (text.Contains("+23:00")) expected = expected.AddHours(-23);
        Assert.Equal(expected.UtcTicks, when.UtcTicks);
    }

    [Theory]
    [InlineData("2026-03-01T24:00:00Z", 2026, 3, 2, 0, 0)] // the end of a day is the next one's start
    [InlineData("2026-03-01T10Z", 2026, 3, 1, 10, 0)]
    [InlineData("2026-03-01T10:30Z", 2026, 3, 1, 10, 30)]
    [InlineData("2026-03-01T10.5Z", 2026, 3, 1, 10, 30)] // a fraction of the hour
    [InlineData("2026-12-31T23:59:60Z", 2027, 1, 1, 0, 0)] // a leap second
    public void Shortened_times_and_their_fractions_read_as_meant(string text, int y, int mo, int d, int h, int mi)
    {
        Assert.True(StoredDates.TryRead(text, TimeZoneInfo.Utc, out var when));
        // A carry may run through all fields: second 60 of 31 December gives the first moment of
        // 2027. The fraction belongs to the last unit given, so 10.5 is half past ten.
        Assert.Equal(new DateTimeOffset(y, mo, d, h, mi, 0, TimeSpan.Zero), when);
    }

    /// <summary>
    /// Several rows look right but name nothing real: 2026 has 365 days, no ISO year has a week 54,
    /// and 24 is allowed only as 24:00. The last second of 9999 at −05:00 falls in the year 10000
    /// universal time, past what DateTimeOffset can hold. A date without a time is refused too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("full")]
    [InlineData("yesterday")]
    [InlineData("2026-02-30T10:00:00Z")]
    [InlineData("2026-13-01T10:00:00Z")]
    [InlineData("2026-03-01T25:00:00Z")]
    [InlineData("2026-03-01T24:30:00Z")]
    [InlineData("2026-03-01T10:60:00Z")]
    [InlineData("2026-03-01T10:00:00+24:00")]
    [InlineData("2026-366T10:00:00Z")]
    [InlineData("2026-W54-1T10:00:00Z")]
    [InlineData("2026-03-01")]
    [InlineData("9999-12-31T23:59:59-05:00")]
    [InlineData("2026-03-01T10:00:00 +01:00")]
    [InlineData("٢٠٢٦-03-01T10:00:00Z")] // digits of another script
    [InlineData("13/45/2026 99:00:00")]
    public void Anything_else_does_not_read(string? text) =>
        Assert.False(StoredDates.TryRead(text, TimeZoneInfo.Utc, out _));

    [Fact]
    public void A_written_date_reads_back_as_the_same_instant_to_the_tick()
    {
        // The added ticks fill all seven decimals, so a writer that dropped even the last one
        // would be caught.
        var when = new DateTimeOffset(2026, 7, 4, 23, 59, 58, TimeSpan.FromHours(-7)).AddTicks(1234567);
        string text = StoredDates.Write(when);
        Assert.Equal("2026-07-04T23:59:58.1234567-07:00", text);
        Assert.True(StoredDates.TryRead(text, TimeZoneInfo.Utc, out var back));
        Assert.Equal(when, back);
        // Equality of DateTimeOffset compares instants only, so the offset needs a check of its
        // own.
        Assert.Equal(when.Offset, back.Offset);
    }

    [Fact]
    public void The_time_since_a_date_is_never_negative()
    {
        var then = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        Assert.Equal(TimeSpan.FromMinutes(5), StoredDates.Since(then, then.AddMinutes(5)));
        // When the present lies before the stored date, the difference of −5 minutes is raised to
        // zero.
        Assert.Equal(TimeSpan.Zero, StoredDates.Since(then, then.AddMinutes(-5)));
        // The same instant in another zone is no time at all.
        Assert.Equal(TimeSpan.Zero, StoredDates.Since(then, then.ToOffset(TimeSpan.FromHours(9))));
        // The last argument is the tolerance: 2 seconds back is more than the 1 allowed and counts
        // as set back, half a second does not.
        Assert.True(StoredDates.IsSetBack(then, then.AddSeconds(-2), TimeSpan.FromSeconds(1)));
        Assert.False(StoredDates.IsSetBack(then, then.AddSeconds(-0.5), TimeSpan.FromSeconds(1)));
    }
}
