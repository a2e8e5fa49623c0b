using Sumfall.Platform;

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
    public GameObject mainGame = null!;
    public GameObject levelMap = null!;
    public GameObject mainMenu = null!;
    public GameObject lifeMenu = null!;
    public OnGameStart? play;

    /// <summary>A slot of the level map: slot 0 is the tutorial board, the others need a life.</summary>
    public void StartSlot(int n)
    {
        if (n == 0)
        {
            StartTutorialSlot();
            return;
        }
        if (n >= LevelSlots.Table.Length) return;
        if (ui.GetLife() < 1)
        {
            ui.OpenLifeMenu();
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

    /// <summary>The first slot: until the scripted tutorial is in, the fixed 3 × 3 addition board with the tutorial's moves and target.</summary>
    private void StartTutorialSlot()
    {
        var slot = LevelSlots.Table[0];
        // The slot is reported first, so a win here never writes the stars of the slot played last.
        stars.SetSelecteLevelValue(0);
        levels.lvlSetter(slot.Level);
        levels.LowerRange(slot.Low);
        levels.UpperRange(slot.High);
        mainGame.SetActive(true);
        ui.selection(2);
        // After selection, whose MoveSettler sets a target the tutorial board is not meant for.
        levels.MoveSettlertut();
        board.TutorialFalse();
        board.StartLevel1Preset();
    }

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

    /// <summary>The main menu's Play.</summary>
    public void PlayGame()
    {
        mainMenu.SetActive(false);
        levelMap.SetActive(true);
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

    /// <summary>The pause menu's Home: leaving costs a life, then back to the map.</summary>
    public void Home()
    {
        play?.HomeBtn();
        ui.selection(1);
    }
}
