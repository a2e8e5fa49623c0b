using Sumfall.Daily;
using Sumfall.Kit;
using Sumfall.Platform;
using Sumfall.Practice;
using Sumfall.Resume;

namespace Sumfall.SceneSetup;

public static partial class GameScene
{
    /// <summary>The shelf that keeps the board in play through a closed window, and the ways back to it.</summary>
    private static BoardShelf BuildShelf(Engine e, UIFinal ui, SceneFlows flows, GameObject mainMenu, GameObject mainGame,
        LevelHandler levels, LevelAndStarsHandler stars, Board board, FindMatches matcher, GameHandler gameHandler, FreePlay freePlay,
        DailyBoard daily)
    {
        var shelf = e.CreateObject("BoardShelf").AddBehaviour(new BoardShelf
        {
            ui = ui,
            levels = levels,
            stars = stars,
            board = board,
            matcher = matcher,
            handler = gameHandler,
            mainGame = mainGame,
            freePlay = freePlay,
            daily = daily,
        });
        flows.shelf = shelf;

        // Play reads "Continue level N" while a level is put away, with where it stands under it.
        var play = mainMenu.FindDescendant("PlayButton")!;
        var standing = UiKit.Label(e, play, "PlayButton Standing", 0, 94, play.Rect!.W, 40, "", Theme.SmallSize, Theme.Ink.WithAlpha(0.72f));
        standing.SetActive(false);
        play.AddBehaviour(new ContinueCaption
        {
            shelf = shelf,
            caption = play.FindDescendant("PlayButton Caption")!,
            standing = standing,
        });

        // The free-play card opens on a board put away, and its Play goes on with it.
        var chooser = e.Find("FreePlayChooser")!.GetBehaviour<FreePlayChooser>()!;
        chooser.playCaption = e.Find("FreePlayStart Caption")!.Label;
        chooser.putAway = () => shelf.Peek(BoardKind.Free) is { } free ? (free.Width, free.Height, free.Signs) : null;
        chooser.continuePutAway = () => shelf.ContinueFree();

        // The daily card offers a day's board put away first.
        var offer = e.Find("DailyCard")!.GetBehaviour<DailyCard>()!;
        offer.putAway = () => shelf.Peek(BoardKind.Daily) is { } saved && DailyRecord.TryRead(saved.Date, out var date) ? date : null;
        offer.continuePutAway = () => shelf.ContinueDaily();
        return shelf;
    }
}
