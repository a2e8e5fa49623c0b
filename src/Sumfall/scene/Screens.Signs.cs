using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>
    /// The card of a sign met for the first time, over the play screen: the sign's tile, what it
    /// does and one worked line, and "Got it".
    /// </summary>
    private static void BuildSignCard(Engine e, GameObject canvas, GameObject playPanel, GameHandler handler, LevelAndStarsHandler stars,
        Board board, GameObject loader)
    {
        const float w = 800f, h = 800f;
        var modal = ModalCard.Build(e, canvas, "SignCard", "Sign", (Engine.CanvasWidth - w) / 2, 470, w, h, 0.7f);
        var root = modal.Root;
        var card = modal.Card;
        modal.Title("A new sign", 44, ModalCard.TitleSize * 0.8f, Theme.Muted);
        var tile = SignTile(e, card, "SignCardTile", (w - 180) / 2, 170, 180, "-");
        var rule = UiKit.Label(e, card, "SignCardRule", 0, 380, w, 80, "", Theme.ButtonSize + 4f, Theme.CardText);
        var detail = UiKit.Label(e, card, "SignCardDetail", 0, 460, w, 50, "", Theme.SmallSize, Theme.Muted);
        var worked = UiKit.Label(e, card, "SignCardWorked", 0, 530, w, 100, "", Theme.TitleSize * 0.75f, Theme.Accent);
        // On an object of its own, always shown: it watches every level start while the card is hidden.
        var signs = e.CreateObject("SignCards").AddBehaviour(new SignCards
        {
            handler = handler,
            stars = stars,
            board = board,
            playPanel = playPanel,
            loader = loader,
            card = root,
            tile = tile,
            glyph = tile.FindDescendant("SignCardTile Glyph")!.Label,
            rule = rule.Label,
            detail = detail.Label,
            worked = worked.Label,
        });
        var gotIt = UiKit.Button(e, card, "SignCardGotIt", (w - 400) / 2, 660, 400, 110, "Got it", signs.GotIt);
        gotIt.Button!.Primary = true;
        root.SetActive(false);
        var play = playPanel.GetBehaviour<OnGameStart>()!;
        play.BackKeyTakers.Add(signs.TakeBackKey);
        play.ScreensOverPlay.Add(root);
    }

    /// <summary>A sign's tile as the board draws it: a rounded square of the sign's colour with its glyph.</summary>
    private static GameObject SignTile(Engine e, GameObject parent, string name, float x, float y, float size, string tag)
    {
        var tile = UiKit.Panel(e, parent, name, x, y, size, size, Theme.OperatorColor(tag), size * 0.2f, blocksPointer: false, shadow: true);
        UiKit.Label(e, tile, name + " Glyph", 0, 0, size, size, Signs.Glyph(tag), size * 0.62f, Theme.OperatorInk);
        return tile;
    }

    /// <summary>
    /// How to play, from the main menu: what each sign does with a worked line (the sign cards
    /// again, all four), and the tutorial to play again.
    /// </summary>
    private static GameObject BuildHowToPlay(Engine e, GameObject canvas, SceneFlows flows, GameObject mainMenu)
    {
        const float w = 860f, h = 1320f;
        var modal = ModalCard.Build(e, canvas, "HowToPlayPanel", "HowToPlay", (Engine.CanvasWidth - w) / 2, 240, w, h, 0.8f);
        var root = modal.Root;
        var card = modal.Card;
        modal.Title("How to play", 40);
        modal.Close(() => root.SetActive(false));
        UiKit.Label(e, card, "HowToPlayIntro", 60, 160, w - 120, 50, "Swap two neighbours to line up", Theme.SmallSize + 4f, Theme.CardText);
        UiKit.Label(e, card, "HowToPlayIntro2", 60, 210, w - 120, 50, "number, sign, number that makes the target", Theme.SmallSize + 4f, Theme.CardText);
        for (int i = 0; i < Signs.Tags.Length; i++)
        {
            string tag = Signs.Tags[i];
            float y = 300 + i * 190;
            string n = "HowToPlaySign " + i;
            SignTile(e, card, n, 70, y + 15, 130, tag);
            UiKit.Label(e, card, n + " Rule", 240, y, w - 290, 64, Signs.Rule(tag), Theme.LabelSize, Theme.CardText, TextAlign.Left);
            UiKit.Label(e, card, n + " Detail", 240, y + 62, w - 290, 46, Signs.Detail(tag), Theme.SmallSize - 2f, Theme.Muted, TextAlign.Left);
            UiKit.Label(e, card, n + " Worked", 240, y + 108, w - 290, 64, Signs.Worked(tag), Theme.LabelSize, Theme.Accent, TextAlign.Left);
        }
        var tutorial = UiKit.Button(e, card, "HowToPlayTutorial", (w - 560) / 2, 1080, 560, 130, "Play the tutorial", flows.ReplayTutorial);
        tutorial.Button!.Primary = true;
        root.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu, back = () => root.SetActive(false) });
        root.SetActive(false);
        return root;
    }
}
