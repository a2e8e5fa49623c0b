using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Aids;

/// <summary>
/// Shows a way on when the player is stuck: while a board is played and at rest, after
/// <see cref="QuietSeconds"/> without a swap the two tiles of one swap that makes an equation equal
/// to the target pulse gently, until the next swap. A board with no such swap shows nothing.
/// The pulse itself is drawn by <see cref="TilePicker"/>, which owns the tiles' looks.
/// </summary>
public sealed class SwapHint : Behaviour
{
    public const float QuietSeconds = 10f;
    public const float PulseSeconds = 1.2f;

    public Board board = null!;
    /// <summary>The matcher, whose target the hinted swap makes, and the level's state of play.</summary>
    public FindMatches matcher = null!;
    public GameHandler handler = null!;
    /// <summary>The play screen: hints only while it is shown.</summary>
    public GameObject? playPanel;
    /// <summary>Soft glows laid under the two hinted tiles (world objects under the board), breathing with their swell.</summary>
    public GameObject? firstGlow, secondGlow;
    /// <summary>The player's settings: no hint while hints are switched off.</summary>
    public GameSettings? settings;

    private readonly MoveSearch _search = new();
    private float _quietSeconds;
    private int _swapsSeen;
    private bool _searched;
    private float _phase;

    /// <summary>The two tiles of the hinted swap, or null while no hint shows.</summary>
    public Dot? First { get; private set; }
    public Dot? Second { get; private set; }

    /// <summary>Seconds the board has been at rest, in one stretch, since the last swap.</summary>
    public float QuietFor => _quietSeconds;

    protected internal override void Update()
    {
        if (board.SwapCount != _swapsSeen)
        {
            _swapsSeen = board.SwapCount;
            Reset();
        }
        if (!InPlay())
        {
            Reset();
            return;
        }
        if (First != null)
        {
            // A hinted tile that went away (a level left, a board rebuilt) ends the hint.
            if (!Still(First) || !Still(Second!)) Reset();
            else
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
            _quietSeconds = 0f;
            _searched = false;
            return;
        }
        _quietSeconds += Engine.Time.DeltaTime;
        if (_quietSeconds < QuietSeconds || _searched) return;
        _searched = true;
        var swaps = _search.Find(board, matcher.Key);
        if (swaps.Count == 0) return;
        var s = swaps[0];
        First = board.TileAt(s.Column, s.Row);
        Second = board.TileAt(s.OtherColumn, s.OtherRow);
        _phase = 0f;
        if (First == null || Second == null) First = Second = null;
    }

    private bool InPlay()
    {
        if (settings is { Hints: false }) return false;
        if (playPanel != null && !playPanel.activeInHierarchy) return false;
        if (board.Tutorial || board.allDots == null) return false;
        var state = handler.PlayState;
        return state is LevelPlay.Playing or LevelPlay.Practice;
    }

    private static bool Still(Dot d) => d.gameObject.Present() && !d.gameObject.RemovalPending;

    private void Reset()
    {
        _quietSeconds = 0f;
        _searched = false;
        First = Second = null;
        if (firstGlow is { activeSelf: true }) firstGlow.SetActive(false);
        if (secondGlow is { activeSelf: true }) secondGlow.SetActive(false);
    }

    private void Glow(GameObject? glow, Dot? tile)
    {
        if (glow == null || tile == null) return;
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
