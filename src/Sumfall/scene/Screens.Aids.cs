using System.Numerics;
using Sumfall.Aids;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>The aids to play without dragging: the tile picker with its rings, and the swap hint.</summary>
    private static FocusRing BuildPlayAids(Engine e, UIFinal ui, Board board, FindMatches matcher, GameHandler gameHandler, GameObject playPanel,
        GameSettings settings, SoundManager sounds)
    {
        // The focus ring reads the keys before the board's cursor does: Tab in play is the ring's,
        // and the arrow that leaves the ring is the board's again in the same frame.
        var focus = e.CreateObject("FocusRingHolder").AddBehaviour(new FocusRing());
        var boardObject = board.gameObject;
        var ring = e.CreateObject("SelectionRing", boardObject);
        ring.Sprite = new Sprite { Picture = Picture.Outline, Color = Theme.Accent, Size = new Vector2(1.02f, 1.02f), Order = 20 };
        ring.SetActive(false);
        var cursor = e.CreateObject("BoardCursor", boardObject);
        cursor.Sprite = new Sprite { Picture = Picture.Outline, Color = Color.Hex("#7FDBFF"), Size = new Vector2(1.06f, 1.06f), Order = 21 };
        cursor.SetActive(false);

        var glows = new GameObject[2];
        for (int i = 0; i < 2; i++)
        {
            // Under the tiles, over the board's plate: a warm halo round each tile of the hinted swap.
            glows[i] = e.CreateObject("HintGlow " + i, boardObject);
            glows[i].Sprite = new Sprite { Picture = Picture.Flash, Color = Theme.Accent, Size = new Vector2(1.75f, 1.75f), Order = 9, Alpha = 0f };
            glows[i].SetActive(false);
        }
        var planCard = playPanel.FindDescendant("PlanHint")!;
        var hint = e.CreateObject("SwapHint").AddBehaviour(new SwapHint
        {
            board = board,
            matcher = matcher,
            handler = gameHandler,
            playPanel = playPanel,
            firstGlow = glows[0],
            secondGlow = glows[1],
            card = planCard,
            cardText = planCard.FindDescendant("PlanHint Text")!.Label,
            settings = settings,
        });
        var picker = e.CreateObject("TilePicker").AddBehaviour(new TilePicker
        {
            board = board,
            playPanel = playPanel,
            play = playPanel.GetBehaviour<OnGameStart>(),
            ui = ui,
            selectionRing = ring,
            cursorRing = cursor,
            hint = hint,
            focus = focus,
            settings = settings,
        });
        focus.picker = picker;
        playPanel.GetBehaviour<OnGameStart>()!.BackKeyTakers.Add(picker.TakeBackKey);
        BuildBoardAids(e, ui, board, matcher, gameHandler, playPanel, sounds, hint);
        return focus;
    }

    /// <summary>
    /// Undo and Shuffle: round buttons with their name and price. Portrait: either side of the target.
    /// Landscape: side by side in the header column, under the progress bar. A refused press says why
    /// in a card where the hints go.
    /// </summary>
    private static void BuildBoardAids(Engine e, UIFinal ui, Board board, FindMatches matcher, GameHandler gameHandler, GameObject playPanel,
        SoundManager sounds, SwapHint hint)
    {
        var header = playPanel.FindDescendant("PlayHeader")!;
        var layout = playPanel.FindDescendant("PlayLayout")!;
        // Over the tutorial's cards, which share the foot: a refusal there is said over them for a moment.
        var note = HintCard(e, layout, "AidNote", "", board, 2.5f);
        note.SetActive(false);
        var noteText = note.FindDescendant("AidNote Text")!.Label;

        var undo = e.CreateObject("Undo").AddBehaviour(new UndoAid());
        var shuffle = e.CreateObject("Shuffle").AddBehaviour(new ShuffleAid { matcher = matcher });
        foreach (var aid in new PaidAid[] { undo, shuffle })
        {
            aid.board = board;
            aid.handler = gameHandler;
            aid.ui = ui;
            aid.playPanel = playPanel;
            aid.note = note;
            aid.noteText = noteText;
            aid.sounds = sounds;
        }
        undo.price = AidPrices.Undo;
        shuffle.price = AidPrices.Shuffle;

        AidButton(e, header, "UndoButton", "UNDO", "Take the last swap back", Picture.Undo, undo, null, 60, 184, -220, AidRowY);
        var shuffleButton = AidButton(e, header, "ShuffleButton", "SHUFFLE", "Shuffle the tiles", Picture.Shuffle, shuffle, hint,
            Engine.CanvasWidth - 60 - AidWidth, 184, 40, AidRowY);
        shuffleButton.Animator = new Animator { DefaultState = "Breathe", Enabled = false }.Add(Animations.Breathe());
    }

    private const float AidWidth = 180f, AidHeight = 220f, AidButtonSize = 116f;
    /// <summary>Landscape: the helps' row, from the middle of the header column (under the progress bar).</summary>
    private const float AidRowY = 420f;

    /// <summary>A help's group: the round button, its name under it and its price under that.</summary>
    private static GameObject AidButton(Engine e, GameObject header, string name, string caption, string tip, Picture picture, PaidAid aid, SwapHint? hint,
        float x, float y, float columnX, float columnY)
    {
        var group = UiKit.Group(e, header, name + " Group", x, y, AidWidth, AidHeight);
        Column(e, group, 0.5f, columnX, columnY);
        var button = Widgets.RoundButton(e, group, name, (AidWidth - AidButtonSize) / 2, 0, AidButtonSize, picture, () => aid.Press(), tip: tip);
        UiKit.Label(e, group, name + " Caption", 0, AidButtonSize + 6, AidWidth, 44, caption, Theme.SmallSize - 4f, Theme.Muted);
        var coin = UiKit.Image(e, group, name + " Coin", AidWidth / 2 - 62, AidButtonSize + 56, 32, 32, Picture.Coin, Theme.Accent);
        var price = UiKit.Label(e, group, name + " Price", 0, AidButtonSize + 50, AidWidth, 44, "FREE", Theme.SmallSize, Theme.Accent);
        button.AddBehaviour(new AidButtonLook
        {
            aid = aid,
            icon = button.FindDescendant(name + " Icon")!.Image,
            priceText = price.Label,
            coin = coin,
            breatheWhenStuck = hint,
        });
        return button;
    }

    /// <summary>The screens' main buttons, where a keyboard's focus starts.</summary>
    private static readonly string[] PrimaryButtons =
    {
        "PlayButton", "NextLevelButton", "ResumeButton", "LostPlayAgain", "BuyLifeButton", "LifePopup Ok", "LifeFullPop Ok",
        "ShapePlayButton", "ModelAccept", "ShapeLevel 1", "StageRetry",
    };

    /// <summary>The focus ring for menus by keyboard: built last, so it is drawn over every screen.</summary>
    private static void BuildFocusRing(Engine e, GameObject canvas, FocusRing focus)
    {
        foreach (var name in PrimaryButtons)
        {
            if (canvas.FindDescendant(name)?.Button is { } button) button.Primary = true;
        }
        var ring = UiKit.Image(e, canvas, "FocusRing", 0, 0, 10, 10, Picture.Outline, Color.Hex("#7FDBFF"));
        ring.SetActive(false);
        focus.ring = ring;

        // The icon buttons' labels, under the mouse and the ring.
        var bubble = UiKit.Panel(e, canvas, "Tooltip", 0, 0, 200, Tooltip.Height, Color.Hex("#0B1026", 0.94f), Tooltip.Height / 2, blocksPointer: false, shadow: true);
        bubble.Panel!.Outline = Color.Hex("#7FDBFF", 0.5f);
        UiKit.Label(e, bubble, "TooltipText", 0, 0, 200, Tooltip.Height, "", Tooltip.TextSize, Theme.CardText);
        bubble.SetActive(false);
        e.CreateObject("Tooltips").AddBehaviour(new Tooltip { bubble = bubble, focused = () => focus.Focused });
    }
}
