/*
 * Builds free play into scenes that already exist: the objects it adds to the play panel, the
 * chooser card over the main menu, and the menu button that opens that card. One FreePlay
 * behaviour receives the game's handlers and the play-screen objects, sorted into those for levels
 * and those for free play. The chooser holds that behaviour, and its buttons call back into the
 * chooser to change the board's size and signs or to start. The play panel and the main menu's
 * action group must be built first, because both are searched by object name.
 */
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Practice;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>Free play: its button on the main menu, its chooser card, and its look on the play screen.</summary>
    private static FreePlay BuildFreePlay(Engine e, GameObject canvas, UIFinal ui, SceneFlows flows, GameObject mainMenu,
        GameObject playPanel, GameObject mainGame, LevelHandler levels, Board board, FindMatches matcher, GameHandler gameHandler)
    {
        // On the play screen: the best score where a level shows its moves.
        var movesLabel = playPanel.FindDescendant("MovesLabel")!;
        // Takes the parent and rectangle of MovesLabel, so both texts occupy the same spot. That
        // is why it starts hidden and why the two go into opposite lists, levelOnly and freeOnly,
        // below.
        var bestLabel = UiKit.Label(e, movesLabel.Parent!, "FreePlayBest", movesLabel.Rect!.X, movesLabel.Rect.Y, movesLabel.Rect.W, movesLabel.Rect.H,
            "0", Theme.LabelSize, Theme.Accent, TextAlign.Right);
        bestLabel.SetActive(false);
        // The names looked up here must match those in the play panel. A missing label stops the
        // build with a null reference, while a missing LevelTitle only leaves title null.
        var free = e.CreateObject("FreePlay").AddBehaviour(new FreePlay
        {
            ui = ui,
            levels = levels,
            board = board,
            matcher = matcher,
            handler = gameHandler,
            mainGame = mainGame,
            title = playPanel.FindDescendant("LevelTitle")?.GetBehaviour<LevelTitle>(),
            score = playPanel.FindDescendant("ScoreLabel")!.Label!,
            moves = movesLabel.Label!,
            target = playPanel.FindDescendant("ScoreTargetLabel")!.Label!,
            best = bestLabel.Label!,
            movesCaption = playPanel.FindDescendant("MovesCaption")!.Label!,
            levelOnly = new[]
            {
                movesLabel, playPanel.FindDescendant("ScoreSlash")!, playPanel.FindDescendant("ScoreTargetLabel")!,
                playPanel.FindDescendant("ProgressBar")!, playPanel.FindDescendant("ProgressText")!,
            },
            freeOnly = new[] { bestLabel },
        });
        flows.freePlay = free;

        const float cw = 840f;
        var modal = ModalCard.Build(e, canvas, "FreePlayChooser", "FreePlay", 120, 260, cw, 1260, 0.8f);
        var chooserPanel = modal.Root;
        var card = modal.Card;
        modal.Title("Free play", 50);
        modal.CloseHides();
        // Made before its widgets because their callbacks need it: the lambdas capture it, and
        // chooser.Play binds to this instance as soon as the Play button is built. Its widget
        // fields can therefore only be filled in further down.
        var chooser = chooserPanel.AddBehaviour(new FreePlayChooser { freePlay = free });

        UiKit.Label(e, card, "FreePlayBoardCaption", 70, 190, 500, 70, "BOARD", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var widthText = Stepper(e, card, "Width", 270, () => chooser.Wider(-1), () => chooser.Wider(1));
        var heightText = Stepper(e, card, "Height", 400, () => chooser.Taller(-1), () => chooser.Taller(1));

        UiKit.Label(e, card, "FreePlaySignsCaption", 70, 550, 500, 70, "SIGNS", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var signs = new (Button, Label, string)[FreePlay.Signs.Length];
        const float signSize = 150f, gap = 40f;
        // Centres the row of signs on the card. Four signs take 4 * 150 + 3 * 40 = 720 of the 840
        // units, so the first starts at 60.
        float x0 = (cw - (FreePlay.Signs.Length * signSize + (FreePlay.Signs.Length - 1) * gap)) / 2;
        for (int i = 0; i < FreePlay.Signs.Length; i++)
        {
            // A copy for each pass: the lambda would otherwise share the loop variable, and a
            // click on any sign would pass Flip the final count.
            int index = i;
            string tag = FreePlay.Signs[i];
            var b = UiKit.Button(e, card, "FreePlaySign " + tag, x0 + i * (signSize + gap), 630, signSize, signSize, "", () => chooser.Flip(index), Theme.OperatorColor(tag));
            b.Button!.CornerRadius = signSize * 0.22f;
            // SignNames is matched to FreePlay.Signs by position, so a sign added there needs a
            // name at the same index or this throws.
            b.Button.Tooltip = SignNames[i] + ": in or out";
            var glyph = UiKit.Label(e, b, "FreePlaySign " + tag + " Glyph", 0, 0, signSize, signSize, Theme.OperatorGlyph(tag), 96f, Theme.OperatorInk);
            signs[i] = (b.Button, glyph.Label!, tag);
        }
        var note = UiKit.Label(e, card, "FreePlayNote", 0, 810, cw, 56, "", Theme.SmallSize, Theme.Muted).Label!;
        var best = UiKit.Label(e, card, "FreePlayBestText", 0, 890, cw, 70, "", Theme.LabelSize, Theme.Accent).Label!;
        var play = UiKit.Button(e, card, "FreePlayStart", (cw - 440) / 2, 990, 440, 140, "Play", chooser.Play, textSize: 64f);
        play.Button!.Primary = true;
        UiKit.Label(e, card, "FreePlayFoot", 0, 1160, cw, 56, "No move limit, no lives \u00B7 leave from the pause menu", Theme.SmallSize, Theme.Muted);

        chooser.widthText = widthText;
        chooser.heightText = heightText;
        chooser.note = note;
        chooser.bestText = best;
        chooser.play = play.Button;
        chooser.signButtons = signs;
        // Opening the card leaves the main menu active beneath it, so going back only has to hide
        // the card.
        chooserPanel.AddBehaviour(new UIEscapeHandler { myBackMenu = mainMenu, back = () => chooserPanel.SetActive(false) });
        chooserPanel.SetActive(false);

        // Placed within the action group, not the canvas: 310 + 280 / 2 = 450 is the middle of its
        // 900 width, and 180 leaves 30 units below the Play button.
        UiKit.Button(e, MenuActions(mainMenu), "FreePlayButton", 310, 180, 280, 110, "Free play", () => chooserPanel.SetActive(true),
            Color.Hex("#3A4680"), Theme.CardText, textSize: 48f);
        return free;
    }

    /// <summary>The signs of <see cref="FreePlay.Signs"/> by name, for their buttons' tooltips.</summary>
    private static readonly string[] SignNames = { "Adding", "Taking away", "Times", "Dividing" };

    /// <summary>A row of the chooser: its caption, a minus button, the value, a plus button. Returns the value's label.</summary>
    private static Label Stepper(Engine e, GameObject card, string what, float y, Action less, Action more)
    {
        // The controls are measured from the right edge. On an 840 card, minus starts at 420, the
        // value at 530 and plus at 670, ending at 770 to leave the same 70 margin as the
        // caption's.
        float cw = card.Rect!.BuiltWidth;
        UiKit.Label(e, card, "FreePlay" + what + "Caption", 70, y, 300, 110, what, Theme.LabelSize, Theme.CardText, TextAlign.Left);
        // The text in what is the caption, a part of each object's name and the choice of tooltip;
        // anything but "Width" gets the wording for rows.
        var minus = Widgets.RoundButton(e, card, "FreePlay" + what + "Less", cw - 420, y + 5, 100, Picture.None, less, Color.Hex("#3A4680"), tip: what == "Width" ? "Fewer columns" : "Fewer rows");
        UiKit.Label(e, minus, "FreePlay" + what + "Less Mark", 0, 0, 100, 100, "\u2212", 64f, Theme.CardText);
        var value = UiKit.Label(e, card, "FreePlay" + what + "Text", cw - 310, y, 130, 110, "", Theme.TitleSize * 0.75f, Theme.Accent);
        var plus = Widgets.RoundButton(e, card, "FreePlay" + what + "More", cw - 170, y + 5, 100, Picture.None, more, Color.Hex("#3A4680"), tip: what == "Width" ? "More columns" : "More rows");
        UiKit.Label(e, plus, "FreePlay" + what + "More Mark", 0, 0, 100, 100, "+", 64f, Theme.CardText);
        return value.Label!;
    }
}
