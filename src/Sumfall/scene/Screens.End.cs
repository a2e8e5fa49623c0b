/*
 * Builds the two cards that end a level, lost and complete, and leaves both hidden. Their buttons
 * call SceneFlows, which checks for a life, so the cards hold no such rule themselves. The
 * complete card has two views over the same area, a trophy and then the stars with the reward;
 * both are handed to LevelHandler along with the star objects, and the buttons go to GameHandler.
 * Both handlers must therefore exist before these methods run. Sparkle makes the burst behind each
 * star.
 */
using Sumfall.Effects;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>
    /// Lays out the lost card; the score line starts empty and is given to LostSummary together
    /// with the handler's score and target.
    /// </summary>
    private static GameObject BuildLostPanel(Engine e, GameObject canvas, SceneFlows flows, GameHandler gameHandler, LevelHandler levels)
    {
        var modal = ModalCard.Build(e, canvas, "LostPanel", "Lost", 140, 470, 800, 820);
        var lost = modal.Root;
        var card = modal.Card;
        modal.Title("Out of moves", 60, color: Theme.Danger);
        UiKit.Label(e, card, "LostScoreCaption", 0, 190, 800, 50, "SCORE", Theme.SmallSize, Theme.Muted);
        var summary = UiKit.Label(e, card, "LostSummary", 0, 240, 800, 100, "", Theme.TitleSize * 0.7f, Theme.CardText).Label!;
        var lifeRow = UiKit.Group(e, card, "LostLife", 250, 360, 300, 80);
        UiKit.Image(e, lifeRow, "LostLifeIcon", 40, 8, 64, 64, Picture.Heart, Theme.Danger);
        // The escape takes exactly four hex digits, so this is the minus sign U+2212 followed by
        // the digit 1.
        UiKit.Label(e, lifeRow, "LostLifeText", 110, 0, 190, 80, "\u22121 life", Theme.LabelSize, Theme.CardText, TextAlign.Left);
        // Offered even with no life left: PlayAgain checks for that itself and opens the lives
        // menu instead of a board.
        UiKit.Button(e, card, "LostPlayAgain", 150, 480, 500, 130, "Play again", flows.PlayAgain);
        UiKit.Button(e, card, "LostToMap", 150, 640, 500, 120, "Level map", flows.ToMap, Color.Hex("#3A4680"), Theme.CardText);
        // Score and Target are read from the handler once, here, so they must be assigned before
        // the card is built.
        lost.AddBehaviour(new LostSummary { score = gameHandler.Score, target = gameHandler.Target, summary = summary });
        lost.AddBehaviour(new UIEscapeHandler());
        lost.SetActive(false);
        return lost;
    }

    private static GameObject BuildCompletePanel(Engine e, GameObject canvas, SceneFlows flows, GameHandler gameHandler,
        LevelHandler levels, LevelAndStarsHandler stars, SoundManager sounds, SceneAssets assets, GameSettings settings)
    {
        var modal = ModalCard.Build(e, canvas, "CompletePanel", "Complete", 110, 380, 860, 1040);
        var complete = modal.Root;
        var card = modal.Card;

        // One card: its title stays while the cheer gives way to the stars in the same place, and
        // its ways on are there from the start.
        UiKit.Label(e, card, "CompleteTitle", 0, 56, 860, 110, "Level complete", Theme.TitleSize * 0.85f, Theme.CardText);

        // First view: a trophy where the stars will come, while they get ready.
        var intro = UiKit.Group(e, card, "CompleteIntro", 0, 0, 860, 1040);
        // Centred on the card: 315 + 230 / 2 = 430, half of 860.
        var trophy = UiKit.Image(e, intro, "CompleteTrophy", 315, 180, 230, 230, Picture.Trophy, Theme.Accent);
        trophy.Animator = new Animator().Add(Animations.PopIn());
        trophy.AddBehaviour(new PlayOnShow());
        UiKit.Label(e, intro, "CompleteIntroText", 0, 440, 860, 80, "Target reached", Theme.LabelSize, Theme.Muted);

        // Second view: the stars one by one and the reward.
        var reveal = UiKit.Group(e, card, "CompleteStars", 0, 0, 860, 1040);
        var starObjects = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The stars stand at x 130, 340 and 550, which centres the row on 430, and the middle
            // one is raised by 40.
            float x = 130 + i * 210, y = i == 1 ? 190 : 230;
            // The dark star stays in place under the bright one, so a star that is not shown still
            // leaves its outline.
            UiKit.Image(e, reveal, "CompletionStarSlot " + i, x, y, 180, 180, Picture.Star, Color.Hex("#1B2247"));
            // The sparkle lies behind its star and goes off as the star appears.
            var sparkle = Sparkle(e, reveal, "CompletionSparkle " + i, x + 90, y + 90);
            var star = UiKit.Image(e, reveal, "CompletionStar " + i, x, y, 180, 180, Picture.Star, Theme.Accent);
            star.Animator = new Animator().Add(Animations.PopIn());
            star.AddBehaviour(new PlayOnShow());
            var effect = star.AddBehaviour(new StarEffect { particleEffect = sparkle });
            star.AddBehaviour(new StarAppears { effect = effect, sounds = sounds, soundIndex = StarSoundIndex });
            // Each star starts hidden so that it can be brought in separately; index 0 is the
            // leftmost.
            star.SetActive(false);
            starObjects[i] = star;
        }
        // What the next star would have needed, under the stars.
        UiKit.Label(e, reveal, "CompleteNextStar", 40, 414, 780, 48, "", Theme.SmallSize + 2f, Theme.Muted);
        var coinsRow = UiKit.Group(e, reveal, "CoinsWon", 280, 470, 300, 80);
        UiKit.Image(e, coinsRow, "CoinsWonIcon", 40, 8, 64, 64, Picture.Coin, Theme.Accent);
        var coinsText = UiKit.Label(e, coinsRow, "CoinsWonText", 116, 0, 184, 80, "+" + GameHandler.WinCoins, Theme.LabelSize, Theme.Accent, TextAlign.Left);
        reveal.AddBehaviour(new ShowReward { handler = gameHandler, row = coinsRow, text = coinsText.Label! });
        var next = UiKit.Button(e, card, "NextLevelButton", 180, 570, 500, 130, "Next level", flows.NextLevel);
        // NextLevel asks for the selected slot plus one, and StartSlot returns at once for a
        // number past the table, so on the last slot this button would start nothing.
        next.AddBehaviour(new HideOnLastSlot { stars = stars });
        var again = UiKit.Button(e, card, "CompletePlayAgain", 180, 725, 500, 120, "Play again", flows.PlayAgain, Color.Hex("#3A4680"), Theme.CardText);
        // The background colour has alpha 0, so this way on shows as plain text, below the two
        // filled buttons.
        var toMap = UiKit.Button(e, card, "ContinueButton", 180, 870, 500, 110, "Level map", flows.ToMap, Color.Hex("#2A3566", 0f), Theme.Muted);
        // One source for each clip, each on its own holder, since an object's Sound holds a single
        // source. The count follows the assets.
        var fanfare = new SoundSource[assets.LevelComplete.Length];
        for (int i = 0; i < fanfare.Length; i++)
        {
            var holder = e.CreateObject("Fanfare " + i, reveal);
            holder.Sound = new SoundSource { Clip = assets.LevelComplete[i], Volume = 0.8f };
            fanfare[i] = holder.Sound;
        }
        reveal.AddBehaviour(new AudioManagerLevelComplete { LevelCompleteAudio_S = fanfare });

        // The coins won fly from the reward to a coin chip over the dim, where the play screen keeps its own.
        var chip = Widgets.CoinsChip(e, complete, "CompleteCoins", 598, 56, followsWallet: false);
        var flying = new GameObject[CoinFlight.Coins];
        for (int i = 0; i < flying.Length; i++)
        {
            // Children of the panel, because their way leads out of the card, and made after the
            // chip so that they are drawn over it. They have the reward icon's size, 64, and wait
            // hidden at 0, 0.
            flying[i] = UiKit.Image(e, complete, "FlyingCoin " + i, 0, 0, 64, 64, Picture.Coin, Theme.Accent);
            flying[i].SetActive(false);
        }
        complete.AddBehaviour(new CoinFlight
        {
            handler = gameHandler,
            reward = coinsRow,
            from = coinsRow.FindDescendant("CoinsWonIcon")!,
            chip = chip,
            chipIcon = chip.FindDescendant("CompleteCoins Icon")!,
            chipText = chip.FindDescendant("CompleteCoins Text")!.Label!,
            coins = flying,
            settings = settings,
        });

        levels.CompletionStars = starObjects;
        // Neither view is hidden here, only the panel as a whole, so the change from one to the
        // other is left to LevelHandler.
        levels.LevelClearUI1 = intro;
        levels.LevelClearUI2 = reveal;
        // The level map button is left out of this array. LoneWayOn gets the same array as the
        // others and the map button as the way on that remains.
        gameHandler.bututs = new[] { next, again };
        // Set when the panel opens, after the win has decided which ways on the card offers.
        complete.AddBehaviour(new LoneWayOn { card = card, wayOn = toMap, others = gameHandler.bututs });
        complete.AddBehaviour(new UIEscapeHandler());
        complete.SetActive(false);
        return complete;
    }

    /// <summary>
    /// A burst of sparks around a point, hidden until shown; it plays once each time it is shown
    /// and hides itself when it is over.
    /// </summary>
    private static GameObject Sparkle(Engine e, GameObject parent, string name, float centreX, float centreY)
    {
        // The group is a square centred on the given point, hence the half extent taken off both
        // coordinates. The first star, at 130, 230, passes the centre 220, 320.
        const float extent = SparkleBurst.Extent;
        var group = UiKit.Group(e, parent, name, centreX - extent / 2, centreY - extent / 2, extent, extent);
        for (int i = 0; i < SparkleBurst.Sparks; i++)
        {
            // Colour and size run on different cycles, so the mix repeats every six sparks: 0 is
            // large and accented, 1 small and white, 3 small and accented.
            var color = i % 3 == 0 ? Theme.Accent : Color.White;
            float size = i % 2 == 0 ? 50f : 34f;
            // All sparks start in the group's corner; spreading them is left to SparkleBurst.
            UiKit.Image(e, group, name + " Spark " + i, 0, 0, size, size, Picture.Spark, color);
        }
        group.AddBehaviour(new SparkleBurst());
        group.SetActive(false);
        return group;
    }
}
