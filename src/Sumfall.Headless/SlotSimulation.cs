using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sumfall.Aids;
using Sumfall.Platform;
using Sumfall.Resume;
using Sumfall.SceneSetup;
using Sumfall.Services;

namespace Sumfall.Headless;

public sealed class SlotResult
{
    /// <summary>The slot played (the one put away, when going on with a level).</summary>
    public int Slot { get; set; }
    /// <summary>Going on with a level put away: its score and moves left as they were taken up again.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? StartScore { get; set; }
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? StartMovesLeft { get; set; }
    /// <summary>The run stopped after its moves, leaving the level unfinished as a closed window does.</summary>
    public bool Quit { get; set; }
    public long Frames { get; set; }
    public int Swipes { get; set; }
    public int EquationsSolved { get; set; }
    public int Score { get; set; }
    public bool Won { get; set; }
    public int Stars { get; set; }
    public int MovesLeft { get; set; }
    /// <summary>Times the board came to rest, and of those how often no single swap made the target.</summary>
    public int Rests { get; set; }
    public int RestsWithoutMove { get; set; }
    /// <summary>Rests with no way to a line within three swaps (or the moves left).</summary>
    public int RestsWithoutPlan { get; set; }
    /// <summary>Shuffles the player used (the planner takes a level's free one when no way to a line is in reach).</summary>
    public int Shuffles { get; set; }
    public int Coins { get; set; }
    public int Lives { get; set; }
    public string Record { get; set; } = "";
    public List<string> Violations { get; set; } = new();
    /// <summary>Why the slot could not be played at all, as a player would find it ("no lives"), or null.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Blocked { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.SlotResult);
}

/// <summary>How the simulated player reaches the game: dragging, clicking or the keyboard.</summary>
public enum SimulatedHands
{
    /// <summary>Menus by clicks, swaps by drags.</summary>
    Drag,
    /// <summary>Menus by clicks, swaps by a click on the tile and one on its neighbour.</summary>
    Clicks,
    /// <summary>Menus through the focus ring, swaps through the board's cursor: keys only.</summary>
    Keys,
}

/// <summary>
/// Plays one slot of the level map from the main menu, as a player would: Play, the slot's
/// button, then swaps with a human pause of about a second between them, and at the end the
/// end card's way on to the level map. The greedy player
/// takes a swap that solves an equation equal to the target when it sees one, else a random swap;
/// "keys" and "clicks" play the greedy player's choices with the keyboard alone or clicks alone.
/// The planner player plays the first swap of the shortest way to a line within three swaps (the
/// hint's plan), else as the greedy one; when no way is within reach it takes the level's free
/// shuffle, once.
/// </summary>
public sealed class SlotSimulation
{
    private const float FrameSeconds = HeadlessHost.DefaultFrameSeconds;
    private readonly int _slot;
    private readonly bool _greedy;
    private readonly SimulatedHands _hands;
    // What the hands still have to do for the chosen swap, one step a frame.
    private readonly Queue<Action> _steps = new();
    private readonly Random _player;
    private readonly IPreferenceStore _prefs;
    private readonly HeadlessHost _host;
    private readonly MoveSearch _finder = new();
    private readonly bool _planner;
    private readonly MovePlanner _plans = new();
    private readonly int? _quitAfterMoves;
    private readonly bool _continue;

    /// <summary>A run on fresh in-memory data.</summary>
    public SlotSimulation(int slot, string player, int seed) : this(slot, player, seed, null, null) { }

    /// <summary>
    /// A run on the given save store and scores (a real data folder), or on fresh in-memory data
    /// when they are null. Either way slots 0 to <paramref name="slot"/> are unlocked first.
    /// With <paramref name="quitAfterMoves"/> the run stops once that many moves are made and the
    /// board rests, as a closed window would leave it; with <paramref name="continueSaved"/> it goes
    /// on with the level put away instead of starting <paramref name="slot"/> (nothing is unlocked).
    /// </summary>
    public SlotSimulation(int slot, string player, int seed, IPreferenceStore? prefs, ScoreBook? scores, ILog? log = null,
        int? quitAfterMoves = null, bool continueSaved = false)
    {
        if (slot < 0 || slot >= LevelSlots.Table.Length) throw new ArgumentOutOfRangeException(nameof(slot), $"slots run from 0 to {LevelSlots.Table.Length - 1}");
        if (quitAfterMoves is < 1) throw new ArgumentOutOfRangeException(nameof(quitAfterMoves), "at least one move");
        _quitAfterMoves = quitAfterMoves;
        _continue = continueSaved;
        _slot = slot;
        _planner = player == "planner";
        _greedy = player is "greedy" or "keys" or "clicks" or "planner";
        _hands = player switch { "keys" => SimulatedHands.Keys, "clicks" => SimulatedHands.Clicks, _ => SimulatedHands.Drag };
        _player = new Random(unchecked(seed * 7919 + slot));
        _prefs = prefs ?? new MemoryPreferenceStore();
        // A player who has reached this slot: slots 0 to N unlocked, the first board behind them.
        // A record that already reaches further keeps its slots and stars.
        // Slot 0 is played by a new player, on the first-play tutorial.
        string record = _prefs.GetString(PrefKeys.LevelData);
        if (!continueSaved && record.Length < slot + 1) _prefs.SetString(PrefKeys.LevelData, record.PadRight(slot + 1, '0'));
        if (!continueSaved && slot > 0) _prefs.SetInt(PrefKeys.firsttut, 1);
        // On real save data the real clock: the dates of scores and of the life timer mean something there.
        IClock clock = prefs == null ? new ManualClock() : new SystemClock();
        _host = new HeadlessGame
        {
            Seed = seed,
            Prefs = _prefs,
            Clock = clock,
            Log = log,
            Optional = new() { Scores = scores },
            Scene = new SceneOptions { DirectBoard = null },
        }.Start();
    }

    /// <summary>The game being played (tests go on from where a run stopped).</summary>
    public HeadlessHost Host => _host;

    /// <summary>Plays the slot to its end; with <paramref name="leave"/> the end card is then left for the level map.</summary>
    public SlotResult Run(float maxSeconds = 1800f, bool leave = true)
    {
        var result = new SlotResult { Slot = _slot };
        var engine = _host.Engine;
        _host.Frames(2);
        // A save with no life left plays no level (the first board's tutorial aside): that is what
        // the run found, not a fault of the game.
        bool tutorial = _slot == 0 && _prefs.GetInt(PrefKeys.firsttut) == 0;
        if (!tutorial && !_continue && _prefs.GetInt(PrefKeys.Life) < 1)
        {
            result.Blocked = "no lives";
            result.Lives = _prefs.GetInt(PrefKeys.Life);
            result.Coins = _prefs.GetInt(PrefKeys.Coins);
            result.Record = _prefs.GetString(PrefKeys.LevelData);
            return result;
        }
        var putAway = engine.FindActive<BoardShelf>()?.Peek(BoardKind.Level);
        if (_continue)
        {
            // Play goes on with the level put away; the first Enter shows the ring on it, the next presses it.
            if (_hands == SimulatedHands.Keys)
            {
                _host.Key(GameKey.Enter);
                _host.Key(GameKey.Enter);
            }
            else _host.Click("PlayButton");
            if (putAway == null) result.Violations.Add("there is no level put away to go on with");
            else result.Slot = putAway.Slot;
        }
        else if (_hands == SimulatedHands.Keys)
        {
            // The first Enter shows the ring on Play, the next presses it; on the map the ring
            // starts on the newest slot, which is this one.
            _host.Key(GameKey.Enter);
            _host.Key(GameKey.Enter);
            _host.RunFor(0.3f);
            _host.Key(GameKey.Enter);
        }
        else
        {
            _host.Click("PlayButton");
            _host.RunFor(0.3f);
            _host.Click("Slot " + _slot);
        }
        _host.RunFor(UIFinal.CoverSeconds + 0.2f);
        ReadSignCard();

        var handler = GameHandler.instance!;
        var board = Board.instance!;
        if (handler.PlayState != LevelPlay.Playing)
        {
            if (result.Violations.Count == 0) result.Violations.Add("the slot did not start (no life left to play it?)");
            result.Lives = _prefs.GetInt(PrefKeys.Life);
            result.Coins = _prefs.GetInt(PrefKeys.Coins);
            result.Record = _prefs.GetString(PrefKeys.LevelData);
            return result;
        }
        int startMoves = MovesLeft(handler);
        if (_continue)
        {
            result.StartScore = Score(handler);
            result.StartMovesLeft = startMoves;
        }
        int frames = 0, limit = (int)(maxSeconds / FrameSeconds);
        float pause = 0f;
        int stepFrames = 0;
        var rests = new RestCounter();
        while (handler.PlayState == LevelPlay.Playing && frames < limit)
        {
            if (_quitAfterMoves is int k && _steps.Count == 0 && startMoves - MovesLeft(handler) >= k && board.currentState == GameState.move)
            {
                frames += SettleForQuit(board, handler);
                if (handler.PlayState == LevelPlay.Playing)
                {
                    result.Quit = true;
                    break;
                }
                continue;
            }
            if (_steps.Count > 0)
            {
                _steps.Dequeue()();
                stepFrames++;
                // The pause between swaps counts from the swap's first input, so a player whose
                // swap takes a few keys keeps the same pace as one who drags.
                if (_steps.Count == 0) pause = 0.8f + (float)_player.NextDouble() * 0.4f - (stepFrames - 1) * FrameSeconds;
            }
            else if (pause <= 0f && board.currentState == GameState.move && TryChoose(board, out var move))
            {
                Plan(board, move);
                stepFrames = 0;
                result.Swipes++;
            }
            _host.Frame();
            frames++;
            if (_steps.Count == 0) pause -= FrameSeconds;
            // A board judged while it is played: the rest after the last move belongs to the end card.
            if (handler.PlayState == LevelPlay.Playing) rests.Observe(board, FindMatches.instance!.Key, Limits(board, handler));
        }
        result.Won = handler.PlayState == LevelPlay.Won;
        result.Rests = rests.Rests;
        result.RestsWithoutMove = rests.RestsWithoutMove;
        result.RestsWithoutPlan = rests.RestsWithoutPlan;
        result.Shuffles = engine.FindActive<ShuffleAid>()?.Uses ?? 0;
        result.Stars = result.Won ? handler.LastStars : 0;
        result.MovesLeft = MovesLeft(handler);
        result.Score = Score(handler);
        result.EquationsSolved = FindMatches.instance!.SolvedCount;
        if (result.Quit)
        {
            // The window closes on the level: it stays put away, and no life is taken.
            _host.Quit();
            result.Frames = frames;
            result.Coins = _prefs.GetInt(PrefKeys.Coins);
            result.Lives = _prefs.GetInt(PrefKeys.Life);
            result.Record = _prefs.GetString(PrefKeys.LevelData);
            return result;
        }
        if (handler.PlayState == LevelPlay.Playing) result.Violations.Add("the level did not end within the time limit");
        // Let the end screens play out (the reward, the star reveal), then leave for the level
        // map as a player would, so that what leaving the board pays is counted too.
        _host.RunFor(6f);
        frames += (int)(6f / FrameSeconds);
        string wayOn = handler.PlayState == LevelPlay.Lost ? "LostToMap" : "ContinueButton";
        if (leave && engine.Find(wayOn) is { activeInHierarchy: true })
        {
            if (_hands == SimulatedHands.Keys)
            {
                // Round the end card's buttons with the ring to the way on, then Enter.
                for (int i = 0; i < 12 && engine.FindActive<FocusRing>()?.Focused?.name != wayOn; i++) _host.Key(GameKey.Tab);
                _host.Key(GameKey.Enter);
            }
            else
            {
                _host.Click(wayOn);
            }
            _host.RunFor(UIFinal.CoverSeconds + 0.2f);
            frames += 1 + (int)((UIFinal.CoverSeconds + 0.2f) / FrameSeconds);
        }
        result.Frames = frames;
        result.Coins = _prefs.GetInt(PrefKeys.Coins);
        result.Lives = _prefs.GetInt(PrefKeys.Life);
        result.Record = _prefs.GetString(PrefKeys.LevelData);
        return result;
    }

    /// <summary>A card of a sign met for the first time is read and closed, as a player would.</summary>
    private void ReadSignCard()
    {
        var engine = _host.Engine;
        for (int i = 0; i < 3 && engine.Find("SignCardGotIt") is { activeInHierarchy: true }; i++)
        {
            if (_hands == SimulatedHands.Keys) _host.Key(GameKey.Enter);
            else _host.Click("SignCardGotIt");
            _host.Frame();
        }
    }

    private static int MovesLeft(GameHandler handler) => int.TryParse(handler.Moves.Text, out int m) ? m : 0;

    private static int Score(GameHandler handler) => int.TryParse(handler.Score.Text, out int s) ? s : 0;

    /// <summary>
    /// Runs until the board has rested for a second (past any scan still due, so what is put away
    /// is what shows), or the level ends. Returns the frames run.
    /// </summary>
    private int SettleForQuit(Board board, GameHandler handler)
    {
        int frames = 0, still = 0, need = (int)(1f / FrameSeconds);
        while (still < need && handler.PlayState == LevelPlay.Playing && frames < 60 * 60)
        {
            _host.Frame();
            frames++;
            still = board.IsAtRest() ? still + 1 : 0;
        }
        return frames;
    }

    /// <summary>The swap the player goes for: the tile's cell and the direction, one cell along.</summary>
    private readonly record struct Move(int Column, int Row, int DeltaColumn, int DeltaRow);

    /// <summary>What limits a plan on this board now: the moves left, and on the tutorial its rules.</summary>
    private static PlanLimits Limits(Board board, GameHandler handler)
    {
        // The first-play tutorial's moves label stops at 0 without ending anything.
        int moves = board.tut_int == 0 ? int.MaxValue : MovesLeft(handler);
        return new PlanLimits(moves, board.Tutorial, TutorialManager.instance?.firstTutorial ?? 0);
    }

    private bool TryChoose(Board board, out Move move)
    {
        move = default;
        if (_planner && _plans.Load(board))
        {
            var plan = _plans.Plan(FindMatches.instance!.Key, Limits(board, GameHandler.instance!));
            if (plan.Length > 0)
            {
                var s = plan.First;
                move = new Move(s.Column, s.Row, s.DeltaColumn, s.DeltaRow);
                return true;
            }
            if (!plan.Found && TryFreeShuffle(board)) return false;
        }
        if (_greedy)
        {
            var swaps = _finder.Find(board, FindMatches.instance!.Key);
            if (swaps.Count > 0)
            {
                var s = swaps[_player.Next(swaps.Count)];
                move = new Move(s.Column, s.Row, s.DeltaColumn, s.DeltaRow);
                return true;
            }
        }
        int c = _player.Next(board.width), r = _player.Next(board.height);
        if (!board.allDots![c, r].Present()) return false;
        var (dc, dr) = _player.Next(4) switch { 0 => (1, 0), 1 => (-1, 0), 2 => (0, 1), _ => (0, -1) };
        move = new Move(c, r, dc, dr);
        return true;
    }

    /// <summary>Queues the inputs of one swap for the hands in use, one step a frame.</summary>
    private void Plan(Board board, Move m)
    {
        var engine = _host.Engine;
        bool onBoard = m.Column + m.DeltaColumn >= 0 && m.Column + m.DeltaColumn < board.width &&
                       m.Row + m.DeltaRow >= 0 && m.Row + m.DeltaRow < board.height;
        switch (_hands)
        {
            case SimulatedHands.Drag:
            {
                var from = engine.WorldToScreen(new Vector3(m.Column, m.Row, 0));
                var to = engine.WorldToScreen(new Vector3(m.Column + m.DeltaColumn * 0.8f, m.Row + m.DeltaRow * 0.8f, 0));
                engine.Input.PointerDown(from);
                _steps.Enqueue(() =>
                {
                    engine.Input.PointerMove(to);
                    engine.Input.PointerUp(to);
                });
                break;
            }
            case SimulatedHands.Clicks:
            {
                ClickCell(m.Column, m.Row);
                // Towards the edge there is no neighbour to click: the tile is let go again, and
                // as with a swipe off the board nothing is swapped.
                if (onBoard) _steps.Enqueue(() => ClickCell(m.Column + m.DeltaColumn, m.Row + m.DeltaRow));
                else _steps.Enqueue(() => ClickCell(m.Column, m.Row));
                break;
            }
            case SimulatedHands.Keys:
            {
                var picker = _host.Engine.FindActive<TilePicker>()!;
                // The first arrow only shows the cursor; then the arrows walk it to the tile.
                int c = picker.CursorShown ? picker.CursorColumn : Math.Clamp(picker.CursorColumn < 0 ? board.width / 2 : picker.CursorColumn, 0, board.width - 1);
                int r = picker.CursorShown ? picker.CursorRow : Math.Clamp(picker.CursorRow < 0 ? board.height / 2 : picker.CursorRow, 0, board.height - 1);
                var keys = new List<GameKey>();
                if (!picker.CursorShown) keys.Add(GameKey.Down);
                for (; c < m.Column; c++) keys.Add(GameKey.Right);
                for (; c > m.Column; c--) keys.Add(GameKey.Left);
                for (; r < m.Row; r++) keys.Add(GameKey.Up);
                for (; r > m.Row; r--) keys.Add(GameKey.Down);
                keys.Add(GameKey.Enter);
                keys.Add((m.DeltaColumn, m.DeltaRow) switch { (1, 0) => GameKey.Right, (-1, 0) => GameKey.Left, (0, 1) => GameKey.Up, _ => GameKey.Down });
                // Towards the edge the tile stays picked: let go of it.
                if (!onBoard) keys.Add(GameKey.Enter);
                engine.Input.KeyDown(keys[0]);
                for (int i = 1; i < keys.Count; i++)
                {
                    var key = keys[i];
                    _steps.Enqueue(() => engine.Input.KeyDown(key));
                }
                break;
            }
        }
    }

    /// <summary>Presses Shuffle while this level's free one is left and the board rests; true when pressed.</summary>
    private bool TryFreeShuffle(Board board)
    {
        var engine = _host.Engine;
        var shuffle = engine.FindActive<ShuffleAid>();
        if (shuffle == null || shuffle.PriceNow > 0 || !shuffle.Ready) return false;
        if (engine.Find("ShuffleButton") is not { activeInHierarchy: true } button) return false;
        var p = engine.CanvasToScreen(Engine.AbsoluteRect(button).Center);
        engine.Input.PointerDown(p);
        engine.Input.PointerUp(p);
        // A short pause, as after a swap, before the next choice.
        _steps.Enqueue(() => { });
        return true;
    }

    private void ClickCell(int column, int row)
    {
        var engine = _host.Engine;
        var p = engine.WorldToScreen(new Vector3(column, row, 0));
        engine.Input.PointerDown(p);
        engine.Input.PointerUp(p);
    }
}
