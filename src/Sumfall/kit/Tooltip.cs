using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>
/// The label of an icon button, shown beside it: when the mouse has rested on the button for a
/// moment, or at once when the keyboard's focus ring comes to it. It reads the button's
/// <see cref="Button.Tooltip"/>, sits above the button (below it near the window's top) and
/// stays inside the window. It lies over everything and lets the pointer through.
/// </summary>
public sealed class Tooltip : Behaviour
{
    /// <summary>How long the mouse rests on a button before its tooltip shows, in real seconds.</summary>
    public const float HoverDelaySeconds = 0.4f;
    public const float TextSize = 36f;
    public const float Height = 64f;
    public const float Gap = 14f;
    /// <summary>A generous width per letter of the game's bold type, as a share of its size: the text shrinks to its box, never runs out of it.</summary>
    private const float LetterWidth = 0.64f;
    private const float Padding = 28f;
    private const float WindowMargin = 16f;

    /// <summary>The bubble: a panel with the label as its only child.</summary>
    public GameObject bubble = null!;
    /// <summary>The button under the keyboard's focus ring, when the keyboard is in use.</summary>
    public Func<GameObject?> focused = () => null;

    private GameObject? _hovered;
    private float _hoverSeconds;

    /// <summary>The button whose tooltip is shown, or null.</summary>
    public GameObject? Showing { get; private set; }

    protected internal override void Update()
    {
        var input = Engine.Input;
        var hovered = Engine.HoveredButton;
        if (hovered != _hovered)
        {
            _hovered = hovered;
            _hoverSeconds = 0f;
        }
        else if (hovered != null)
        {
            _hoverSeconds += Engine.Time.UnscaledDeltaTime;
        }

        GameObject? target = null;
        if (input.KeyboardInUse) target = focused();
        else if (hovered != null && !input.PointerHeld && _hoverSeconds >= HoverDelaySeconds) target = hovered;
        if (target is not { activeInHierarchy: true, Button.Tooltip: { Length: > 0 } }) target = null;
        Show(target);
    }

    private void Show(GameObject? target)
    {
        if (target == null)
        {
            Showing = null;
            if (bubble.activeSelf) bubble.SetActive(false);
            return;
        }
        if (target != Showing)
        {
            Showing = target;
            var label = bubble.GetChild(0).Label!;
            label.Text = target.Button!.Tooltip!;
            var r = bubble.Rect!;
            r.W = label.Text.Length * TextSize * LetterWidth + 2 * Padding;
            r.H = Height;
            Engine.Reshape(bubble.GetChild(0), Padding, 0, r.W - 2 * Padding, Height);
        }
        Place(target);
        if (!bubble.activeSelf) bubble.SetActive(true);
        // Over everything, also over a screen opened after it and over the focus ring.
        bubble.SetAsLastSibling();
    }

    // Above the button, or below it where the window's top leaves no room; inside the window.
    private void Place(GameObject target)
    {
        var window = Engine.AbsoluteRect(Engine.Canvas);
        var b = Engine.AbsoluteRect(target);
        var r = bubble.Rect!;
        float y = b.Y - Gap - r.H;
        if (y < window.Y + WindowMargin) y = b.Y + b.H + Gap;
        float x = b.X + b.W * 0.5f - r.W * 0.5f;
        x = Math.Clamp(x, window.X + WindowMargin, MathF.Max(window.X + WindowMargin, window.X + window.W - WindowMargin - r.W));
        var local = Platform.Engine.CanvasToLocal(bubble.Parent, new System.Numerics.Vector2(x, y));
        r.X = local.X;
        r.Y = local.Y;
    }
}
