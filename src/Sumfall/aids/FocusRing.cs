using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.Aids;

/// <summary>
/// Menus by keyboard. Tab and the arrows move a ring over the usable buttons of the screen in
/// reading order (Shift+Tab, Up and Left go back; both ends wrap), Enter or Space presses the
/// button under the ring, which starts on the screen's main button; the first key pressed on a
/// screen, Enter too, only shows the ring there. A button is usable when it is
/// shown, can be pressed and nothing covers it, so a pop-up or the loading cover takes the ring
/// from the screen under it. Buttons in a scroll view (the level map) are scrolled into sight as
/// the ring reaches them; Page Up and Page Down scroll the view a page. The ring shows only while
/// the keyboard is in use. While a level is played the board has the keys; Tab brings the ring to
/// the play screen's buttons and an arrow takes it back to the board. On a slider,
/// Left and Right set its value.
/// </summary>
public sealed class FocusRing : Behaviour
{
    private const float RowTolerance = 40f;
    private const float Margin = 12f;
    private const float ScrollMargin = 90f;

    /// <summary>The ring drawn around the focused button: an interface element on top of everything.</summary>
    public GameObject? ring;

    /// <summary>The board's tile picker: while it has the keys, the ring keeps to the play screen's buttons (Tab).</summary>
    public TilePicker? picker;

    private readonly List<GameObject> _buttons = new();
    // The ring is being used: it follows screen changes until the mouse takes over again.
    private bool _inUse;
    private readonly Comparison<GameObject> _readingOrder;

    /// <summary>The button under the ring, or null.</summary>
    public GameObject? Focused { get; private set; }

    public FocusRing() => _readingOrder = ReadingOrder;

    protected internal override void Update()
    {
        var input = Engine.Input;
        // Without the keyboard in use the ring is off (and off the play screen), whoever has the keys.
        if (!input.KeyboardInUse)
        {
            Hide();
            return;
        }
        bool boardHasKeys = picker is { TakesKeys: true };
        if (!boardHasKeys) OnPlayScreen = false;
        if (boardHasKeys && !PlayScreenKeys(input))
        {
            Hide();
            return;
        }
        var keys = input.KeysDown;
        if (keys.Count == 0 && !_inUse) return;

        Collect();
        if (Focused != null && !_buttons.Contains(Focused)) Focused = null;
        bool acted = false;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key is GameKey.Pause) continue; // the level's, not the menus'
            if (key is GameKey.PageUp or GameKey.PageDown)
            {
                Page(key == GameKey.PageUp);
                acted = true;
                continue;
            }
            if (_buttons.Count == 0) continue;
            if (Focused == null)
            {
                // The first key only shows where the ring starts, on the screen's main button: an
                // Enter pressed before the ring was seen never presses a button the player did not see.
                Focused = FirstFocus();
                acted = true;
                continue;
            }
            // Left and Right set a slider under the ring instead of moving on.
            if (key is GameKey.Left or GameKey.Right && Focused!.GetBehaviour<Slider>() is { } slider)
            {
                slider.Step(key == GameKey.Right ? 1 : -1);
                acted = true;
                continue;
            }
            switch (key)
            {
                case GameKey.Tab:
                case GameKey.Down:
                case GameKey.Right:
                    Step(1);
                    break;
                case GameKey.ShiftTab:
                case GameKey.Up:
                case GameKey.Left:
                    Step(-1);
                    break;
                case GameKey.Enter:
                case GameKey.Space:
                    var pressed = Focused!;
                    pressed.Button!.Click();
                    acted = true;
                    // What the press opened gets its own ring from the next frame on.
                    if (!pressed.activeInHierarchy) Focused = null;
                    continue;
            }
            acted = true;
            ScrollIntoSight(Focused!);
        }
        if (acted)
        {
            input.TakeKeys();
            _inUse = true;
        }
        // A screen that just opened (or one whose focused button went away) starts on its main button.
        if (Focused == null && _buttons.Count > 0 && _inUse && !acted) Focused = FirstFocus();
        Place();
    }

    /// <summary>The ring is over the play screen's own buttons (pause, the tutorial's cards), taken there by Tab.</summary>
    public bool OnPlayScreen { get; private set; }

    // While a board is played its cursor has the arrows and Enter; Tab brings the ring to the play
    // screen's buttons, and an arrow gives the keys back to the board.
    private bool PlayScreenKeys(Input input)
    {
        var keys = input.KeysDown;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key is GameKey.Tab or GameKey.ShiftTab) OnPlayScreen = true;
            else if (key is GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right) OnPlayScreen = false;
        }
        return OnPlayScreen;
    }

    private void Hide()
    {
        OnPlayScreen = false;
        _inUse = false;
        Focused = null;
        if (ring is { activeSelf: true }) ring.SetActive(false);
    }

    private void Step(int by)
    {
        int i = _buttons.IndexOf(Focused!);
        int n = _buttons.Count;
        Focused = _buttons[((i + by) % n + n) % n];
    }

    /// <summary>The screen's main button, else the first in reading order.</summary>
    private GameObject FirstFocus()
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].Button!.Primary) return _buttons[i];
        }
        return _buttons[0];
    }

    /// <summary>The usable buttons of what is on screen, in reading order.</summary>
    public IReadOnlyList<GameObject> UsableButtons()
    {
        Collect();
        return _buttons;
    }

    private void Collect()
    {
        _buttons.Clear();
        Walk(Engine.Canvas);
        _buttons.Sort(_readingOrder);
    }

    private void Walk(GameObject o)
    {
        if (!o.activeSelf || o.Removed || o.Rect == null) return;
        if (o.Button is { Interactable: true } && o.Rect.Alpha > 0.05f && Uncovered(o)) _buttons.Add(o);
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i));
    }

    // Nothing that takes the pointer lies over the button's middle (for a button in a scroll view,
    // over the middle of the view: the ring scrolls it into sight).
    private bool Uncovered(GameObject button)
    {
        var view = ScrollViewOf(button);
        var probe = view ?? button;
        var hit = Engine.HitTestUi(Engine.AbsoluteRect(probe).Center);
        for (var p = hit; p != null; p = p.Parent)
        {
            if (p == probe) return true;
        }
        return false;
    }

    private static GameObject? ScrollViewOf(GameObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.Scroll != null) return p;
        }
        return null;
    }

    // Rows by the middle's height in steps of RowTolerance (a total order, so sorting is stable), then left to right.
    private static int ReadingOrder(GameObject a, GameObject b)
    {
        var ra = Engine.AbsoluteRect(a);
        var rb = Engine.AbsoluteRect(b);
        int rowA = (int)MathF.Round(ra.Center.Y / RowTolerance), rowB = (int)MathF.Round(rb.Center.Y / RowTolerance);
        if (rowA != rowB) return rowA.CompareTo(rowB);
        return ra.Center.X.CompareTo(rb.Center.X);
    }

    private void ScrollIntoSight(GameObject button)
    {
        var view = ScrollViewOf(button);
        var content = view?.Scroll!.Content;
        if (view?.Rect == null || content?.Rect == null) return;
        var area = Engine.AbsoluteRect(view);
        var r = Engine.AbsoluteRect(button);
        float shift = 0f;
        if (r.Y < area.Y + ScrollMargin) shift = area.Y + ScrollMargin - r.Y;
        else if (r.Y + r.H > area.Y + area.H - ScrollMargin) shift = area.Y + area.H - ScrollMargin - (r.Y + r.H);
        if (shift != 0f) ScrollBy(view, shift);
    }

    // Moves the content down by dy canvas units (up when negative), within its ends.
    private static void ScrollBy(GameObject view, float dy)
    {
        var content = view.Scroll!.Content!;
        float range = content.Rect!.H - view.Rect!.H;
        if (range <= 0f) return;
        view.Scroll.VerticalPosition += dy / range;
        content.Rect.Y = -(1f - view.Scroll.VerticalPosition) * range;
    }

    /// <summary>A page of the scroll view on screen, and the ring to the button nearest the middle of what shows.</summary>
    private void Page(bool up)
    {
        GameObject? view = Focused != null ? ScrollViewOf(Focused) : null;
        if (view == null)
        {
            for (int i = 0; i < _buttons.Count && view == null; i++) view = ScrollViewOf(_buttons[i]);
        }
        if (view?.Rect == null) return;
        ScrollBy(view, (up ? 1f : -1f) * (view.Rect.H - 2 * ScrollMargin));
        var centre = Engine.AbsoluteRect(view).Center;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _buttons.Count; i++)
        {
            if (ScrollViewOf(_buttons[i]) != view) continue;
            float d = MathF.Abs(Engine.AbsoluteRect(_buttons[i]).Center.Y - centre.Y);
            if (d < bestDistance) { bestDistance = d; best = _buttons[i]; }
        }
        if (best != null) Focused = best;
    }

    private void Place()
    {
        if (ring?.Rect == null) return;
        bool show = Focused != null;
        if (ring.activeSelf != show) ring.SetActive(show);
        if (!show) return;
        // Over everything, also over a screen opened after it (a video, a leaderboard).
        ring.SetAsLastSibling();
        var r = Engine.AbsoluteRect(Focused!);
        // The ring's own parent may be offset (the canvas spans the window): place it by difference.
        var parentOrigin = Engine.AbsoluteRect(ring);
        float ox = parentOrigin.X - ring.Rect.X, oy = parentOrigin.Y - ring.Rect.Y;
        float s = Focused!.Rect!.Scale;
        // A button in a zoomed card is drawn larger than its own rect says.
        float zoom = Focused.Rect.W > 0f ? r.W / Focused.Rect.W : 1f;
        float w = r.W * s, h = r.H * s;
        ring.Rect.X = r.X + (r.W - w) * 0.5f - Margin - ox;
        ring.Rect.Y = r.Y + (r.H - h) * 0.5f - Margin - oy;
        ring.Rect.W = w + 2 * Margin;
        ring.Rect.H = h + 2 * Margin;
        if (ring.Image != null) ring.Image.CornerRadius = Focused.Button!.CornerRadius * zoom * s + Margin;
    }
}
