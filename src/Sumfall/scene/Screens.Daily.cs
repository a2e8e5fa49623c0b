/*
 * Builds the day's board: its behaviour, the card that offers it, the card that ends it and the
 * main menu button that opens the offer. BuildDaily makes the end card's empty frame, then the
 * DailyBoard that refers to it, then has BuildDailyEnd fill the frame with controls that refer
 * back to the board. Parts of the play panel and main menu are found by name, so both must be
 * built before this runs. BuildShelf later finds the offer card by its name, so it has to come
 * after.
 */
using Sumfall.Daily;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>The day's board: its button on the main menu, its card, its look on the play screen and its end card.</summary>
    private static DailyBoard BuildDaily(Engine e, GameObject canvas, UIFinal ui, SceneFlows flows, GameObject mainMenu,
        GameObject playPanel, GameObject mainGame, LevelHandler levels, Board board, GameHandler gameHandler)
    {
        // The frame comes before the board because DailyBoard takes its root as endCard, while the
        // card's content needs the finished board.
        var endModal = ModalCard.Build(e, canvas, "DailyEnd", "DailyEnd", 140, 400, 800, 1000);
        var end = endModal.Root;
        // Only the title may be absent and is then null; a missing ScoreLabel or MovesLabel throws
        // here, since its Label is read at once.
        var daily = e.CreateObject("DailyBoard").AddBehaviour(new DailyBoard
        {
            ui = ui,
            levels = levels,
            board = board,
            handler = gameHandler,
            mainGame = mainGame,
            title = playPanel.FindDescendant("LevelTitle")?.GetBehaviour<LevelTitle>(),
            score = playPanel.FindDescendant("ScoreLabel")!.Label!,
            moves = playPanel.FindDescendant("MovesLabel")!.Label!,
            levelOnly = new[]
            {
                playPanel.FindDescendant("ScoreSlash")!, playPanel.FindDescendant("ScoreTargetLabel")!,
                playPanel.FindDescendant("ProgressBar")!, playPanel.FindDescendant("ProgressText")!,
            },
            endCard = end,
        });
        // Until this is set, Restart and Home in SceneFlows pass over their branch for the day's
        // board.
        flows.daily = daily;
        BuildDailyEnd(e, endModal, daily);
        // The card takes the back key over the board under it.
        playPanel.GetBehaviour<OnGameStart>()!.BackKeyTakers.Add(() =>
        {
            if (!end.activeInHierarchy) return false;
            daily.ToMainMenu();
            return true;
        });
        // The text is worked out at each call, so it follows whether the day's board is active
        // then, and is null when it is not.
        if (e.Find("HomeNote")?.GetBehaviour<HomeNote>() is { } note)
            note.special = () => daily.Active ? "Leaving ends the day's board uncounted" : null;

        const float cw = 840f;
        var modal = ModalCard.Build(e, canvas, "DailyCard", "Daily", 120, 380, cw, 1040, 0.8f);
        var root = modal.Root;
        var card = modal.Card;
        modal.Title("Daily board", 50);
        modal.CloseHides();
        var offer = root.AddBehaviour(new DailyCard { daily = daily });
        offer.date = UiKit.Label(e, card, "DailyDate", 0, 170, cw, 56, "", Theme.LabelSize, Theme.Accent).Label!;
        UiKit.Label(e, card, "DailyNote", 0, 236, cw, 50, "The same board for every player today", Theme.SmallSize, Theme.Muted);
        const float tile = 130f, step = 160f;
        var tiles = new GameObject[4];
        // The tag picks both colour and glyph, and this order fixes each sign's index in
        // signTiles.
        string[] tags = { "+", "-", "*", "D" };
        for (int i = 0; i < tags.Length; i++)
        {
            // The tiles are all made at x 0, on top of each other. DailyCard gets the row's
            // measures instead: centre 840 / 2 = 420 and a step of 160, which leaves 30 between
            // tiles 130 wide.
            var t = UiKit.Panel(e, card, "DailySign " + tags[i], 0, 330, tile, tile, Theme.OperatorColor(tags[i]), tile * 0.22f, blocksPointer: false, shadow: true);
            UiKit.Label(e, t, "DailySign " + tags[i] + " Glyph", 0, 0, tile, tile, Theme.OperatorGlyph(tags[i]), 84f, Theme.OperatorInk);
            tiles[i] = t;
        }
        offer.signTiles = tiles;
        offer.signsCentre = cw / 2;
        offer.signStep = step;
        offer.board = UiKit.Label(e, card, "DailyBoardSize", 0, 500, cw, 56, "", Theme.LabelSize, Theme.CardText).Label!;
        UiKit.Panel(e, card, "DailyRule", 120, 590, cw - 240, 2, Theme.Muted.WithAlpha(0.25f), 1f, blocksPointer: false);
        offer.best = UiKit.Label(e, card, "DailyBest", 0, 620, cw, 60, "", Theme.LabelSize, Theme.CardText).Label!;
        offer.streak = UiKit.Label(e, card, "DailyStreak", 0, 690, cw, 56, "", Theme.SmallSize, Theme.Muted).Label!;
        var play = UiKit.Button(e, card, "DailyPlay", (cw - 440) / 2, 800, 440, 140, "Play", offer.Play, textSize: 64f);
        play.Button!.Primary = true;
        offer.playCaption = play.FindDescendant("DailyPlay Caption")!.Label!;
        // Going back only hides this card, because opening it leaves the main menu active
        // underneath.
        root.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu, back = () => root.SetActive(false) });
        root.SetActive(false);

        UiKit.Button(e, MenuActions(mainMenu), "DailyButton", 0, 180, 280, 110, "Daily", () => root.SetActive(true),
            Color.Hex("#3A4680"), Theme.CardText, textSize: 48f);
        return daily;
    }

    private static void BuildDailyEnd(Engine e, ModalCard modal, DailyBoard daily)
    {
        var card = modal.Card;
        // Must equal the card width BuildDaily passes to ModalCard.Build, or the centred labels
        // shift.
        const float cw = 800f;
        modal.Title("Daily board", 48);
        var view = modal.Root.AddBehaviour(new DailyEndCard { daily = daily });
        view.date = UiKit.Label(e, card, "DailyEndDate", 0, 150, cw, 50, "", Theme.SmallSize, Theme.Muted).Label!;
        view.score = UiKit.Label(e, card, "DailyEndScore", 0, 210, cw, 170, "", Theme.TargetSize, Theme.Accent).Label!;
        // Written once from the rule's constant; the labels that start empty are handed to
        // DailyEndCard.
        UiKit.Label(e, card, "DailyEndMoves", 0, 380, cw, 56, $"points in {DailyRules.MoveLimit} moves", Theme.LabelSize, Theme.CardText);
        view.best = UiKit.Label(e, card, "DailyEndBest", 0, 450, cw, 56, "", Theme.LabelSize, Theme.Accent).Label!;
        view.streak = UiKit.Label(e, card, "DailyEndStreak", 0, 516, cw, 50, "", Theme.SmallSize, Theme.Muted).Label!;
        var copy = UiKit.Button(e, card, "DailyCopyResult", 150, 610, 500, 130, "Copy result", view.Copy);
        copy.Button!.Primary = true;
        view.copied = UiKit.Label(e, card, "DailyEndCopied", 0, 752, cw, 44, "", Theme.SmallSize * 0.9f, Theme.Muted).Label!;
        // The same exit as the back key takes while this card is showing.
        UiKit.Button(e, card, "DailyEndMenu", 150, 820, 500, 110, "Main menu", daily.ToMainMenu, Color.Hex("#3A4680"), Theme.CardText);
        modal.Root.SetActive(false);
    }
}
