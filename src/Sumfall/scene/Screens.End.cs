using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    private static GameObject BuildLostPanel(Engine e, GameObject canvas, SceneFlows flows, GameHandler gameHandler, LevelHandler levels)
    {
        var lost = UiKit.Group(e, canvas, "LostPanel", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.Dim(e, lost, "LostDim");
        var card = UiKit.Panel(e, lost, "LostCard", 140, 470, 800, 820, Theme.CardSolid, 56f, shadow: true);
        UiKit.Label(e, card, "LostTitle", 0, 60, 800, 110, "Out of moves", Theme.TitleSize * 0.85f, Theme.Danger);
        UiKit.Label(e, card, "LostScoreCaption", 0, 190, 800, 50, "SCORE", Theme.SmallSize, Theme.Muted);
        var summary = UiKit.Label(e, card, "LostSummary", 0, 240, 800, 100, "", Theme.TitleSize * 0.7f, Theme.CardText).Label!;
        var lifeRow = UiKit.Group(e, card, "LostLife", 250, 360, 300, 80);
        UiKit.Image(e, lifeRow, "LostLifeIcon", 40, 8, 64, 64, Picture.Heart, Theme.Danger);
        UiKit.Label(e, lifeRow, "LostLifeText", 110, 0, 190, 80, "\u22121 life", Theme.LabelSize, Theme.CardText, TextAlign.Left);
        UiKit.Button(e, card, "LostPlayAgain", 150, 480, 500, 130, "Play again", flows.PlayAgain);
        UiKit.Button(e, card, "LostToMap", 150, 640, 500, 120, "Level map", flows.ToMap, Color.Hex("#3A4680"), Theme.CardText);
        lost.AddBehaviour(new LostSummary { score = gameHandler.Score, target = gameHandler.Target, summary = summary });
        lost.AddBehaviour(new UIEscapeHandler());
        lost.SetActive(false);
        return lost;
    }

    private static GameObject BuildCompletePanel(Engine e, GameObject canvas, SceneFlows flows, GameHandler gameHandler,
        LevelHandler levels, SceneAssets assets)
    {
        var complete = UiKit.Group(e, canvas, "CompletePanel", 0, 0, Engine.CanvasWidth, Engine.CanvasHeight);
        Widgets.Dim(e, complete, "CompleteDim");
        var card = UiKit.Panel(e, complete, "CompleteCard", 110, 380, 860, 1040, Theme.CardSolid, 56f, shadow: true);

        // First view: the cheer, while the stars get ready.
        var intro = UiKit.Group(e, card, "CompleteIntro", 0, 0, 860, 1040);
        var trophy = UiKit.Image(e, intro, "CompleteTrophy", 280, 230, 300, 300, Picture.Trophy, Theme.Accent);
        trophy.Animator = new Animator().Add(Animations.PopIn());
        trophy.AddBehaviour(new PlayOnShow());
        UiKit.Label(e, intro, "CompleteIntroTitle", 0, 600, 860, 120, "Level complete!", Theme.TitleSize, Theme.CardText);
        UiKit.Label(e, intro, "CompleteIntroText", 0, 730, 860, 60, "Target reached", Theme.LabelSize, Theme.Muted);

        // Second view: the stars one by one, the reward and the ways on.
        var reveal = UiKit.Group(e, card, "CompleteStars", 0, 0, 860, 1040);
        UiKit.Label(e, reveal, "CompleteTitle", 0, 56, 860, 110, "Level complete", Theme.TitleSize * 0.85f, Theme.CardText);
        var starObjects = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            float x = 130 + i * 210, y = i == 1 ? 190 : 230;
            UiKit.Image(e, reveal, "CompletionStarSlot " + i, x, y, 180, 180, Picture.Star, Color.Hex("#1B2247"));
            // The sparkle lies behind its star and goes off as the star appears.
            var sparkle = Widgets.Sparkle(e, reveal, "CompletionSparkle " + i, x + 90, y + 90);
            var star = UiKit.Image(e, reveal, "CompletionStar " + i, x, y, 180, 180, Picture.Star, Theme.Accent);
            star.Animator = new Animator().Add(Animations.PopIn());
            star.AddBehaviour(new PlayOnShow());
            var effect = star.AddBehaviour(new StarEffect { particleEffect = sparkle });
            star.AddBehaviour(new StarAppears { effect = effect });
            star.SetActive(false);
            starObjects[i] = star;
        }
        var coinsRow = UiKit.Group(e, reveal, "CoinsWon", 280, 440, 300, 80);
        UiKit.Image(e, coinsRow, "CoinsWonIcon", 40, 8, 64, 64, Picture.Coin, Theme.Accent);
        var coinsText = UiKit.Label(e, coinsRow, "CoinsWonText", 116, 0, 184, 80, "+" + GameHandler.WinCoins, Theme.LabelSize, Theme.Accent, TextAlign.Left);
        reveal.AddBehaviour(new ShowReward { handler = gameHandler, row = coinsRow, text = coinsText.Label! });
        var next = UiKit.Button(e, reveal, "NextLevelButton", 180, 570, 500, 130, "Next level", flows.NextLevel);
        next.AddBehaviour(new HideOnLastSlot());
        var again = UiKit.Button(e, reveal, "CompletePlayAgain", 180, 725, 500, 120, "Play again", flows.PlayAgain, Color.Hex("#3A4680"), Theme.CardText);
        var toMap = UiKit.Button(e, reveal, "ContinueButton", 180, 870, 500, 110, "Level map", flows.ToMap, Color.Hex("#2A3566", 0f), Theme.Muted);
        var fanfare = new SoundSource[assets.LevelComplete.Length];
        for (int i = 0; i < fanfare.Length; i++)
        {
            var holder = e.CreateObject("Fanfare " + i, reveal);
            holder.Sound = new SoundSource { Clip = assets.LevelComplete[i], Volume = 0.8f };
            fanfare[i] = holder.Sound;
        }
        reveal.AddBehaviour(new AudioManagerLevelComplete { LevelCompleteAudio_S = fanfare });

        levels.CompletionStars = starObjects;
        levels.LevelClearUI1 = intro;
        levels.LevelClearUI2 = reveal;
        gameHandler.bututs = new[] { next, again };
        // Set when the panel opens, after the win has decided which ways on the card offers.
        complete.AddBehaviour(new LoneWayOn { card = card, intro = intro, wayOn = toMap, others = gameHandler.bututs });
        complete.AddBehaviour(new UIEscapeHandler());
        complete.SetActive(false);
        return complete;
    }
}

/// <summary>Shows the coins the win paid, and no coins row when it paid none (the first-play board).</summary>
public sealed class ShowReward : Behaviour
{
    public GameHandler handler = null!;
    public GameObject row = null!;
    public Label text = null!;

    protected internal override void OnEnable()
    {
        row.SetActive(handler.LastReward > 0);
        text.Text = "+" + handler.LastReward;
    }
}

/// <summary>Keeps Next level hidden while the last slot of the map is played.</summary>
public sealed class HideOnLastSlot : Behaviour
{
    protected internal override void OnEnable()
    {
        var stars = LevelAndStarsHandler.instance;
        if (stars != null && stars.SelectedLevel >= LevelSlots.Table.Length - 1) gameObject.SetActive(false);
    }
}

/// <summary>
/// When the card's other ways on are hidden (after the first-play board), its way to the map
/// becomes the card's one primary button, in their place, and the card closes up around it
/// rather than leaving a gap above a quiet link.
/// </summary>
public sealed class LoneWayOn : Behaviour
{
    public const float CompactHeight = 860f;
    public const float PrimaryY = 590f;
    /// <summary>The first view moves up by this much in the shorter card, to sit in its middle.</summary>
    public const float IntroLift = 60f;

    public GameObject card = null!;
    public GameObject intro = null!;
    public GameObject wayOn = null!;
    public GameObject[] others = Array.Empty<GameObject>();
    private float _cardY, _cardH, _introY, _wayOnY;
    private Color _wayOnColor, _captionColor;
    private Label? _caption;

    protected internal override void Awake()
    {
        _cardY = card.Rect!.Y;
        _cardH = card.Rect.H;
        _introY = intro.Rect!.Y;
        _wayOnY = wayOn.Rect!.Y;
        _wayOnColor = wayOn.Button!.Color;
        _caption = wayOn.childCount > 0 ? wayOn.GetChild(0).Label : null;
        _captionColor = _caption?.Color ?? Theme.Muted;
    }

    protected internal override void OnEnable()
    {
        bool alone = true;
        foreach (var o in others) alone &= !o.activeSelf;
        card.Rect!.H = alone ? CompactHeight : _cardH;
        card.Rect.Y = alone ? _cardY + (_cardH - CompactHeight) * 0.5f : _cardY;
        intro.Rect!.Y = alone ? _introY - IntroLift : _introY;
        wayOn.Rect!.Y = alone ? PrimaryY : _wayOnY;
        wayOn.Button!.Color = alone ? Theme.Accent : _wayOnColor;
        if (_caption != null) _caption.Color = alone ? Theme.Ink : _captionColor;
    }
}

/// <summary>A star of the level-complete card appearing: its sparkle goes off and it chimes.</summary>
public sealed class StarAppears : Behaviour
{
    public StarEffect effect = null!;

    protected internal override void OnEnable()
    {
        effect.ActivateParticle();
        SoundManager.instance?.SoundsPlayer(GameScene.StarSoundIndex);
    }
}
