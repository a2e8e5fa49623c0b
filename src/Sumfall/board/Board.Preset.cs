using Sumfall.Platform;

namespace Sumfall;

/// <summary>The fixed 3 × 3 board of the first slot: no equation on it, 5 made by one swipe, 9 by the next.</summary>
public sealed partial class Board
{
    // Template of each cell, [column, row], row 0 at the bottom: a number index, or -1 for Operators[0].
    private static readonly int[,] PresetLayout =
    {
        { 7, 2, 0 },   // column 0: "8", "3", "1"
        { 7, 1, -1 },  // column 1: "8", "2", "+"
        { 8, -1, -1 }, // column 2: "9", "+", "+"
    };

    /// <summary>Coins that clearing the tutorial board pays, the first time only.</summary>
    public const int TutorialCoins = 5;

    /// <summary>
    /// The tutorial start: the fixed board with the tutorial's screens and scripted moves. Once the
    /// tutorial has been finished it only shows the level map, and <see cref="Tutorial"/> stays set
    /// until the caller clears it with <see cref="TutorialFalse"/>.
    /// </summary>
    public void Shurutut()
    {
        Tutorial = true;
        if (tut_int != 0)
        {
            lvlpanel?.SetActive(true);
            return;
        }
        // A replay in the same run starts from the first step, whatever way the last one was left.
        once = true;
        if (TutorialManager.instance != null) TutorialManager.instance.firstTutorial = 0;
        findMatches.tutorialCount = 0;
        tuts.allDots.Clear();
        width = 3;
        height = 3;
        ShowFixedBoardPanels();
        tuts.Tutflow();
        NewFixedGrid();
        SetUptut();
    }

    /// <summary>Starts the fixed board without the tutorial's screens.</summary>
    public void StartLevel1Preset()
    {
        width = 3;
        height = 3;
        ShowFixedBoardPanels();
        NewFixedGrid();
        SettLevel1Preset();
    }

    /// <summary>Lets the first-play tutorial be played again; the stored "firsttut" is left as it is.</summary>
    public void againtutorial() => tut_int = 0;

    /// <summary>What clearing the board now would pay: the tutorial's coins, on its first completion only.</summary>
    public int TutorialReward => Tutorial && Engine.Prefs.GetInt(PrefKeys.firsttut, 0) == 0 ? TutorialCoins : 0;

    private void ShowFixedBoardPanels()
    {
        gamepanel?.SetActive(true);
        lvlpanel?.SetActive(false);
        tutlayout?.SetActive(true);
    }

    private void NewFixedGrid()
    {
        OperatorRng = lvlhandler.uprng;
        OperatorDownRng = lvlhandler.dwnrange;
        // As for a level board: never built over the tiles of a board left before.
        RemoveTilesOfGrid();
        allDots = new TileGrid(3, 3);
    }

    public void SettLevel1Preset() => BuildPreset();

    public void SetUptut() => BuildPreset();

    private void BuildPreset()
    {
        Deals++;
        Add_number = 0;
        ResetOperatorCounts();
        for (int c = 0; c < 3; c++)
        {
            for (int r = 0; r < 3; r++)
            {
                if (c == 2 && r == 0) Engine.Log.Write("here dot: " + dots[8].Name);
                int index = PresetLayout[c, r];
                if (index < 0) PlaceOperator(0, c, r);
                else PlaceTile(dots[index], c, r);
            }
        }
        brdOpsNum = Add_number;
        findMatches.gameObject.SetActive(true);
        findMatches.numgenerator();
    }
}
