using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The main menu's card of notices, near the top: "Progress can't be saved" with the reason and
/// the one thing to do while changes do not reach the disk; a damaged save that was kept aside,
/// with what it gave back; and the host's own notes (a font that could not be used). One notice
/// at a time, each until the player dismisses it; a new one (the save fails later in the run,
/// say) shows again.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    public const string CannotSavePrefix = NoticeText.CannotSaveTitle + ": ";

    /// <summary>Characters a line of the card holds at its text size.</summary>
    public const int LineChars = NoticeText.MaxChars;

    public GameObject banner = null!;
    public Label title = null!;
    /// <summary>The lines under the title: what happened, then what to do.</summary>
    public Label[] lines = Array.Empty<Label>();
    /// <summary>The last line's colour when it says what to do.</summary>
    public Color adviceColor;
    public Color textColor;

    /// <summary>The main line: the first under the title.</summary>
    public Label text => lines[0];

    private readonly HashSet<string> _dismissed = new();
    private int _seenVersion = -1, _seenNotes = -1;

    /// <summary>The notice shown now, or null.</summary>
    public Notice? Current { get; private set; }

    /// <summary>The notice shown now, as one line of text ("Progress can't be saved: ..."), or null.</summary>
    public string? Showing => banner.activeSelf && Current != null ? Current.Title + ": " + Current.Text : null;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update()
    {
        // Only a change of the store's status, or a new note, can bring something new to say.
        if (Engine.Prefs.Status.Version != _seenVersion || Engine.Notices.Version != _seenNotes) Refresh();
    }

    /// <summary>The dismiss control: this notice is read, the next one (if any) shows.</summary>
    public void Dismiss()
    {
        if (Current != null) _dismissed.Add(Current.Key);
        Refresh();
    }

    private IEnumerable<Notice> Pending()
    {
        var status = Engine.Prefs.Status;
        if (status.CannotSave is { } reason) yield return NoticeText.CannotSave(reason);
        if (status.KeptAside is { } aside) yield return NoticeText.Damaged(aside, status.Recovery);
        foreach (var (title, line) in Engine.Notices.Notes) yield return new Notice(title, line);
    }

    private void Refresh()
    {
        _seenVersion = Engine.Prefs.Status.Version;
        _seenNotes = Engine.Notices.Version;
        Current = null;
        foreach (var notice in Pending())
        {
            if (_dismissed.Contains(notice.Key)) continue;
            Current = notice;
            break;
        }
        if (Current != null) Show(Current);
        banner.SetActive(Current != null);
    }

    private void Show(Notice notice)
    {
        title.Text = notice.Title;
        var body = NoticeText.Lines(notice.Text, LineChars);
        var advice = notice.Advice == null ? new List<string>() : NoticeText.Lines(notice.Advice, LineChars);
        // The advice keeps its lines; what happened gets the rest.
        int room = Math.Max(1, lines.Length - advice.Count);
        if (body.Count > room) body = body.Take(room).ToList();
        for (int i = 0; i < lines.Length; i++)
        {
            bool isAdvice = i >= body.Count && i - body.Count < advice.Count;
            lines[i].Text = i < body.Count ? body[i] : isAdvice ? advice[i - body.Count] : "";
            lines[i].Color = isAdvice ? adviceColor : textColor;
        }
    }

    /// <summary>The line about a damaged save kept aside under <paramref name="name"/> (with nothing read back from it).</summary>
    public static string KeptAsideText(string name) => NoticeText.Damaged(name, null).Text;
}
