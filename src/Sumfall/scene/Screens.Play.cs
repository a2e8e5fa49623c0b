using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    private static GameObject BuildPlayPanel(Engine e, GameObject canvas, UIFinal ui, SceneFlows flows, Board board,
        FindMatches matcher, GameHandler gameHandler, LevelHandler levels, LevelAndStarsHandler stars, SceneAssets assets)
    {
        var play = UiKit.Group(e, canvas, "PlayPanel", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        play.SetActive(false);
        var onGameStart = play.AddBehaviour(new OnGameStart());

        // Top bar: pause on the left, coins and lives on the right.
        Widgets.RoundButton(e, play, "PauseButton", 48, 48, 112, Picture.Pause, () => onGameStart.GamePause());
        Widgets.CoinsChip(e, play, "PlayCoins", 598, 56);
        Widgets.LivesChip(e, play, "PlayLives", 842, 56);

        // The target, large.
        var targetPill = UiKit.Panel(e, play, "TargetPill", 300, 150, 480, 250, Theme.Card, 64f, blocksPointer: false, shadow: true);
        UiKit.Label(e, targetPill, "TargetCaption", 0, 24, 480, 40, "TARGET", Theme.SmallSize, Theme.Muted);
        var targetLabel = UiKit.Label(e, targetPill, "TargetLabel", 0, 66, 480, 170, "", Theme.TargetSize, Theme.Accent).Label!;
        targetPill.Animator = new Animator().Add(new AnimationState("ShowEquation", 0.45f, loop: false, (o, t) =>
        {
            o.Rect!.Scale = 1f + 0.12f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.45f));
        }));

        // Score against the score target, and the moves left.
        var scoreChip = UiKit.Panel(e, play, "ScoreChip", 100, 424, 420, 104, Theme.Card, 52f, blocksPointer: false);
        UiKit.Label(e, scoreChip, "ScoreCaption", 36, 0, 150, 104, "SCORE", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var scoreLabel = UiKit.Label(e, scoreChip, "ScoreLabel", 150, 0, 120, 104, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right).Label!;
        UiKit.Label(e, scoreChip, "ScoreSlash", 270, 0, 40, 104, "/", Theme.LabelSize, Theme.Muted);
        var scoreTarget = UiKit.Label(e, scoreChip, "ScoreTargetLabel", 310, 0, 90, 104, "0", Theme.LabelSize, Theme.Muted, TextAlign.Left).Label!;

        var movesChip = UiKit.Panel(e, play, "MovesChip", 560, 424, 420, 104, Theme.Card, 52f, blocksPointer: false);
        UiKit.Label(e, movesChip, "MovesCaption", 36, 0, 180, 104, "MOVES", Theme.SmallSize, Theme.Muted, TextAlign.Left);
        var movesLabel = UiKit.Label(e, movesChip, "MovesLabel", 200, 0, 184, 104, "0", Theme.LabelSize, Theme.CardText, TextAlign.Right).Label!;

        // Progress towards the score target.
        var bar = UiKit.Panel(e, play, "ProgressBar", 100, 556, 760, 30, Color.Hex("#0E1430", 0.8f), 15f, blocksPointer: false);
        var fill = UiKit.Image(e, bar, "ProgressFill", 0, 0, 760, 30, Picture.RoundedRect, Theme.Accent);
        fill.Image!.CornerRadius = 15f;
        fill.Image.FillAmount = 0f;
        var percent = UiKit.Label(e, play, "ProgressText", 870, 536, 110, 70, "0%", Theme.SmallSize, Theme.CardText, TextAlign.Right).Label!;

        // Hints: cards at the bottom that let the pointer through and go away by themselves.
        var hint = HintCard(e, play, "HintText", "Line up number, sign, number to make the target", board, 6f);
        var moveHint = HintCard(e, play, "MoveHint", "Drag a tile onto a neighbour to swap them", board, 4f);
        moveHint.SetActive(false);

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

    private static GameObject HintCard(Engine e, GameObject parent, string name, string text, Board board, float seconds)
    {
        var card = UiKit.Panel(e, parent, name, 90, 1690, 900, 86, Color.Hex("#2A3566", 0.9f), 43f, blocksPointer: false);
        UiKit.Label(e, card, name + " Text", 30, 0, 840, 86, text, Theme.SmallSize, Theme.CardText);
        card.AddBehaviour(new AutoHide { seconds = seconds, board = board });
        return card;
    }

    private static GameObject BuildPauseMenu(Engine e, GameObject canvas, SceneFlows flows)
    {
        var pause = UiKit.Group(e, canvas, "PauseMenu", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.Dim(e, pause, "PauseDim", 0.8f);
        var card = UiKit.Panel(e, pause, "PauseCard", 190, 560, 700, 640, Theme.CardSolid, 56f, shadow: true);
        UiKit.Label(e, card, "PauseTitle", 0, 60, 700, 110, "Paused", Theme.TitleSize, Theme.CardText);
        UiKit.Button(e, card, "ResumeButton", 120, 230, 460, 130, "Resume", () => flows.play?.Resume());
        UiKit.Button(e, card, "HomeButton", 120, 400, 460, 130, "Home", flows.Home, Theme.Danger, Theme.CardText);
        UiKit.Label(e, card, "HomeNote", 0, 548, 700, 50, "Leaving the level costs a life", Theme.SmallSize, Theme.Muted);
        pause.SetActive(false);
        return pause;
    }
}

