using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>Small composite widgets used on several screens.</summary>
public static class Widgets
{
    /// <summary>A chip with a coin and the coins held; with <paramref name="followsWallet"/> off, its number is left to its screen to show.</summary>
    public static GameObject CoinsChip(Engine e, GameObject parent, string name, float x, float y, bool followsWallet = true)
    {
        var chip = UiKit.Panel(e, parent, name, x, y, 220, 96, Theme.Card, 48f, blocksPointer: false);
        UiKit.Image(e, chip, name + " Icon", 18, 18, 60, 60, Picture.Coin, Theme.Accent);
        var label = UiKit.Label(e, chip, name + " Text", 90, 0, 110, 96, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right);
        if (followsWallet) label.AddBehaviour(new CoinsManagement());
        return chip;
    }

    /// <summary>
    /// A chip with a heart and the lives held. With <paramref name="onClick"/> it is a button (it
    /// opens the lives menu, whatever the count); without, a plain display.
    /// </summary>
    public static GameObject LivesChip(Engine e, GameObject parent, string name, float x, float y, Action? onClick = null)
    {
        var chip = onClick == null
            ? UiKit.Panel(e, parent, name, x, y, 190, 96, Theme.Card, 48f, blocksPointer: false)
            : UiKit.Button(e, parent, name, x, y, 190, 96, "", onClick, Theme.Card);
        if (chip.Button != null) chip.Button.Tooltip = "Lives";
        UiKit.Image(e, chip, name + " Icon", 18, 18, 60, 60, Picture.Heart, Theme.Danger);
        var label = UiKit.Label(e, chip, name + " Text", 90, 0, 80, 96, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right);
        label.AddBehaviour(new LifeManagement());
        return chip;
    }

    /// <summary>
    /// The life countdown in small print: a caption and the time ("Next life 9:59"), or "Full" alone
    /// once the lives are full. Returns the time's label, which the life timer writes.
    /// </summary>
    public static Label CountdownRow(Engine e, GameObject parent, string name, float x, float y, float w, float h,
        string caption, TextAlign align, float textSize = Theme.SmallSize)
    {
        var row = UiKit.Group(e, parent, name, x, y, w, h);
        // The time keeps a fixed slot, so the caption does not shift as the digits change.
        float timeWidth = textSize * 2.8f, gap = textSize * 0.3f;
        RectF captionRect, timeRect;
        if (align == TextAlign.Right)
        {
            timeRect = new RectF(w - timeWidth, 0, timeWidth, h);
            captionRect = new RectF(0, 0, w - timeWidth - gap, h);
        }
        else
        {
            // The caption and the time together sit about the middle.
            float middle = w * 0.5f + textSize * 1.9f;
            captionRect = new RectF(0, 0, middle, h);
            timeRect = new RectF(middle + gap, 0, w - middle - gap, h);
        }
        var captionObject = UiKit.Label(e, row, name + " Caption", captionRect.X, 0, captionRect.W, h, caption, textSize, Theme.Muted, TextAlign.Right);
        var time = UiKit.Label(e, row, name + " Time", timeRect.X, 0, timeRect.W, h, "", textSize, Theme.CardText,
            align == TextAlign.Right ? TextAlign.Right : TextAlign.Left);
        row.AddBehaviour(new CountdownCaption
        {
            time = time,
            caption = captionObject,
            counting = timeRect,
            countingAlign = time.Label!.Align,
            full = new RectF(0, 0, w, h),
            fullAlign = align,
        });
        return time.Label!;
    }

    /// <summary>A round icon button.</summary>
    /// <param name="tip">What the button does, in a few words: its tooltip under the mouse and the focus ring.</param>
    public static GameObject RoundButton(Engine e, GameObject parent, string name, float x, float y, float size,
        Picture picture, Action onClick, Color? color = null, Color? iconColor = null, string? tip = null)
    {
        var b = UiKit.Button(e, parent, name, x, y, size, size, "", onClick, color ?? Theme.Card);
        b.Button!.CornerRadius = size * 0.5f;
        b.Button.Tooltip = tip;
        var icon = UiKit.Image(e, b, name + " Icon", size * 0.25f, size * 0.25f, size * 0.5f, size * 0.5f, picture, iconColor ?? Theme.CardText);
        _ = icon;
        return b;
    }

    /// <summary>How much of what lies under a dim shows through it, by default.</summary>
    public const float DimAlpha = 0.72f;

    /// <summary>A dimming layer over everything below it that takes the pointer.</summary>
    public static GameObject Dim(Engine e, GameObject parent, string name, float alpha = DimAlpha) =>
        UiKit.Panel(e, parent, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight, Color.Hex("#0B1026", alpha), 0f);

    /// <summary>A full-screen background in the game's gradient.</summary>
    public static GameObject Backdrop(Engine e, GameObject parent, string name)
    {
        var o = UiKit.Panel(e, parent, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight, Theme.BackgroundTop, 0f);
        o.Panel!.BottomColor = Theme.BackgroundBottom;
        return o;
    }
}
