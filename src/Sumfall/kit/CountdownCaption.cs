using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>
/// Keeps a countdown row tidy: the caption shows while the time counts down; "Full" stands alone,
/// placed as the whole row asks. The row changes only when the state flips.
/// </summary>
public sealed class CountdownCaption : Behaviour
{
    public GameObject time = null!;
    public GameObject caption = null!;
    public RectF counting;
    public TextAlign countingAlign;
    public RectF full;
    public TextAlign fullAlign;
    private int _state = -1;

    protected internal override void OnEnable() => Apply();

    protected internal override void Update() => Apply();

    private void Apply()
    {
        string text = time.Label!.Text;
        int state = text.Length == 0 ? 0 : text == FuelScript.FullText ? 2 : 1;
        if (state == _state) return;
        _state = state;
        caption.SetActive(state == 1);
        var rect = state == 2 ? full : counting;
        var r = time.Rect!;
        r.X = rect.X;
        r.Y = rect.Y;
        r.W = rect.W;
        r.H = rect.H;
        time.Label.Align = state == 2 ? fullAlign : countingAlign;
    }
}
