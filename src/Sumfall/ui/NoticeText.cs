using System.Globalization;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>One notice for the player: a short title, what happened, and the one thing to do (or null).</summary>
public sealed record Notice(string Title, string Text, string? Advice = null)
{
    /// <summary>What the notice is known by once dismissed.</summary>
    public string Key => Title + "\n" + Text;
}

/// <summary>
/// The notices about the player's save and the game's start-up, in the player's words: why
/// progress is not saved and what to do about it, what a damaged save gave back, a note of the host.
/// </summary>
public static class NoticeText
{
    public const string CannotSaveTitle = "Progress can't be saved";
    public const string DamagedTitle = "Your save was damaged";

    /// <summary>Why changes are not saved, as the store says it, made into a notice with what to do.</summary>
    public static Notice CannotSave(string reason) => new(CannotSaveTitle, Sentence(reason), reason switch
    {
        StoreReasons.OtherCopy => "Close the other copy of Sumfall, then restart.",
        StoreReasons.DiskFull => "Free some disk space, then restart.",
        StoreReasons.FolderReadOnly => "Make the data folder writable, then restart.",
        StoreReasons.LockUnusable => "Delete prefs.db.lock from the data folder, then restart.",
        "the save file is read-only" => "Make prefs.db writable, then restart.",
        "another program is using the save file" => "Close that program, then restart.",
        _ => "Restart the game. If this stays, see sumfall.log.",
    });

    /// <summary>A damaged save kept aside, with what it gave back.</summary>
    public static Notice Damaged(string keptAs, SaveRecovery? recovery)
    {
        if (recovery == null || recovery.Nothing)
            return new Notice(DamagedTitle, $"It could not be recovered; the damaged file is kept as {keptAs}.");
        var progress = new List<string>();
        int settings = 0;
        foreach (var key in recovery.Recovered)
        {
            if (ProgressName(key) is { } name) { if (!progress.Contains(name)) progress.Add(name); }
            else settings++;
        }
        progress.Sort((a, b) => Array.IndexOf(ProgressOrder, a).CompareTo(Array.IndexOf(ProgressOrder, b)));
        if (recovery.Documents.Count > 0) progress.Add(recovery.Documents.Count == 1 ? "the board put away" : "the boards put away");
        // What did not come back: the progress named ("Lost: coins"), the rest counted; a value lost
        // beside others of its kind that came back (one of the statistics) counts as a value reset.
        var lostProgress = new List<string>();
        int reset = recovery.Unreadable;
        bool onlySettings = true;
        foreach (var key in recovery.Dropped)
        {
            if (ProgressName(key) is not { } name) reset++;
            else if (progress.Contains(name)) { reset++; onlySettings = false; }
            else if (!lostProgress.Contains(name)) lostProgress.Add(name);
        }
        string resetWhat = onlySettings ? "setting" : "value";
        bool nothingLost = recovery.Whole && recovery.Dropped.Count == 0 && recovery.Unreadable == 0;

        // The whole list where the card holds it; the first few and "more" where it does not.
        string text = Recovered(progress, settings, reset, resetWhat, lostProgress, nothingLost);
        for (int shown = progress.Count - 1; shown >= 1 && Lines(text, MaxChars).Count > MaxLines; shown--)
            text = Recovered(progress.Take(shown).Append("more").ToList(), settings, reset, resetWhat, lostProgress, nothingLost);
        return new Notice(DamagedTitle, text);
    }

    /// <summary>The lines a notice's text and advice share on the card, and the characters a line holds.</summary>
    public const int MaxLines = 3, MaxChars = 36;

    private static string Recovered(List<string> progress, int settings, int reset, string resetWhat, List<string> lostProgress, bool nothingLost)
    {
        string text = progress.Count > 0
            ? "Recovered: " + string.Join(", ", progress)
            : "Recovered: " + Count(settings, "setting");
        if (reset > 0) text += $" ({Count(reset, resetWhat)} reset)";
        text += ".";
        if (lostProgress.Count > 0) text += " Lost: " + string.Join(", ", lostProgress) + ".";
        else if (nothingLost) text += " Nothing was lost.";
        return text;
    }

    private static readonly string[] ProgressOrder =
        { "level record", "coins", "lives", "Shape Run best", "free play bests", "statistics", "daily streak" };

    /// <summary>What the player calls the value under a key of their progress, or null for a setting.</summary>
    public static string? ProgressName(string key) => key switch
    {
        PrefKeys.LevelData => "level record",
        PrefKeys.Coins => "coins",
        PrefKeys.Life => "lives",
        PrefKeys.HighScore => "Shape Run best",
        _ when key.StartsWith(PrefKeys.StageBestPrefix, StringComparison.Ordinal) => "Shape Run best",
        _ when key.StartsWith(PrefKeys.FreePlayBestPrefix, StringComparison.Ordinal) => "free play bests",
        _ when key.StartsWith("Stats ", StringComparison.Ordinal) => "statistics",
        _ when key.StartsWith("Daily ", StringComparison.Ordinal) => "daily streak",
        _ => null,
    };

    private static string Count(int n, string what) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + what + (n == 1 ? "" : "s");

    /// <summary>"the disk is full" as a sentence: "The disk is full."</summary>
    private static string Sentence(string reason) =>
        reason.Length == 0 ? "" : char.ToUpperInvariant(reason[0]) + reason[1..] + (reason.EndsWith('.') ? "" : ".");

    /// <summary>
    /// Breaks a text into lines of at most <paramref name="maxChars"/> characters at spaces (a word
    /// longer than that, a file name say, gets a line of its own and is cut there).
    /// </summary>
    public static List<string> Lines(string text, int maxChars)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > maxChars)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }
}
