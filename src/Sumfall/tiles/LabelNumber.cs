using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The number a label shows (the moves left, the score), read back from its text once for each
/// change of the text instead of parsed at every look. Reads as <see cref="int.TryParse(string, out int)"/>
/// does: false for a text that is no number (the "X" of a lost level).
/// </summary>
public sealed class LabelNumber
{
    private Label? _label;
    private int _version;
    private bool _isNumber;
    private int _value;

    public bool TryRead(Label label, out int value)
    {
        if (!ReferenceEquals(label, _label) || label.Version != _version)
        {
            _label = label;
            _version = label.Version;
            _isNumber = int.TryParse(label.Text, out _value);
        }
        value = _value;
        return _isNumber;
    }

    /// <summary>The number, or 0 when the text is none.</summary>
    public int Read(Label label) => TryRead(label, out int value) ? value : 0;
}

/// <summary>The texts of numbers as the labels show them: those of small numbers made once each, the rest as they come.</summary>
public static class NumberText
{
    private const int Kept = 2048;
    // Filled as numbers are first shown; a text is the same whichever thread made it first.
    private static readonly string?[] Texts = new string?[Kept];

    public static string Of(int n)
    {
        if ((uint)n >= Kept) return n.ToString();
        return Texts[n] ??= n.ToString();
    }
}
