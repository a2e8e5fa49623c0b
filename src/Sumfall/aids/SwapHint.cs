using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Aids;

/// <summary>
/// Shows a way on when the player is stuck. While a board is played and at rest, the planner works
/// out the shortest run of swaps to a line, a slice each frame, over the last
/// <see cref="PlanAheadSeconds"/> of the wait (a plan takes a few frames; most rests end with a swap
/// long before it is wanted, and every swap starts the wait over); after <see cref="QuietSeconds"/>
/// without a swap the two tiles of its first swap pulse gently and a line where the hints go says
/// how many swaps the run takes ("2 swaps to a line"), until the next change of places. When no run
/// of three swaps or fewer exists, that line says so instead. The pulse itself is drawn by
/// <see cref="TilePicker"/>, which owns the tiles' looks.
/// </summary>
public sealed class SwapHint : Behaviour
{
    public const float QuietSeconds = 10f;
    public const float PulseSeconds = 1.2f;
    /// <summary>How long before the hint is due the plan is begun: many times what the largest board takes, a slice a frame.</summary>
    public const float PlanAheadSeconds = 2f;
    /// <summary>The planner's work in one frame, in line checks: a small share of a frame on any board.</summary>
    public const long FrameWork = 20_000;
    public const string NoPlanText = "No line within three swaps";
    public const string NoPlanInMovesText = "No line with the moves left";

    public Board board = null!;
    /// <summary>The matcher, whose target the hinted swap makes, and the level's state of play.</summary>
    public FindMatches matcher = null!;
    public GameHandler handler = null!;
    /// <summary>The play screen: hints only while it is shown.</summary>
    public GameObject? playPanel;
    /// <summary>Soft glows laid under the two hinted tiles (world objects under the board), breathing with their swell.</summary>
    public GameObject? firstGlow, secondGlow;
    /// <summary>The card where the hints go, and its line: how many swaps to a line, or that none is near.</summary>
    public GameObject? card;
    public Label? cardText;
    /// <summary>The player's settings: no hint while hints are switched off.</summary>
    public GameSettings? settings;

    private readonly MovePlanner _planner = new();
    private float _quietSeconds;
    private int _rearrangementsSeen;
    private int _plannedKey;
    private bool _planning;
    private bool _shown;
    private int _limit;
    private float _phase;

    // The hinted pair, kept with their lives: a tile cleared and made again as a new one is no longer hinted.
    private Held<Dot> _first, _second;

    /// <summary>The two tiles of the hinted swap, or null while no hint shows.</summary>
    public Dot? First => _first.Item;
    public Dot? Second => _second.Item;

    /// <summary>The plan behind the hint once it shows: its length, -1 when none is within three swaps.</summary>
    public SwapPlan Plan { get; private set; } = SwapPlan.NotFound;

    /// <summary>The hint is out: the tiles pulse, or the card says no line is near.</summary>
    public bool Shown => _shown;

    /// <summary>Seconds the board has been at rest, in one stretch, since the last swap.</summary>
    public float QuietFor => _quietSeconds;

    /// <summary>The plan for the board at rest has been begun (it may be finished).</summary>
    public bool PlanBegun => _planning;

    /// <summary>What the card says for a plan of that many swaps (-1: none), looked for within <paramref name="limit"/> swaps.</summary>
    public static string TextFor(int swaps, int limit = MovePlanner.MaxSwaps) => swaps switch
    {
        < 1 => limit < MovePlanner.MaxSwaps ? NoPlanInMovesText : NoPlanText,
        1 => "1 swap to a line",
        2 => "2 swaps to a line",
        3 => "3 swaps to a line",
        _ => swaps + " swaps to a line",
    };

    protected internal override void Update()
    {
        if (board.Rearrangements != _rearrangementsSeen)
        {
            _rearrangementsSeen = board.Rearrangements;
            Reset();
        }
        if (!InPlay())
        {
            Reset();
            return;
        }
        // The planner's tables for this board's size are made in the board's first frame in play
        // (its fill-in starts), not at its first rest, which may come at any time in its first
        // seconds, nor in the frame the plan begins.
        if (!_planning) _planner.Prepare(board.width, board.height);
        if (_shown)
        {
            // A hinted tile that went away (a level left, a board rebuilt), or a new target, ends the hint.
            if (matcher.Key != _plannedKey || (_first.IsSet && (!Still(_first) || !Still(_second)))) Reset();
            else if (First != null)
            {
                _phase += Engine.Time.DeltaTime;
                Glow(firstGlow, First);
                Glow(secondGlow, Second);
            }
            return;
        }
        if (!board.IsAtRest())
        {
            // Ten seconds of rest in one stretch: a board that moves (a new level, a cascade) starts the wait over.
            Reset();
            return;
        }
        bool due = _quietSeconds + Engine.Time.DeltaTime >= QuietSeconds;
        if (_quietSeconds >= QuietSeconds - PlanAheadSeconds || due)
        {
            if (!_planning || matcher.Key != _plannedKey) StartPlan();
            // Due with the plan unfinished (frames much slower than the plan's slices count on): the rest at once.
            if (_planning && !_planner.Finished) _planner.Step(due ? long.MaxValue : FrameWork);
        }
        _quietSeconds += Engine.Time.DeltaTime;
        if (_quietSeconds < QuietSeconds || !_planning || !_planner.Finished) return;
        Show(_planner.Result);
    }

    private void StartPlan()
    {
        _planning = true;
        _plannedKey = matcher.Key;
        if (!_planner.Load(board))
        {
            _planning = false;
            return;
        }
        var limits = Limits();
        _limit = Math.Clamp(limits.MovesLeft, 0, MovePlanner.MaxSwaps);
        _planner.Begin(matcher.Key, limits);
    }

    /// <summary>The moves left cap the plan; a board without an end has none to count.</summary>
    private PlanLimits Limits()
    {
        if (handler.PlayState == LevelPlay.Practice) return PlanLimits.Free;
        return new PlanLimits(int.TryParse(handler.Moves.Text, out int m) ? m : 0);
    }

    private void Show(SwapPlan plan)
    {
        // A line that stands is the scan's to clear: nothing to hint.
        if (plan.Length == 0) return;
        _shown = true;
        Plan = plan;
        if (plan.Found)
        {
            var s = plan.First;
            var first = board.TileAt(s.Column, s.Row);
            var second = board.TileAt(s.OtherColumn, s.OtherRow);
            if (first == null || second == null) first = second = null;
            _first = Held.Of(first);
            _second = Held.Of(second);
            _phase = 0f;
        }
        if (cardText != null) cardText.Text = TextFor(plan.Length, _limit);
        _mayShow = true;
        card?.SetActive(true);
    }

    private bool InPlay()
    {
        if (settings is { Hints: false }) return false;
        if (playPanel != null && !playPanel.activeInHierarchy) return false;
        if (board.Tutorial || board.allDots == null) return false;
        var state = handler.PlayState;
        return state is LevelPlay.Playing or LevelPlay.Practice;
    }

    private static bool Still(Held<Dot> d) => d.Present && !d.Item!.gameObject.RemovalPending;

    private void Reset()
    {
        _quietSeconds = 0f;
        _planning = false;
        _shown = false;
        Plan = SwapPlan.NotFound;
        _first = _second = default;
        // Called in every frame the board moves. Only this hint shows its glows and its card: once they are hidden, they stay so until it shows them.
        if (!_mayShow) return;
        if (firstGlow is { activeSelf: true }) firstGlow.SetActive(false);
        if (secondGlow is { activeSelf: true }) secondGlow.SetActive(false);
        if (card is { activeSelf: true }) card.SetActive(false);
        _mayShow = false;
    }

    // Whether the glows or the card may be out: so until the first reset (the scene may build them shown).
    private bool _mayShow = true;

    private void Glow(GameObject? glow, Dot? tile)
    {
        if (glow == null || tile == null) return;
        _mayShow = true;
        if (!glow.activeSelf) glow.SetActive(true);
        glow.position = tile.gameObject.position;
        if (glow.Sprite != null) glow.Sprite.Alpha = 0.6f + 0.4f * (PulseScale(1f) - 1f);
    }

    /// <summary>The scale a hinted tile is drawn at now: a slow swell of a few percent.</summary>
    public float PulseScale(float amplitude)
    {
        float k = 0.5f - 0.5f * MathF.Cos(MathF.Tau * _phase / PulseSeconds);
        return 1f + amplitude * k;
    }

    public bool IsHinted(Dot d) => First == d || Second == d;
}
