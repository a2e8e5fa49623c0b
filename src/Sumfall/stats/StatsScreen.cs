using System.Globalization;
using Sumfall.Daily;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Practice;

namespace Sumfall.Stats;

/// <summary>
/// The statistics screen: every figure read afresh from the save store each time it opens. Bars
/// show shares (won, lost and left of the levels played; the first-try rate; the stars held), the
/// best score of each unlocked slot against the score that wins it, and Shape Run's best at each
/// speed against the best of them.
/// </summary>
public sealed class StatsScreen : Behaviour
{
    public PlayStats stats = null!;
    public Label played = null!, won = null!, lost = null!, left = null!;
    public Image wonBar = null!, lostBar = null!, leftBar = null!;
    public Label firstTry = null!, starsHeld = null!, timePlayed = null!;
    public Image firstTryBar = null!, starsBar = null!;
    /// <summary>One bar a slot of the map, built at full height and shrunk from the top by the share it reaches.</summary>
    public GameObject[] slotBars = Array.Empty<GameObject>();
    public float slotChartHeight, slotChartWidth;
    /// <summary>The chart is never spread wider than for this many slots.</summary>
    public const int MinSlotsAcross = 20;
    public Label slotNote = null!, slotLast = null!;
    public Label dailyPlayed = null!, dailyStreak = null!, dailyLongest = null!, dailyToday = null!;
    public GameObject[] speedBars = Array.Empty<GameObject>();
    public GameObject[] speedBest = Array.Empty<GameObject>();
    public float speedChartHeight;
    public Label[] freeRows = Array.Empty<Label>();
    public Label freeNone = null!;

    private float[] _barBottoms = Array.Empty<float>(), _speedBottoms = Array.Empty<float>();

    protected internal override void Awake()
    {
        _barBottoms = Bottoms(slotBars);
        _speedBottoms = Bottoms(speedBars);
    }

    private static float[] Bottoms(GameObject[] bars)
    {
        var bottoms = new float[bars.Length];
        for (int i = 0; i < bars.Length; i++) bottoms[i] = bars[i].Rect!.Y + bars[i].Rect!.H;
        return bottoms;
    }

    protected internal override void OnEnable() => Refresh();

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>"3 h 12 min", "12 min", "45 s".</summary>
    public static string Duration(int seconds)
    {
        if (seconds < 60) return N(Math.Max(0, seconds)) + " s";
        int minutes = seconds / 60;
        if (minutes < 60) return N(minutes) + " min";
        return N(minutes / 60) + " h " + N(minutes % 60) + " min";
    }

    /// <summary>A set of signs as the tiles show them: "+ − × ÷".</summary>
    public static string Glyphs(string signs) => string.Join(' ', signs.Select(c => Theme.OperatorGlyph(c.ToString())));

    public void Refresh()
    {
        var prefs = Engine.Prefs;
        int w = PlayStats.Count(prefs, PlayStats.Won), l = PlayStats.Count(prefs, PlayStats.Lost), lf = PlayStats.Count(prefs, PlayStats.Left);
        int total = w + l + lf;
        played.Text = N(total);
        won.Text = N(w);
        lost.Text = N(l);
        left.Text = N(lf);
        wonBar.FillAmount = Share(w, total);
        lostBar.FillAmount = Share(l, total);
        leftBar.FillAmount = Share(lf, total);

        int tries = PlayStats.Count(prefs, PlayStats.FirstTries), firsts = Math.Min(tries, PlayStats.Count(prefs, PlayStats.FirstTryWins));
        firstTry.Text = tries == 0 ? "-" : N((int)Math.Round(100.0 * firsts / tries)) + "%";
        firstTryBar.FillAmount = Share(firsts, tries);

        string record = prefs.GetString(PrefKeys.LevelData);
        int held = 0;
        foreach (char c in record) held += LevelAndStarsHandler.StarsOf(c);
        int most = LevelSlots.Table.Length * 3;
        starsHeld.Text = N(held) + " / " + N(most);
        starsBar.FillAmount = Share(held, most);
        timePlayed.Text = Duration(stats.SecondsPlayed);

        RefreshSlots(prefs, record.Length);
        RefreshDaily(prefs);
        RefreshSpeeds(prefs);
        RefreshFreePlay(prefs);
    }

    private static float Share(int part, int whole) => whole <= 0 ? 0f : Math.Clamp(part / (float)whole, 0f, 1f);

    private void RefreshSlots(IPreferenceStore prefs, int unlocked)
    {
        int shown = Math.Min(unlocked, Math.Min(slotBars.Length, LevelSlots.Table.Length));
        int bestSlot = -1, bestScore = 0;
        // The unlocked slots spread over the chart, no thinner than the whole map would make them.
        float left = slotBars.Length > 0 ? slotBars[0].Rect!.X : 0f;
        float step = slotChartWidth / Math.Max(shown, MinSlotsAcross);
        for (int i = 0; i < slotBars.Length; i++)
        {
            var bar = slotBars[i];
            if (i >= shown)
            {
                bar.SetActive(false);
                continue;
            }
            int best = PlayStats.Count(prefs, PlayStats.BestKey(i));
            if (best > bestScore) (bestSlot, bestScore) = (i, best);
            int target = TargetOf(i);
            // A bar a slot, as tall as the best's share of the score that wins it; a won slot's is full and lit.
            float share = Share(best, target);
            float h = MathF.Max(6f, share * slotChartHeight);
            bar.SetActive(true);
            bar.Rect!.X = left + i * step;
            bar.Rect.W = MathF.Max(3f, step * 0.7f);
            bar.Rect.Y = _barBottoms[i] - h;
            bar.Rect.H = h;
            bar.Image!.Color = best >= target && best > 0 ? Theme.Accent : Theme.Muted.WithAlpha(best > 0 ? 0.8f : 0.25f);
        }
        slotNote.Text = bestSlot < 0 ? "No level played to its end yet" : $"Best {N(bestScore)} on level {N(bestSlot + 1)}";
        slotLast.Text = shown <= 1 ? "Level 1" : "Levels 1 to " + N(shown);
    }

    /// <summary>The score that wins a slot: the first slot's board has the tutorial's target.</summary>
    private static int TargetOf(int slot)
    {
        if (slot == 0) return LevelHandler.TutorialTarget;
        LevelHandler.SizeOf(LevelSlots.Table[slot].Level, out int w, out int h);
        int moves = h + (int)Math.Pow(2, w);
        return moves / 2 * 10;
    }

    private void RefreshDaily(IPreferenceStore prefs)
    {
        var today = DailyRecord.Today(Engine.Clock);
        dailyPlayed.Text = N(DailyRecord.PlayedCount(prefs));
        dailyStreak.Text = N(DailyRecord.CurrentStreak(prefs, today));
        dailyLongest.Text = N(DailyRecord.LongestStreak(prefs));
        int best = DailyRecord.BestOf(prefs, today);
        dailyToday.Text = best > 0 ? "Today's best " + N(best) : "Today's board not played yet";
    }

    private void RefreshSpeeds(IPreferenceStore prefs)
    {
        var bests = new int[speedBars.Length];
        int top = 0;
        for (int i = 0; i < bests.Length; i++)
        {
            bests[i] = Math.Max(0, prefs.GetInt(stage.BestKeyFor(i + 1)));
            top = Math.Max(top, bests[i]);
        }
        for (int i = 0; i < bests.Length; i++)
        {
            float h = MathF.Max(6f, Share(bests[i], top) * speedChartHeight);
            var rect = speedBars[i].Rect!;
            rect.Y = _speedBottoms[i] - h;
            rect.H = h;
            speedBars[i].Image!.Color = bests[i] > 0 && bests[i] == top ? Theme.Accent : Theme.Muted.WithAlpha(bests[i] > 0 ? 0.8f : 0.25f);
            speedBest[i].Label!.Text = bests[i] > 0 ? N(bests[i]) : "";
            // The figure sits on its bar.
            speedBest[i].Rect!.Y = rect.Y - speedBest[i].Rect!.H;
        }
    }

    private void RefreshFreePlay(IPreferenceStore prefs)
    {
        var found = new List<(int best, int w, int h, string signs)>();
        for (int w = FreePlay.MinWidth; w <= FreePlay.MaxWidth; w++)
        {
            for (int h = FreePlay.MinHeight; h <= FreePlay.MaxHeight; h++)
            {
                foreach (string signs in FreePlay.SignSets)
                {
                    int best = Math.Max(0, prefs.GetInt(FreePlay.BestKey(w, h, signs)));
                    if (best > 0) found.Add((best, w, h, signs));
                }
            }
        }
        found.Sort((a, b) => b.best != a.best ? b.best.CompareTo(a.best) : (b.w * b.h).CompareTo(a.w * a.h));
        for (int i = 0; i < freeRows.Length; i++)
        {
            freeRows[i].Text = i < found.Count ? $"{N(found[i].w)} \u00D7 {N(found[i].h)}   {Glyphs(found[i].signs)}   \u00B7   {N(found[i].best)}" : "";
        }
        freeNone.Text = found.Count == 0 ? "No free-play board scored yet" : "";
    }
}
