using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>Small builders for interface elements, so the screens read as layouts.</summary>
public static class UiKit
{
    /// <summary>A grouping element: no picture, lets the pointer through.</summary>
    public static GameObject Group(Engine e, GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = e.CreateUi(name, parent, x, y, w, h);
        FillWindowIfScreen(e, o);
        return o;
    }

    /// <summary>
    /// A group or panel built over the whole canvas column is a screen layer (a screen, a dim, a
    /// backdrop): it stretches over the whole window, whatever its shape, and what it holds stays
    /// where it was built, in the column centred in the window. Made straight on the canvas it is
    /// one of the game's screens: while shown, the screens before it take no input.
    /// </summary>
    private static void FillWindowIfScreen(Engine e, GameObject o)
    {
        var r = o.Rect!;
        if (r.X != 0f || r.Y != 0f || r.W != Engine.CanvasWidth || r.H != Engine.CanvasHeight) return;
        e.SetLayout(o, Anchors.Fill());
        if (o.Parent == e.Canvas) r.Screen = true;
    }

    /// <summary>A card or cover: a filled rounded rect that takes the pointer.</summary>
    public static GameObject Panel(Engine e, GameObject parent, string name, float x, float y, float w, float h,
        Color color, float radius = 32f, bool blocksPointer = true, bool shadow = false)
    {
        var o = e.CreateUi(name, parent, x, y, w, h);
        o.Panel = new Panel { Color = color, CornerRadius = radius, Shadow = shadow };
        o.Rect!.RaycastTarget = blocksPointer;
        FillWindowIfScreen(e, o);
        return o;
    }

    public static GameObject Label(Engine e, GameObject parent, string name, float x, float y, float w, float h,
        string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var o = e.CreateUi(name, parent, x, y, w, h);
        o.Label = new Label { Text = text, FontSize = size, Color = color, Align = align };
        return o;
    }

    public static GameObject Image(Engine e, GameObject parent, string name, float x, float y, float w, float h,
        Picture picture, Color color)
    {
        var o = e.CreateUi(name, parent, x, y, w, h);
        o.Image = new Image { Picture = picture, Color = color };
        return o;
    }

    /// <summary>
    /// A button with a centred caption; <paramref name="onClick"/> is its one scene operation. Every
    /// button made here clicks (an <see cref="onButtonClick"/> raises the game's click event after the operation).
    /// </summary>
    public static GameObject Button(Engine e, GameObject parent, string name, float x, float y, float w, float h,
        string caption, Action onClick, Color? color = null, Color? textColor = null, float textSize = Theme.ButtonSize)
    {
        var o = e.CreateUi(name, parent, x, y, w, h);
        o.Button = new Button { Color = color ?? Theme.Accent, CornerRadius = MathF.Min(h * 0.5f, 48f) };
        o.Rect!.RaycastTarget = true;
        o.Button.AddListener(onClick);
        o.AddBehaviour(new onButtonClick());
        if (caption.Length > 0)
        {
            Label(e, o, name + " Caption", 0, 0, w, h, caption, textSize, textColor ?? Theme.Ink);
        }
        return o;
    }
}
