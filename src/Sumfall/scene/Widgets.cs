using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>Small composite widgets used on several screens.</summary>
public static class Widgets
{
    /// <summary>A chip with a coin and the coins held.</summary>
    public static GameObject CoinsChip(Engine e, GameObject parent, string name, float x, float y)
    {
        var chip = UiKit.Panel(e, parent, name, x, y, 220, 96, Theme.Card, 48f, blocksPointer: false);
        UiKit.Image(e, chip, name + " Icon", 18, 18, 60, 60, Picture.Coin, Theme.Accent);
        var label = UiKit.Label(e, chip, name + " Text", 90, 0, 110, 96, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right);
        label.AddBehaviour(new CoinsManagement());
        return chip;
    }

    /// <summary>A chip with a heart and the lives held.</summary>
    public static GameObject LivesChip(Engine e, GameObject parent, string name, float x, float y)
    {
        var chip = UiKit.Panel(e, parent, name, x, y, 190, 96, Theme.Card, 48f, blocksPointer: false);
        UiKit.Image(e, chip, name + " Icon", 18, 18, 60, 60, Picture.Heart, Theme.Danger);
        var label = UiKit.Label(e, chip, name + " Text", 90, 0, 80, 96, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right);
        label.AddBehaviour(new LifeManagement());
        return chip;
    }

    /// <summary>A round icon button.</summary>
    public static GameObject RoundButton(Engine e, GameObject parent, string name, float x, float y, float size,
        Picture picture, Action onClick, Color? color = null, Color? iconColor = null)
    {
        var b = UiKit.Button(e, parent, name, x, y, size, size, "", onClick, color ?? Theme.Card);
        b.Button!.CornerRadius = size * 0.5f;
        var icon = UiKit.Image(e, b, name + " Icon", size * 0.25f, size * 0.25f, size * 0.5f, size * 0.5f, picture, iconColor ?? Theme.CardText);
        _ = icon;
        return b;
    }

    /// <summary>A dimming layer over everything below it that takes the pointer.</summary>
    public static GameObject Dim(Engine e, GameObject parent, string name, float alpha = 0.72f) =>
        UiKit.Panel(e, parent, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight, Color.Hex("#0B1026", alpha), 0f);

    /// <summary>A full-screen background in the game's gradient.</summary>
    public static GameObject Backdrop(Engine e, GameObject parent, string name)
    {
        var o = UiKit.Panel(e, parent, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight, Theme.BackgroundTop, 0f);
        o.Panel!.BottomColor = Theme.BackgroundBottom;
        return o;
    }
}
