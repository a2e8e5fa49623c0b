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
        GameSettings settings)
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
        return focus;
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
