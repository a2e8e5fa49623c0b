using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>
/// A card over everything: a group the size of the window holding a dim that takes the pointer
/// and a solid card with a shadow, then, as the screen asks, the card's title and a round close
/// mark in its top right corner. The parts are named from one prefix ("Settings" makes
/// "SettingsDim", "SettingsCard", "SettingsTitle" and "SettingsClose") and made in the order they
/// are asked for, so a screen puts its own content before or after them.
/// </summary>
public sealed class ModalCard
{
    public const float CornerRadius = 56f;
    public const float TitleHeight = 110f;
    /// <summary>The title's usual size: a little under the titles of whole screens.</summary>
    public const float TitleSize = Theme.TitleSize * 0.85f;
    public const float CloseSize = 96f;
    /// <summary>The close mark's left edge, from the card's right edge.</summary>
    public const float CloseInset = 124f;
    public const float CloseTop = 28f;
    public static readonly Color CloseColor = Color.Hex("#3A4680");

    private readonly Engine _engine;
    private readonly string _prefix;

    /// <summary>The group over the whole window: shown and hidden as the screen.</summary>
    public GameObject Root { get; }
    public GameObject Card { get; }

    private ModalCard(Engine engine, string prefix, GameObject root, GameObject card)
    {
        _engine = engine;
        _prefix = prefix;
        Root = root;
        Card = card;
    }

    /// <summary>The group <paramref name="name"/> under <paramref name="parent"/>, its dim, and the card at (x, y, w, h) in canvas units.</summary>
    public static ModalCard Build(Engine e, GameObject parent, string name, string prefix, float x, float y, float w, float h,
        float dimAlpha = Widgets.DimAlpha, Color? color = null, float radius = CornerRadius)
    {
        var root = UiKit.Group(e, parent, name, 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.Dim(e, root, prefix + "Dim", dimAlpha);
        var card = UiKit.Panel(e, root, prefix + "Card", x, y, w, h, color ?? Theme.CardSolid, radius, shadow: true);
        // Sized by the window's shorter side: as built in a portrait window, zoomed in a landscape one.
        Place.Card(e, card);
        return new ModalCard(e, prefix, root, card);
    }

    /// <summary>The card's title: by default centred across the card's whole width.</summary>
    public GameObject Title(string text, float y, float size = TitleSize, Color? color = null, float height = TitleHeight,
        float x = 0f, float? width = null, TextAlign align = TextAlign.Center) =>
        UiKit.Label(_engine, Card, _prefix + "Title", x, y, width ?? Card.Rect!.BuiltWidth - x, height, text, size, color ?? Theme.CardText, align);

    /// <summary>The round "×" in the card's top right corner; <paramref name="name"/> replaces the prefix's own.</summary>
    public GameObject Close(Action onClick, float top = CloseTop, string? name = null)
    {
        string n = name ?? _prefix + "Close";
        var close = Widgets.RoundButton(_engine, Card, n, Card.Rect!.BuiltWidth - CloseInset, top, CloseSize, Picture.None, onClick, CloseColor, tip: "Close");
        UiKit.Label(_engine, close, n + " Mark", 0, 0, CloseSize, CloseSize, "\u00D7", 64f, Theme.CardText);
        return close;
    }

    /// <summary>A close mark that hides the whole card.</summary>
    public GameObject CloseHides() => Close(() => Root.SetActive(false));
}
