using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Practice;

/// <summary>
/// The free-play card: a board size from 3 × 3 to 8 × 10 and the signs that take part (at least
/// one), the best score kept for that choice, and Play, which is offered only for a set of signs
/// the boards can be dealt with.
/// </summary>
public sealed class FreePlayChooser : Behaviour
{
    public const string UnknownMix = "+ with \u00D7 alone, and any three signs, are not on offer";
    public const string PickSigns = "Tap a sign to take it in or out";

    public FreePlay freePlay = null!;
    public Label widthText = null!, heightText = null!, note = null!, bestText = null!;
    public Button play = null!;
    /// <summary>Play's caption: "Continue" while the choice is the board put away.</summary>
    public Label? playCaption;
    /// <summary>The size and signs of a free-play board put away, or null (set by the scene).</summary>
    public Func<(int width, int height, string signs)?>? putAway;
    /// <summary>Goes on with the board put away (set by the scene).</summary>
    public Action? continuePutAway;
    public (Button button, Label glyph, string sign)[] signButtons = Array.Empty<(Button, Label, string)>();

    public int Width { get; private set; } = 5;
    public int Height { get; private set; } = 7;
    private readonly bool[] _on = { true, true, true, true };

    /// <summary>The chosen signs as tags in the chooser's order, for instance "+-".</summary>
    public string SignSet
    {
        get
        {
            var s = "";
            for (int i = 0; i < _on.Length; i++) if (_on[i]) s += FreePlay.Signs[i];
            return s;
        }
    }

    protected internal override void OnEnable()
    {
        // A board put away is what the card offers first.
        if (putAway?.Invoke() is var (w, h, signs))
        {
            Width = w;
            Height = h;
            for (int i = 0; i < _on.Length; i++) _on[i] = signs.Contains(FreePlay.Signs[i], StringComparison.Ordinal);
        }
        Refresh();
    }

    /// <summary>The choice on the card is the board put away.</summary>
    public bool OnPutAway => putAway?.Invoke() is var (w, h, signs) && (w, h, signs) == (Width, Height, SignSet);

    public void Wider(int by)
    {
        Width = Math.Clamp(Width + by, FreePlay.MinWidth, FreePlay.MaxWidth);
        Refresh();
    }

    public void Taller(int by)
    {
        Height = Math.Clamp(Height + by, FreePlay.MinHeight, FreePlay.MaxHeight);
        Refresh();
    }

    /// <summary>Takes a sign in or out; the last one left stays in.</summary>
    public void Flip(int sign)
    {
        if (_on[sign] && SignSet.Length == 1) return;
        _on[sign] = !_on[sign];
        Refresh();
    }

    public void Play()
    {
        if (OnPutAway && continuePutAway != null)
        {
            gameObject.SetActive(false);
            continuePutAway();
            return;
        }
        if (!freePlay.Begin(Width, Height, SignSet)) return;
        gameObject.SetActive(false);
    }

    private void Refresh()
    {
        widthText.Text = Width.ToString();
        heightText.Text = Height.ToString();
        for (int i = 0; i < signButtons.Length; i++)
        {
            var (button, glyph, sign) = signButtons[i];
            // Out is dark with a faint sign, so it never rests on colour alone.
            button.Color = _on[i] ? Theme.OperatorColor(sign) : Color.Hex("#1B2247");
            glyph.Color = Theme.OperatorInk.WithAlpha(_on[i] ? 1f : 0.3f);
        }
        string signs = SignSet;
        bool offered = FreePlay.TryRange(signs, out _, out _);
        play.Interactable = offered;
        note.Text = offered ? PickSigns : UnknownMix;
        note.Color = offered ? Theme.Muted : Theme.Danger;
        if (playCaption != null) playCaption.Text = offered && OnPutAway ? "Continue" : "Play";
        int best = freePlay.BestOf(Width, Height, signs);
        bestText.Text = !offered ? "" : best > 0 ? $"Best on this board: {best}" : "No best score on this board yet";
    }
}
