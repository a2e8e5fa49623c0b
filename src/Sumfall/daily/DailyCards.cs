using System.Globalization;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Daily;

/// <summary>
/// The card the main menu's Daily opens: the date, the board it deals (size, signs, moves), the
/// best of the date and the streak, and Play, which reads "Continue" while a day's board is put
/// away (it may be an earlier day's: the card then shows that day) and "Play again" once today's
/// board has been played.
/// </summary>
public sealed class DailyCard : Behaviour
{
    public DailyBoard daily = null!;
    public Label date = null!, board = null!, best = null!, streak = null!, playCaption = null!;
    /// <summary>The four sign tiles, "+", "-", "*", "D": those of the day are shown, side by side in the middle.</summary>
    public GameObject[] signTiles = Array.Empty<GameObject>();
    public float signsCentre, signStep;
    /// <summary>The date of a day's board put away, or null (set by the scene).</summary>
    public Func<DateOnly?>? putAway;
    /// <summary>Goes on with the day's board put away (set by the scene).</summary>
    public Action? continuePutAway;

    private static readonly string[] Tags = { "+", "-", "*", "D" };

    /// <summary>The date the card offers: that of a board put away, else today's.</summary>
    public DateOnly Offered => putAway?.Invoke() ?? DailyRecord.Today(Engine.Clock);

    protected internal override void OnEnable() => Refresh();

    public void Refresh()
    {
        var prefs = Engine.Prefs;
        var today = DailyRecord.Today(Engine.Clock);
        bool saved = putAway?.Invoke() != null;
        var day = Offered;
        var rules = DailyRules.For(day);
        date.Text = day == today ? DailyRules.LongDate(day) : DailyRules.LongDate(day) + " (put away)";
        board.Text = string.Create(CultureInfo.InvariantCulture, $"{rules.Width} \u00D7 {rules.Height} board \u00B7 {DailyRules.MoveLimit} moves \u00B7 no lives");
        int shown = 0;
        for (int i = 0; i < signTiles.Length; i++)
        {
            bool on = rules.Signs.Contains(Tags[i], StringComparison.Ordinal);
            signTiles[i].SetActive(on);
            if (on) shown++;
        }
        float x = signsCentre - (shown * signStep - (signStep - signTiles[0].Rect!.W)) / 2;
        foreach (var tile in signTiles)
        {
            if (!tile.activeSelf) continue;
            tile.Rect!.X = x;
            x += signStep;
        }
        int top = DailyRecord.BestOf(prefs, day);
        best.Text = top > 0 ? "Best " + top.ToString(CultureInfo.InvariantCulture) : "Not played yet";
        int current = DailyRecord.CurrentStreak(prefs, today), longest = DailyRecord.LongestStreak(prefs);
        streak.Text = string.Create(CultureInfo.InvariantCulture, $"Streak {current} \u00B7 longest {longest}");
        playCaption.Text = saved ? "Continue" : top > 0 || prefs.GetString(DailyRecord.Last) == DailyRecord.Text(day) ? "Play again" : "Play";
    }

    public void Play()
    {
        gameObject.SetActive(false);
        if (putAway?.Invoke() != null && continuePutAway != null)
        {
            continuePutAway();
            return;
        }
        daily.Begin(DailyRecord.Today(Engine.Clock));
    }
}

/// <summary>The card of a day's board played to its end: its score, the date's best, the streak, and what "Copy result" copied.</summary>
public sealed class DailyEndCard : Behaviour
{
    public const string CopiedText = "Copied to the clipboard";

    public DailyBoard daily = null!;
    public Label date = null!, score = null!, best = null!, streak = null!, copied = null!;

    protected internal override void OnEnable()
    {
        var (points, isBest, count) = daily.Result;
        date.Text = DailyRules.LongDate(daily.Date);
        score.Text = points.ToString(CultureInfo.InvariantCulture);
        int top = DailyRecord.BestOf(Engine.Prefs, daily.Date);
        best.Text = isBest ? "New best!" : "Best " + top.ToString(CultureInfo.InvariantCulture);
        best.Color = isBest ? Theme.Accent : Theme.Muted;
        streak.Text = string.Create(CultureInfo.InvariantCulture,
            $"Streak {count} {(count == 1 ? "day" : "days")} \u00B7 longest {DailyRecord.LongestStreak(Engine.Prefs)}");
        copied.Text = "";
    }

    /// <summary>"Copy result": the line goes on the clipboard, and the card says so.</summary>
    public void Copy()
    {
        daily.CopyResult();
        copied.Text = CopiedText;
    }
}
