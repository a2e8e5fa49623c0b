using System.Numerics;
using System.Text.Json;
using Sumfall.Aids;
using Sumfall.Daily;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Headless;

public sealed class DailyResult
{
    public string Date { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
    public string Signs { get; set; } = "";
    public int Moves { get; set; }
    /// <summary>A hash of the tiles the board was dealt with: the same for every player on the date.</summary>
    public string BoardHash { get; set; } = "";
    public int Swipes { get; set; }
    public int Score { get; set; }
    public int MovesLeft { get; set; }
    public bool Finished { get; set; }
    /// <summary>The run stopped after its moves, leaving the board put away as a closed window does.</summary>
    public bool Quit { get; set; }
    public bool NewBest { get; set; }
    public int Streak { get; set; }
    /// <summary>What "Copy result" put on the clipboard.</summary>
    public string ResultLine { get; set; } = "";
    public long Frames { get; set; }
    public List<string> Violations { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, ReportJson.Default.DailyResult);
}

/// <summary>
/// Plays the board of a date from the main menu, as a player would on that day (the clock reads
/// noon of it): Daily, Play, then swaps with a second's pause between them until the moves are
/// used up, and "Copy result" on the end card. The greedy player takes a swap that makes the
/// target when it sees one, else a random one; the random player always a random one.
/// </summary>
public sealed class DailySimulation
{
    private const float FrameSeconds = HeadlessHost.DefaultFrameSeconds;
    private readonly DateOnly _date;
    private readonly bool _greedy;
    private readonly Random _player;
    private readonly HeadlessHost _host;
    private readonly RecordingClipboard _clipboard = new();
    private readonly int? _quitAfterMoves;

    /// <param name="quitAfterMoves">Stop once that many moves are made and the board rests, as closing the window would.</param>
    public DailySimulation(DateOnly date, string player, int seed, IPreferenceStore? prefs = null, ILog? log = null, int? quitAfterMoves = null)
    {
        _date = date;
        _quitAfterMoves = quitAfterMoves;
        _greedy = player != "random";
        _player = new Random(seed);
        var clock = new ManualClock { Now = new DateTimeOffset(date.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero) };
        _host = new HeadlessGame
        {
            Seed = seed,
            Prefs = prefs,
            Clock = clock,
            Log = log,
            Optional = new() { Clipboard = _clipboard },
            Scene = new SceneOptions { DirectBoard = null },
        }.Start();
    }

    public HeadlessHost Host => _host;

    public DailyResult Run(float maxSeconds = 600f)
    {
        var day = DailyRules.For(_date);
        var result = new DailyResult
        {
            Date = DailyRecord.Text(_date),
            Width = day.Width,
            Height = day.Height,
            Signs = day.Signs,
            Moves = DailyRules.MoveLimit,
        };
        _host.Frames(2);
        _host.Click("DailyButton");
        _host.Click("DailyPlay");
        _host.RunFor(UIFinal.CoverSeconds + 0.2f);
        var daily = _host.Engine.FindActive<DailyBoard>()!;
        var board = Board.instance!;
        if (!daily.Active || daily.Date != _date)
        {
            result.Violations.Add("the day's board did not start");
            return result;
        }
        result.BoardHash = daily.StartHash ?? "";
        var finder = new MoveSearch();
        long frames = 0, limit = (long)(maxSeconds / FrameSeconds);
        float pause = 0f;
        int still = 0;
        while (!daily.Finished && frames < limit)
        {
            int made = DailyRules.MoveLimit - (int.TryParse(daily.moves.Text, out int left) ? left : 0);
            if (_quitAfterMoves is int k && made >= k)
            {
                // A second at rest, past any scan still due, and the window closes on it.
                still = board.IsAtRest() ? still + 1 : 0;
                if (still >= (int)(1f / FrameSeconds))
                {
                    result.Quit = true;
                    break;
                }
            }
            else if (pause <= 0f && board.IsAtRest() && daily.moves.Text != "0")
            {
                var swaps = _greedy ? finder.Find(board, FindMatches.instance!.Key) : Array.Empty<Swap>();
                var (c, r, dc, dr) = swaps.Count > 0
                    ? (swaps[0].Column, swaps[0].Row, swaps[0].DeltaColumn, swaps[0].DeltaRow)
                    : (_player.Next(board.width - 1), _player.Next(board.height), 1, 0);
                _host.SwipeWorld(new Vector2(c, r), new Vector2(dc * 0.8f, dr * 0.8f));
                frames++;
                result.Swipes++;
                pause = 0.8f + (float)_player.NextDouble() * 0.4f;
            }
            _host.Frame();
            frames++;
            pause -= FrameSeconds;
        }
        result.Finished = daily.Finished;
        result.Score = int.TryParse(daily.score.Text, out int s) ? s : 0;
        result.MovesLeft = int.TryParse(daily.moves.Text, out int m) ? m : 0;
        if (result.Quit)
        {
            _host.Quit();
        }
        else if (!daily.Finished)
        {
            result.Violations.Add("the day's board did not end within the time limit");
        }
        else
        {
            result.NewBest = daily.Result.best;
            result.Streak = daily.Result.streak;
            _host.Click("DailyCopyResult");
            result.ResultLine = _clipboard.Text ?? "";
            if (result.ResultLine.Length == 0) result.Violations.Add("Copy result put nothing on the clipboard");
            if (result.Score != daily.Result.score) result.Violations.Add("the end card's score is not the board's");
        }
        result.Frames = frames;
        return result;
    }
}
