using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    private const float TrackX = 36f, TrackWidth = 348f;

    /// <summary>
    /// The stars in sight: in the moves chip a gauge of the moves left with a mark where each star
    /// is lost and three small stars for what a win now gives; the level's star goals in words at
    /// the foot when it starts; on the level-complete card, what the next star needed.
    /// </summary>
    private static void BuildStarGoals(Engine e, GameObject playPanel, GameObject complete, GameHandler handler, LevelHandler levels,
        Board board, GameObject loader)
    {
        var chip = playPanel.FindDescendant("MovesChip")!;
        // With the gauge the caption, the stars and the count sit in the chip's upper part, and the
        // gauge with its marks keeps clear of the chip's edge.
        var track = UiKit.Panel(e, chip, "StarTrack", TrackX, 74, TrackWidth, 10, Color.Hex("#0E1430", 0.9f), 5f, blocksPointer: false);
        var fill = UiKit.Image(e, track, "StarTrackFill", 0, 0, TrackWidth, 10, Picture.RoundedRect, Theme.Accent);
        fill.Image!.CornerRadius = 5f;
        var three = UiKit.Panel(e, chip, "StarMark 3", TrackX, 67, 6, 24, Theme.CardText, 3f, blocksPointer: false);
        var two = UiKit.Panel(e, chip, "StarMark 2", TrackX, 67, 6, 24, Theme.CardText, 3f, blocksPointer: false);
        var stars = new Image[3];
        var parts = new List<GameObject> { track, three, two };
        for (int i = 0; i < 3; i++)
        {
            var star = UiKit.Image(e, chip, "StarTrackStar " + i, 168 + i * 36, 21, 32, 32, Picture.Star, Theme.Accent);
            stars[i] = star.Image!;
            parts.Add(star);
        }
        chip.AddBehaviour(new StarTrack
        {
            handler = handler,
            levels = levels,
            parts = parts.ToArray(),
            fill = fill.Image,
            threeMark = three,
            twoMark = two,
            stars = stars,
            trackX = TrackX,
            trackWidth = TrackWidth,
            rows = new[] { chip.FindDescendant("MovesCaption")!, chip.FindDescendant("MovesLabel")! },
            chipHeight = chip.Rect!.H,
            rowsHeightWithTrack = 74f,
        });

        var layout = playPanel.FindDescendant("PlayLayout")!;
        var note = HintCard(e, layout, "GoalNote", "", board, 5f);
        note.SetActive(false);
        var waitFor = new List<GameObject>();
        foreach (var name in new[] { "HintText", "MoveHint", "PlanHint", "AidNote", "SignCard" })
        {
            if (e.Find(name) is { } o) waitFor.Add(o);
        }
        e.CreateObject("GoalNoteWatch").AddBehaviour(new GoalNote
        {
            handler = handler,
            levels = levels,
            board = board,
            card = note,
            text = note.FindDescendant("GoalNote Text")!.Label!,
            playPanel = playPanel,
            loader = loader,
            waitFor = waitFor.ToArray(),
        });

        var nextStar = complete.FindDescendant("CompleteNextStar")!;
        nextStar.AddBehaviour(new NextStarNote { handler = handler, levels = levels, text = nextStar.Label! });
    }
}
