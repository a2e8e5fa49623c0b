using Sumfall.Aids;
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    private static GameObject BuildPlayPanel(Engine e, GameObject canvas, UIFinal ui, SceneFlows flows, Board board,
        FindMatches matcher, GameHandler gameHandler, LevelHandler levels, LevelAndStarsHandler stars, SceneAssets assets)
    {
        var play = UiKit.Group(e, canvas, "PlayPanel", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        play.SetActive(false);
        var onGameStart = play.AddBehaviour(new OnGameStart { board = board });

        // Portrait: the header across the top and the board under it. Landscape: the board on the
        // left, as large as fits, and the header as a column on the right.
        var layout = UiKit.Group(e, play, "PlayLayout", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        e.SetLayout(layout, Anchors.Fill(), new Anchors { MaxX = 1, MaxY = 1, MaxWidth = PlayMaxWidth });
        var boardArea = UiKit.Group(e, layout, "BoardArea", 0, HeaderHeight, Engine.CanvasWidth, Engine.CanvasHeight - HeaderHeight - FootHeight);
        e.SetLayout(boardArea, Anchors.Fill(0, HeaderHeight, 0, FootHeight),
            Anchors.Fill(Theme.S6, Theme.S6, ColumnWidth + ColumnMargin + Theme.S3, Theme.S6));
        e.MainCamera!.ViewportSource = boardArea;
        var header = UiKit.Group(e, layout, "PlayHeader", 0, 0, Engine.CanvasWidth, HeaderHeight);
        e.SetLayout(header, Anchors.Pin(0.5f, 0f, -Engine.CanvasWidth / 2, 0, Engine.CanvasWidth, HeaderHeight),
            new Anchors { MinX = 1, MaxX = 1, MaxY = 1, Left = -ColumnWidth - ColumnMargin, Right = -ColumnMargin });

        // Top bar: pause on the left, coins and lives on the right.
        var pause = Widgets.RoundButton(e, header, "PauseButton", 48, 48, 112, Picture.Pause, () => onGameStart.GamePause(), tip: "Pause");
        var coins = Widgets.CoinsChip(e, header, "PlayCoins", 598, 56);
        var lives = Widgets.LivesChip(e, header, "PlayLives", 842, 56);
        Column(e, pause, 0f, 40, 48);
        Column(e, coins, 0f, ColumnWidth - 40 - 190 - 24 - 220, 56);
        Column(e, lives, 0f, ColumnWidth - 40 - 190, 56);
        var levelTitle = UiKit.Label(e, header, "LevelTitle", 184, 48, 390, 112, "", Theme.LabelSize, Theme.CardText);
        levelTitle.AddBehaviour(new LevelTitle { stars = stars });

        // The middle of the column, from the level's name down to the progress bar.
        const float top = -350f;

        // The target, large.
        // Under the top bar with room to spare, so neither the chips nor the tutorial's Skip touch it.
        var targetPill = UiKit.Panel(e, header, "TargetPill", 300, 178, 480, 234, Theme.Card, 64f, blocksPointer: false, shadow: true);
        UiKit.Label(e, targetPill, "TargetCaption", 0, 18, 480, 40, "TARGET", Theme.SmallSize, Theme.Muted);
        var targetLabel = UiKit.Label(e, targetPill, "TargetLabel", 0, 56, 480, 166, "", Theme.TargetSize, Theme.Accent).Label!;
        targetPill.Animator = new Animator().Add(new AnimationState("ShowEquation", 0.45f, loop: false, (o, t) =>
        {
            // Once the pulse is over (the pill at rest, every frame after it) the sine of a half
            // turn would give exactly 1 anyway: it is not worked out again.
            o.Rect!.Scale = t >= 0.45f ? 1f : 1f + 0.12f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.45f));
        }));
        Column(e, levelTitle, 0.5f, -ColumnWidth / 2 + 40, top, ColumnWidth - 80, 80);
        Column(e, targetPill, 0.5f, -240, top + 104);

        // Score against the score target, and the moves left.
        var scoreChip = UiKit.Panel(e, header, "ScoreChip", 100, 432, 420, 104, Theme.Card, 52f, blocksPointer: false);
        UiKit.Label(e, scoreChip, "ScoreCaption", 36, 0, 150, 104, "SCORE", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var scoreLabel = UiKit.Label(e, scoreChip, "ScoreLabel", 150, 0, 120, 104, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right).Label!;
        UiKit.Label(e, scoreChip, "ScoreSlash", 270, 0, 40, 104, "/", Theme.LabelSize, Theme.Muted);
        var scoreTarget = UiKit.Label(e, scoreChip, "ScoreTargetLabel", 310, 0, 90, 104, "0", Theme.LabelSize, Theme.Muted, TextAlign.Left).Label!;

        var movesChip = UiKit.Panel(e, header, "MovesChip", 560, 432, 420, 104, Theme.Card, 52f, blocksPointer: false);
        UiKit.Label(e, movesChip, "MovesCaption", 36, 0, 180, 104, "MOVES", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var movesLabel = UiKit.Label(e, movesChip, "MovesLabel", 200, 0, 184, 104, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right).Label!;
        Column(e, scoreChip, 0.5f, -210, top + 394);
        Column(e, movesChip, 0.5f, -210, top + 522);

        // Progress towards the score target.
        var bar = UiKit.Panel(e, header, "ProgressBar", 100, 562, 760, 30, Color.Hex("#0E1430", 0.8f), 15f, blocksPointer: false);
        var fill = UiKit.Image(e, bar, "ProgressFill", 0, 0, 760, 30, Picture.RoundedRect, Theme.Accent);
        fill.Image!.CornerRadius = 15f;
        fill.Image.FillAmount = 0f;
        e.SetLayout(fill, Anchors.Fill());
        var percentText = UiKit.Label(e, header, "ProgressText", 870, 542, 110, 70, "0%", Theme.SmallSize, Theme.CardText, TextAlign.Right);
        var percent = percentText.Label!;
        Column(e, bar, 0.5f, -280, top + 680, 420, 30);
        Column(e, percentText, 0.5f, 150, top + 660, 130, 70);

        // Hints: cards at the bottom that let the pointer through and go away by themselves.
        var hint = HintCard(e, layout, "HintText", "Line up number, sign, number to make the target", board, 6f);
        var moveHint = HintCard(e, layout, "MoveHint", "Drag or click two neighbours to swap them", board, 4f);
        moveHint.SetActive(false);
        // The swap hint's line: it stays while the hint does.
        var planHint = HintCard(e, layout, "PlanHint", "", board, 0f);
        planHint.Panel!.Outline = Theme.Accent.WithAlpha(0.5f);
        planHint.SetActive(false);

        matcher.Score = scoreLabel;
        matcher.text = targetLabel;
        matcher.showEquationObject = targetPill;
        gameHandler.Score = scoreLabel;
        gameHandler.Target = scoreTarget;
        gameHandler.Moves = movesLabel;
        levels.ShowMoves = movesLabel;
        levels.ShowTarget = scoreTarget;
        levels.Score = scoreLabel;
        board.Score = scoreLabel;
        board.gamepanel = play;
        stars.HintText = hint;
        stars.moveHint = moveHint;
        ui.ProgressBar = fill.Image;
        ui.ProgressText = percent;
        return play;
    }

    // The play screen's parts, in canvas units.
    private const float HeaderHeight = 610f;
    private const float FootHeight = 110f;
    /// <summary>Width of the landscape header column.</summary>
    private const float ColumnWidth = 760f;
    /// <summary>Room between the landscape column and the window's right edge.</summary>
    private const float ColumnMargin = Theme.S4;
    /// <summary>A very wide window spreads the board and the column no further apart than this.</summary>
    private const float PlayMaxWidth = 2400f;

    /// <summary>
    /// Places a header element in the landscape column: (x, y) from the column's top-left corner when
    /// <paramref name="anchorY"/> is 0, or from its middle when it is 0.5. Portrait keeps the built rect.
    /// </summary>
    private static void Column(Engine e, GameObject o, float anchorY, float x, float y, float? w = null, float? h = null)
    {
        var r = o.Rect!;
        float ax = anchorY == 0f ? 0f : 0.5f;
        e.SetLayout(o, null, Anchors.Pin(ax, anchorY, x, y, w ?? r.W, h ?? r.H));
    }

    /// <summary>A card where the hints go; with <paramref name="seconds"/> above 0 it hides by itself after that long, or at a swipe.</summary>
    private static GameObject HintCard(Engine e, GameObject parent, string name, string text, Board board, float seconds)
    {
        var card = UiKit.Panel(e, parent, name, 90, 1690, 900, 86, Color.Hex("#2A3566", 0.9f), 43f, blocksPointer: false);
        var label = UiKit.Label(e, card, name + " Text", 30, 0, 840, 86, text, Theme.SmallSize, Theme.CardText);
        // Portrait: at the foot of the window. Landscape: at the foot of the header column.
        e.SetLayout(card, Anchors.Pin(0.5f, 1f, -450, -98, 900, 86),
            Anchors.Pin(1f, 1f, -ColumnWidth - ColumnMargin + 24, -150, ColumnWidth - 48, 100));
        e.SetLayout(label, Anchors.Fill(30, 0, 30, 0));
        if (seconds > 0f) card.AddBehaviour(new AutoHide { seconds = seconds, board = board });
        return card;
    }

    private static GameObject BuildPauseMenu(Engine e, GameObject canvas, SceneFlows flows, GameHandler gameHandler)
    {
        var modal = ModalCard.Build(e, canvas, "PauseMenu", "Pause", 160, 485, PauseCardWidth, 830, 0.8f);
        var pause = modal.Root;
        var card = modal.Card;
        modal.Title("Paused", 60, Theme.TitleSize);
        const float x = 110, w = PauseCardWidth - 2 * 110;
        UiKit.Button(e, card, "ResumeButton", x, 220, w, 130, "Resume", () => flows.play?.Resume());
        // Restart and Home both leave the board: each says on itself what that costs.
        var restart = UiKit.Button(e, card, "RestartButton", x, 390, w, 120, "", flows.Restart, Color.Hex("#3A4680"), Theme.CardText);
        var home = UiKit.Button(e, card, "HomeButton", x, 550, w, 120, "", flows.Home, Theme.Danger, Theme.CardText);
        var badges = new[] { CostCaption(e, restart, "Restart"), CostCaption(e, home, "Home") };
        UiKit.Label(e, card, "HomeNote", 0, 716, PauseCardWidth, 56, HomeNote.CostsALife, Theme.SmallSize, Theme.Muted)
            .AddBehaviour(new HomeNote { handler = gameHandler, badges = badges });
        pause.SetActive(false);
        return pause;
    }

    private const float PauseCardWidth = 760f;

    /// <summary>A pause-card button's caption, and beside it a heart with "−1" while leaving costs a life; returns the badge.</summary>
    private static GameObject CostCaption(Engine e, GameObject button, string caption)
    {
        var r = button.Rect!;
        UiKit.Label(e, button, button.name + " Caption", 0, 0, r.W, r.H, caption, Theme.ButtonSize, Theme.CardText);
        var badge = UiKit.Group(e, button, button.name + " Cost", r.W - 132, (r.H - 60) / 2, 108, 60);
        UiKit.Image(e, badge, button.name + " CostHeart", 0, 8, 44, 44, Picture.Heart, Theme.CardText);
        UiKit.Label(e, badge, button.name + " CostText", 48, 0, 60, 60, "\u22121", Theme.LabelSize, Theme.CardText, TextAlign.Left);
        return badge;
    }
}
