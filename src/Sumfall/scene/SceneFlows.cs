using Sumfall.Platform;
using Sumfall.Practice;
using Sumfall.Resume;

namespace Sumfall.SceneSetup;

/// <summary>
/// What the scene's buttons do. Each button runs one of these operations, which calls the game's
/// operations in order and stops where a check fails (no life, no next slot), so no flow pays
/// twice, builds a board over another or leaves the player without a way on.
/// </summary>
public sealed class SceneFlows
{
    public UIFinal ui = null!;
    public LevelHandler levels = null!;
    public LevelAndStarsHandler stars = null!;
    public Board board = null!;
    public TutorialManager tutorials = null!;
    public GameObject mainGame = null!;
    public GameObject levelMap = null!;
    public GameObject mainMenu = null!;
    public GameObject lifeMenu = null!;
    public OnGameStart? play;
    public FreePlay? freePlay;
    public Daily.DailyBoard? daily;
    public FuelScript fuel = null!;
    public GameHandler handler = null!;
    public BoardShelf? shelf;

    /// <summary>A slot of the level map: slot 0 is the first-play board, the others need a life.</summary>
    public void StartSlot(int n)
    {
        if (n >= LevelSlots.Table.Length || n < 0) return;
        // The first play of slot 0 is the tutorial and free; once it is over slot 0 is a level
        // like the others and needs a life.
        bool tutorial = n == 0 && board.tut_int == 0;
        // A level put away comes first: its own slot goes on with it, another slot leaves it.
        if (!tutorial && shelf?.Peek(BoardKind.Level) is { } saved)
        {
            if (saved.Slot == n)
            {
                shelf.ContinueLevel();
                return;
            }
            shelf.GiveUpLevel();
        }
        if (!tutorial && ui.GetLife() < 1)
        {
            ui.OpenLifeMenu();
            return;
        }
        if (n == 0)
        {
            StartFirstSlot();
            return;
        }
        var slot = LevelSlots.Table[n];
        levels.lvlSetter(slot.Level);
        levels.LowerRange(slot.Low);
        levels.UpperRange(slot.High);
        levels.levelNumberSet(slot.Level);
        mainGame.SetActive(true);
        ui.selection(2);
        stars.SetSelecteLevelValue(n);
    }

    /// <summary>
    /// The first slot: the fixed 3 × 3 board, with the tutorial while it has not been finished
    /// (or is being replayed), as the preset board afterwards.
    /// </summary>
    private void StartFirstSlot()
    {
        var slot = LevelSlots.Table[0];
        // The slot is reported first, so a win here never writes the stars of the slot played last.
        stars.SetSelecteLevelValue(0);
        levels.lvlSetter(slot.Level);
        levels.LowerRange(slot.Low);
        levels.UpperRange(slot.High);
        mainGame.SetActive(true);
        ui.selection(2);
        // After selection, whose MoveSettler sets a target the fixed board is not meant for, and
        // before the board start, which sets the 3 × 3 size itself.
        levels.MoveSettlertut();
        if (board.tut_int == 0)
        {
            tutorials.SetValue();
            board.Shurutut();
        }
        else
        {
            // Shurutut would find the tutorial finished and only show the map, whose opening
            // hides the game view; the preset board is started straight away instead.
            board.TutorialFalse();
            board.StartLevel1Preset();
        }
    }

    /// <summary>The How to play card, opened from the main menu.</summary>
    public GameObject? howToPlay;

    /// <summary>The main menu's How to play: the card of the signs, with the tutorial to play again.</summary>
    public void HowToPlay() => howToPlay?.SetActive(true);

    /// <summary>How to play's tutorial: the tutorial again, on the first slot's board.</summary>
    public void ReplayTutorial()
    {
        howToPlay?.SetActive(false);
        board.againtutorial();
        StartSlot(0);
    }

    /// <summary>The tutorial board's Skip: leaves it as leaving any board does, for the level map.</summary>
    public void SkipTutorial() => ui.selection(1);

    /// <summary>The level-complete screen's Next level: needs a life, then the next slot's start.</summary>
    public void NextLevel()
    {
        bool hadLife = ui.GetLife() >= 1;
        levels.Nextlvl();
        if (hadLife) StartSlot(stars.SelectedLevel + 1);
    }

    /// <summary>Play again, from either end screen: needs a life.</summary>
    public void PlayAgain()
    {
        if (ui.GetLife() < 1)
        {
            levels.SamelevelRepeat(); // closes the end screen and opens the lives menu
            return;
        }
        mainGame.SetActive(true);
        ui.selection(2);
        if (stars.SelectedLevel == 0)
        {
            board.ClearLevel();
            levels.MoveSettlertut();
            board.StartLevel1Preset();
            return;
        }
        levels.SamelevelRepeat();
    }

    /// <summary>Back to the level map from an end screen (the board is torn down behind the cover).</summary>
    public void ToMap() => ui.selection(1);

    /// <summary>
    /// The main menu's Play: the level put away when there is one (it was started with a life),
    /// else the level map with a life, the lives menu without one.
    /// </summary>
    public void PlayGame()
    {
        if (shelf?.ContinueLevel() == true) return;
        fuel.PlayGame();
    }

    /// <summary>The level map's back button: the same as the back key there.</summary>
    public void MapBack()
    {
        levelMap.SetActive(false);
        mainMenu.SetActive(true);
    }

    /// <summary>The lives menu's close button. Opened from an end screen, nothing is left under it: then the main menu.</summary>
    public void CloseLifeMenu()
    {
        lifeMenu.SetActive(false);
        foreach (var panel in ui.Panels)
        {
            if (panel.activeSelf) return;
        }
        mainMenu.SetActive(true);
    }

    /// <summary>The lives chip of the main menu and the map: the lives menu at any count, full included.</summary>
    public void OpenLives() => ui.OpenLifeMenu();

    /// <summary>The question the main menu's power button asks before the game closes.</summary>
    public GameObject? quitConfirm;

    /// <summary>The main menu's power button: asks once (a click meant for another screen's corner button quits nothing).</summary>
    public void Quit()
    {
        if (quitConfirm != null) quitConfirm.SetActive(true);
        else ConfirmQuit();
    }

    /// <summary>Quit, confirmed: the game closes as when its window is closed (everything is saved on the way out).</summary>
    public void ConfirmQuit() => ui.Engine.Display.Quit = true;

    /// <summary>
    /// The pause menu's Restart: the board again from its start. Leaving it costs a life as Home
    /// does (the tutorial costs none); then the day's board and free play deal the same board afresh, the tutorial starts
    /// over, and a level starts again as its slot does (the lives menu over the map when no life
    /// is left).
    /// </summary>
    public void Restart()
    {
        using var batch = ui.Engine.Prefs.Batch();
        play?.HomeBtn();
        // The day's board is dealt again from its date: the one left is not counted, as Home leaves it.
        if (daily is { Active: true })
        {
            var date = daily.Date;
            daily.Leave();
            daily.Begin(date);
            return;
        }
        if (freePlay is { Active: true })
        {
            int w = freePlay.Width, h = freePlay.Height;
            string signs = freePlay.SignSet;
            freePlay.End();
            freePlay.Begin(w, h, signs);
            return;
        }
        int slot = stars.SelectedLevel;
        bool tutorial = board.Tutorial;
        // Left as Home leaves it, but not by way of the map, whose opening clears a board in play
        // (and would count the tutorial as done): the board is emptied here, its state kept.
        handler.LeaveLevel();
        if (tutorial)
        {
            board.tuts.allDots.Clear();
            board.tuts.HideTutorial();
        }
        board.EmptyBoard();
        if (tutorial)
        {
            ReplayTutorial();
            return;
        }
        if (ui.GetLife() < 1)
        {
            ui.selection(1);
            ui.OpenLifeMenu();
            return;
        }
        StartSlot(slot);
    }

    /// <summary>The pause menu's Home: leaving costs a life, then back to the map.</summary>
    public void Home()
    {
        // The life it costs, and the board taken off the shelf, in one commit.
        using var batch = ui.Engine.Prefs.Batch();
        play?.HomeBtn();
        // The day's board came from the main menu too: it ends uncounted.
        if (daily is { Active: true })
        {
            daily.Leave();
            ui.selection(0);
            return;
        }
        // Free play came from the main menu, and goes back there.
        if (freePlay is { Active: true })
        {
            freePlay.End();
            ui.selection(0);
            return;
        }
        ui.selection(1);
    }
}
