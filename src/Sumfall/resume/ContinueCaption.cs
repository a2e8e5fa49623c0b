using System.Globalization;
using Sumfall.Platform;

namespace Sumfall.Resume;

/// <summary>
/// The main menu's Play button while a level is put away: "Continue level N", and under it where
/// the level stands, for Play goes on with that level first.
/// </summary>
public sealed class ContinueCaption : Behaviour
{
    public const string PlayText = "Play";

    public BoardShelf shelf = null!;
    public GameObject caption = null!;
    /// <summary>The small line under the caption: score and moves of the level put away.</summary>
    public GameObject standing = null!;
    /// <summary>The caption's size and place with and without the line under it.</summary>
    public float playSize = 64f, continueSize = 50f, continueY = 20f, continueHeight = 74f;

    private int _shown = -1;
    private float _builtY, _builtHeight;

    protected internal override void Awake()
    {
        _builtY = caption.Rect!.Y;
        _builtHeight = caption.Rect.H;
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void Update()
    {
        if (shelf.Version != _shown) Refresh();
    }

    private void Refresh()
    {
        var saved = shelf.Peek(Resume.BoardKind.Level);
        _shown = shelf.Version;
        var rect = caption.Rect!;
        var text = caption.Label!;
        if (saved == null)
        {
            text.Text = PlayText;
            text.FontSize = playSize;
            rect.Y = _builtY;
            rect.H = _builtHeight;
            standing.SetActive(false);
            return;
        }
        text.Text = "Continue level " + (saved.Slot + 1).ToString(CultureInfo.InvariantCulture);
        text.FontSize = continueSize;
        rect.Y = continueY;
        rect.H = continueHeight;
        standing.Label!.Text = string.Create(CultureInfo.InvariantCulture,
            $"{saved.Score} / {saved.ScoreTarget} \u00B7 {saved.MovesLeft} {(saved.MovesLeft == 1 ? "move" : "moves")} left");
        standing.SetActive(true);
    }
}
