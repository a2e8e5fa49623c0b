using System.Numerics;
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests;

/// <summary>Plays the real scene as a player would: buttons by name, swipes through the pointer.</summary>
public static class Player
{
    public static TestGame NewGame(MemoryPreferenceStore? prefs = null, int seed = 1, ManualClock? clock = null, OptionalServices? optional = null)
    {
        var g = new TestGame(new SceneOptions { DirectBoard = null }, seed, prefs, clock, optional);
        g.Host.Frames(2);
        return g;
    }

    /// <summary>A store of a player who has reached slot <paramref name="slot"/> and finished the first board.</summary>
    public static MemoryPreferenceStore Reached(int slot, int lives = 5, int coins = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString("LevelData", new string('0', slot + 1));
        prefs.SetInt("firsttut", 1);
        prefs.SetInt("FirstTime", 1);
        prefs.SetInt("Life", lives);
        if (coins > 0) prefs.SetInt("Coins", coins);
        return prefs;
    }

    /// <summary>The main menu's How to play, then its tutorial: the tutorial played again.</summary>
    public static void ReplayTutorial(TestGame g)
    {
        g.Host.Click("HowToPlayButton");
        g.Host.Click("HowToPlayTutorial");
    }

    public static void OpenSlot(TestGame g, int slot)
    {
        g.Host.Click("PlayButton");
        g.Host.Frame();
        g.Host.Click("Slot " + slot);
        g.Host.RunFor(UIFinal.CoverSeconds + 0.1f);
        ReadSignCard(g);
    }

    /// <summary>A card of a sign met for the first time is read and closed, as a player would (there may be two).</summary>
    public static void ReadSignCard(TestGame g)
    {
        g.Host.Frame();
        for (int i = 0; i < 3 && g.Engine.Find("SignCardGotIt") is { activeInHierarchy: true }; i++)
        {
            g.Host.Click("SignCardGotIt");
            g.Host.Frame();
        }
    }

    /// <summary>Swipes until the level ends, taking a solving swap whenever one is on the board.</summary>
    public static void PlayToEnd(TestGame g, bool solve = true, float timeoutSeconds = 600f, int seed = 3)
    {
        var finder = new MoveSearch();
        var rng = new Random(seed);
        var handler = GameHandler.instance!;
        var board = Board.instance!;
        Assert.True(g.Host.RunUntil(() =>
        {
            if (handler.PlayState != LevelPlay.Playing) return true;
            if (board.currentState != GameState.move || !g.AllTilesAtRest()) return false;
            var swaps = solve ? finder.Find(board, FindMatches.instance!.Key) : Array.Empty<Swap>();
            if (swaps.Count > 0)
            {
                var s = swaps[0];
                g.Swipe(s.Column, s.Row, s.DeltaColumn * 0.8f, s.DeltaRow * 0.8f);
            }
            else
            {
                // A swipe that solves nothing: along the bottom row, away from the edge.
                int c = rng.Next(board.width - 1), r = rng.Next(board.height);
                g.Swipe(c, r, 0.8f, 0f);
            }
            g.Host.RunFor(0.4f);
            return handler.PlayState != LevelPlay.Playing;
        }, timeoutSeconds), "the level did not end");
    }

    /// <summary>
    /// Makes <paramref name="count"/> swaps, each on a board at rest (a solving one when
    /// <paramref name="solve"/> and one is there), and lets the board come to rest after the last.
    /// Stops early when the level ends.
    /// </summary>
    public static void Swaps(TestGame g, int count, bool solve = true, int seed = 3)
    {
        var finder = new MoveSearch();
        var rng = new Random(seed);
        var board = Board.instance!;
        for (int i = 0; i < count; i++)
        {
            if (GameHandler.instance!.PlayState is not (LevelPlay.Playing or LevelPlay.Practice)) return;
            Rest(g);
            var swaps = solve ? finder.Find(board, FindMatches.instance!.Key) : Array.Empty<Swap>();
            if (swaps.Count > 0)
            {
                var s = swaps[rng.Next(swaps.Count)];
                g.Swipe(s.Column, s.Row, s.DeltaColumn * 0.8f, s.DeltaRow * 0.8f);
            }
            else
            {
                g.Swipe(rng.Next(board.width - 1), rng.Next(board.height), 0.8f, 0f);
            }
            g.Host.RunFor(0.35f);
        }
        Rest(g);
    }

    /// <summary>Runs until the board rests and stays at rest past any scan still due.</summary>
    public static void Rest(TestGame g)
    {
        var board = Board.instance!;
        for (int i = 0; i < 3; i++)
        {
            Assert.True(g.Host.RunUntil(board.IsAtRest, 30f), "the board did not come to rest");
            g.Host.RunFor(0.5f);
        }
        Assert.True(g.Host.RunUntil(board.IsAtRest, 30f), "the board did not come to rest");
    }
}

