namespace Sumfall.Platform;

/// <summary>The system's clipboard: what the player copies out of the game to paste elsewhere.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard, in place of what was there.</summary>
    void SetText(string text);
}

/// <summary>A clipboard that only remembers what it was given: the headless host and the tests.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly List<string> _texts = new();

    /// <summary>Every text put on the clipboard, in order.</summary>
    public IReadOnlyList<string> Texts => _texts;

    /// <summary>What a paste would give now, or null when nothing was copied.</summary>
    public string? Text => _texts.Count > 0 ? _texts[^1] : null;

    public void SetText(string text) => _texts.Add(text ?? "");
}
