using System.Numerics;
using System.Text.Json;
using Sumfall.Platform;
using Sumfall.SceneSetup;
using Sumfall.Services;

namespace Sumfall.Desktop.Simulate;

public sealed class SlotResult
{
    public long frames { get; set; }
    public int swipes { get; set; }
    public int equationsSolved { get; set; }
    public int score { get; set; }
    public bool won { get; set; }
    public int stars { get; set; }
    public int movesLeft { get; set; }
    /// <summary>Times the board came to rest, and of those how often no single swap made the target.</summary>
    public int rests { get; set; }
    public int restsWithoutMove { get; set; }
    public int coins { get; set; }
    public int lives { get; set; }
    public string record { get; set; } = "";
    public List<string> violations { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this);
}

/// <summary>
/// Plays one slot of the level map from the main menu, as a player would: Play, the slot's
/// button, then swipes with a human pause of about a second between them, and at the end the
/// end card's way on to the level map. The greedy player
/// takes a swap that solves an equation equal to the target when it sees one, else a random swipe.
/// </summary>
public sealed class SlotSimulation
{
    private const float FrameSeconds = 1f / 60f;
    private readonly int _slot;
    private readonly bool _greedy;
    private readonly Random _player;
    private readonly IPreferenceStore _prefs;
    private readonly HeadlessHost _host;
    private readonly MoveSearch _finder = new();

    /// <summary>A run on fresh in-memory data.</summary>
    public SlotSimulation(int slot, string player, int seed) : this(slot, player, seed, null, null) { }

    /// <summary>
    /// A run on the given save store and scores (a real data folder), or on fresh in-memory data
    /// when they are null. Either way slots 0 to <paramref name="slot"/> are unlocked first.
    /// </summary>
    public SlotSimulation(int slot, string player, int seed, IPreferenceStore? prefs, ScoreBook? scores, ILog? log = null)
    {
        if (slot < 0 || slot >= LevelSlots.Table.Length) throw new ArgumentOutOfRangeException(nameof(slot), $"slots run from 0 to {LevelSlots.Table.Length - 1}");
        _slot = slot;
        _greedy = player == "greedy";
        _player = new Random(unchecked(seed * 7919 + slot));
        _prefs = prefs ?? new MemoryPreferenceStore();
        // A player who has reached this slot: slots 0 to N unlocked, the first board behind them.
        // A record that already reaches further keeps its slots and stars.
        // Slot 0 is played by a new player, on the first-play tutorial.
        string record = _prefs.GetString(PrefKeys.LevelData);
        if (record.Length < slot + 1) _prefs.SetString(PrefKeys.LevelData, record.PadRight(slot + 1, '0'));
        if (slot > 0) _prefs.SetInt(PrefKeys.firsttut, 1);
        // On real save data the real clock: the dates of scores and of the life timer mean something there.
        IClock clock = prefs == null ? new ManualClock() : new SystemClock();
        var services = new EngineServices(log ?? new GameLog(), _prefs, new GameRandom(seed), clock)
        {
            Optional = new() { Scores = scores },
        };
        _host = new HeadlessHost(GameScene.Create(services, new SceneOptions { DirectBoard = null }));
    }

    public SlotResult Run(float maxSeconds = 1800f)
    {
        var result = new SlotResult();
        var engine = _host.Engine;
        _host.Frames(2);
        _host.Click("PlayButton");
        _host.RunFor(0.3f);
        _host.Click("Slot " + _slot);
        _host.RunFor(UIFinal.CoverSeconds + 0.2f);

        var handler = GameHandler.instance!;
        var board = Board.instance!;
        if (handler.PlayState != LevelPlay.Playing)
        {
            result.violations.Add("the slot did not start (no life left to play it?)");
            result.lives = _prefs.GetInt(PrefKeys.Life);
            result.coins = _prefs.GetInt(PrefKeys.Coins);
            result.record = _prefs.GetString(PrefKeys.LevelData);
            return result;
        }
        int frames = 0, limit = (int)(maxSeconds / FrameSeconds);
        float pause = 0f;
        Vector2? release = null;
        var rests = new RestCounter();
        while (handler.PlayState == LevelPlay.Playing && frames < limit)
        {
            if (release is Vector2 up)
            {
                engine.Input.PointerMove(up);
                engine.Input.PointerUp(up);
                release = null;
                pause = 0.8f + (float)_player.NextDouble() * 0.4f;
            }
            else if (pause <= 0f && board.currentState == GameState.move && TryChoose(board, out var from, out var to))
            {
                engine.Input.PointerDown(from);
                release = to;
                result.swipes++;
            }
            _host.Frame();
            frames++;
            pause -= FrameSeconds;
            rests.Observe(board, FindMatches.instance!.Key);
        }
        result.won = handler.PlayState == LevelPlay.Won;
        result.rests = rests.Rests;
        result.restsWithoutMove = rests.RestsWithoutMove;
        result.stars = result.won ? handler.LastStars : 0;
        result.movesLeft = int.TryParse(handler.Moves.Text, out int m) ? m : 0;
        result.score = int.TryParse(handler.Score.Text, out int s) ? s : 0;
        result.equationsSolved = FindMatches.instance!.SolvedCount;
        if (handler.PlayState == LevelPlay.Playing) result.violations.Add("the level did not end within the time limit");
        // Let the end screens play out (the reward, the star reveal), then leave for the level
        // map as a player would, so that what leaving the board pays is counted too.
        _host.RunFor(6f);
        frames += (int)(6f / FrameSeconds);
        string wayOn = handler.PlayState == LevelPlay.Lost ? "LostToMap" : "ContinueButton";
        if (engine.Find(wayOn) is { activeInHierarchy: true })
        {
            _host.Click(wayOn);
            _host.RunFor(UIFinal.CoverSeconds + 0.2f);
            frames += 1 + (int)((UIFinal.CoverSeconds + 0.2f) / FrameSeconds);
        }
        result.frames = frames;
        result.coins = _prefs.GetInt(PrefKeys.Coins);
        result.lives = _prefs.GetInt(PrefKeys.Life);
        result.record = _prefs.GetString(PrefKeys.LevelData);
        return result;
    }

    private bool TryChoose(Board board, out Vector2 from, out Vector2 to)
    {
        from = to = default;
        var engine = _host.Engine;
        if (_greedy)
        {
            var swaps = _finder.Find(board, FindMatches.instance!.Key);
            if (swaps.Count > 0)
            {
                var s = swaps[_player.Next(swaps.Count)];
                from = engine.WorldToScreen(new Vector3(s.Column, s.Row, 0));
                to = engine.WorldToScreen(new Vector3(s.Column + s.DeltaColumn * 0.8f, s.Row + s.DeltaRow * 0.8f, 0));
                return true;
            }
        }
        int c = _player.Next(board.width), r = _player.Next(board.height);
        if (!board.allDots![c, r].Present()) return false;
        var (dx, dy) = _player.Next(4) switch { 0 => (0.8f, 0f), 1 => (-0.8f, 0f), 2 => (0f, 0.8f), _ => (0f, -0.8f) };
        from = engine.WorldToScreen(new Vector3(c, r, 0));
        to = engine.WorldToScreen(new Vector3(c + dx, r + dy, 0));
        return true;
    }
}
