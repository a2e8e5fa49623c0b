using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The main menu's line about the save: "Progress can't be saved: ..." while changes do not reach
/// the disk, and, once, the name a damaged save was kept aside under. Each message stays until the
/// player dismisses it; a new message (the save fails later in the run, say) shows again.
/// </summary>
public sealed class StoreNotice : Behaviour
{
    public const string CannotSavePrefix = "Progress can't be saved: ";

    public GameObject banner = null!;
    public Label text = null!;

    private readonly HashSet<string> _dismissed = new();
    private int _seenVersion = -1;

    /// <summary>The message shown now, or null.</summary>
    public string? Showing => banner.activeSelf ? text.Text : null;

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update()
    {
        // Only a change of the store's status can bring something new to say.
        if (Engine.Prefs.Status.Version != _seenVersion) Refresh();
    }

    /// <summary>The dismiss control: this message is read, the next one (if any) shows.</summary>
    public void Dismiss()
    {
        if (banner.activeSelf) _dismissed.Add(text.Text);
        Refresh();
    }

    private void Refresh()
    {
        var status = Engine.Prefs.Status;
        _seenVersion = status.Version;
        string? message = null;
        if (status.CannotSave is { } reason && !_dismissed.Contains(CannotSavePrefix + reason + "."))
            message = CannotSavePrefix + reason + ".";
        else if (status.KeptAside is { } aside && !_dismissed.Contains(KeptAsideText(aside)))
            message = KeptAsideText(aside);
        if (message != null) text.Text = message;
        banner.SetActive(message != null);
    }

    public static string KeptAsideText(string name) => $"Unreadable save kept aside as {name}.";
}
