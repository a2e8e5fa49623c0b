using System.Numerics;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Aids;

/// <summary>
/// Play without dragging. A click on a tile picks it (a ring and a soft pulse); a click on a
/// neighbour then swaps the two; a click on another tile picks that one; a click on the picked
/// tile, on empty space, or the back key lets go. The keyboard moves a cursor over the cells
/// (arrows), picks the tile under it (Enter or Space) and swaps the picked tile with an arrow.
/// Every swap goes through the tile's own swipe, so it obeys the same rules as a drag; a swap
/// those rules refuse (the tutorial's) leaves the clicked tile picked, one the busy board does not
/// take leaves the pick as it was.
/// Also owns the tiles' looks under the pointer and the hint's pulse: one writer for their scale.
/// </summary>
public sealed class TilePicker : Behaviour
{
    public const float HoverLift = 1.06f;

    public Board board = null!;
    /// <summary>The play screen and its pause controller: the board takes the keys only while it is in play.</summary>
    public GameObject? playPanel;
    public OnGameStart? play;
    /// <summary>The screen controller, whose loading cover keeps the keys from the board.</summary>
    public UIFinal? ui;
    /// <summary>The ring around the picked tile and the keyboard's cursor: world objects under the board.</summary>
    public GameObject? selectionRing;
    public GameObject? cursorRing;
    /// <summary>The swap hint, whose pulse this picker draws, and the menus' focus ring, which Tab takes to the play screen's buttons.</summary>
    public SwapHint? hint;
    public FocusRing? focus;
    public GameSettings? settings;

    private long _pressFrame = -1;
    private int _rearrangementsSeen;
    private float _pulse;
    // Tiles whose scale this picker changed, so it can set them back. One cleared since and made
    // again as a new tile is set back to its built scale of 1, which it has anyway: only this picker
    // changes a tile's scale, and it no longer looks at that tile.
    private readonly List<Dot> _looked = new(4);
    private readonly List<Dot> _looking = new(4);

    // Kept with its life: a picked tile that is cleared and made again as a new one is no longer picked.
    private Held<Dot> _selected;

    /// <summary>The picked tile, or null (also once it has been cleared and made again as a new tile).</summary>
    public Dot? Selected => _selected.Item;

    public int CursorColumn { get; private set; } = -1;
    public int CursorRow { get; private set; } = -1;

    /// <summary>The cursor is in use: the keyboard plays a board in play (its ring steps aside while a tile is picked).</summary>
    public bool CursorShown { get; private set; }

    protected internal override void Awake()
    {
        board.TilePressed += NotePress;
        board.TileClicked += Tapped;
    }

    /// <summary>A tile was pressed (any press, also one the board does not take).</summary>
    private void NotePress(Dot tile) => _pressFrame = Engine.Time.FrameCount;

    /// <summary>A press and release on a tile that moved too little to be a swipe.</summary>
    private void Tapped(Dot tile)
    {
        if (!BoardInPlay()) return;
        if (Selected == null || Selected == tile)
        {
            Select(Selected == tile ? null : tile);
            return;
        }
        int dc = tile.column - Selected.column, dr = tile.row - Selected.row;
        if (Math.Abs(dc) + Math.Abs(dr) == 1)
        {
            var picked = Selected;
            // A neighbour swaps. While the board is busy the pick stays; a swap its rules refuse
            // (the tutorial's) leaves the tile clicked as the pick.
            if (!picked.SwipeToward(dc, dr)) return;
            Select(picked.otherDot == null ? tile : null);
            return;
        }
        Select(tile);
    }

    /// <summary>The back key: lets go of a picked tile. False when nothing was picked (the key then pauses).</summary>
    public bool TakeBackKey()
    {
        if (Selected == null) return false;
        Select(null);
        return true;
    }

    private void Select(Dot? tile)
    {
        _selected = Held.Of(tile);
        _pulse = 0f;
        if (tile != null)
        {
            CursorColumn = tile.column;
            CursorRow = tile.row;
        }
    }

    private bool BoardInPlay()
    {
        // Only while the play screen is in front: a screen over it has the keys.
        if (playPanel != null && !Engine.IsOnTop(playPanel)) return false;
        if (play is { IsPaused: true }) return false;
        if (ui?.loader is { activeInHierarchy: true }) return false;
        return board.allDots != null && board.width > 0 && board.height > 0;
    }

    protected internal override void Update()
    {
        bool inPlay = BoardInPlay();
        if (_selected.IsSet && (!inPlay || !_selected.Present || _selected.Item!.gameObject.RemovalPending)) Select(null);
        var input = Engine.Input;
        // A press that met no tile lets go of the picked one, and so does any change of places (a drag of another tile, a shuffle).
        if (input.PointerWentDown && _pressFrame != Engine.Time.FrameCount) Select(null);
        if (board.Rearrangements != _rearrangementsSeen)
        {
            _rearrangementsSeen = board.Rearrangements;
            Select(null);
        }
        if (inPlay) ReadKeys(input);
        _pulse += Engine.Time.DeltaTime;
        PlaceRings(inPlay && input.KeyboardInUse && focus is not { OnPlayScreen: true });
        ApplyLooks(inPlay);
    }

    private void ReadKeys(Input input)
    {
        var keys = input.KeysDown;
        // Tab took the ring to the play screen's buttons: the keys are the ring's until an arrow comes back.
        if (keys.Count == 0 || focus is { OnPlayScreen: true }) return;
        bool acted = false;
        for (int i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case GameKey.Up: Arrow(0, 1); acted = true; break;
                case GameKey.Down: Arrow(0, -1); acted = true; break;
                case GameKey.Left: Arrow(-1, 0); acted = true; break;
                case GameKey.Right: Arrow(1, 0); acted = true; break;
                case GameKey.Enter:
                case GameKey.Space:
                    Pick();
                    acted = true;
                    break;
            }
        }
        if (acted) input.TakeKeys();
    }

    /// <summary>The board has the keys: a level on screen, not paused, no loading cover.</summary>
    public bool TakesKeys => BoardInPlay();

    private void EnsureCursor()
    {
        if (CursorColumn < 0 || CursorRow < 0 || CursorColumn >= board.width || CursorRow >= board.height)
        {
            CursorColumn = Math.Clamp(CursorColumn < 0 ? board.width / 2 : CursorColumn, 0, board.width - 1);
            CursorRow = Math.Clamp(CursorRow < 0 ? board.height / 2 : CursorRow, 0, board.height - 1);
        }
    }

    private void Arrow(int dc, int dr)
    {
        EnsureCursor();
        if (Selected != null)
        {
            var picked = Selected;
            if (!picked.SwipeToward(dc, dr)) return;
            // Towards the edge nothing swaps: the tile stays picked.
            if (picked.otherDot == null) return;
            Select(null);
            CursorColumn = picked.column;
            CursorRow = picked.row;
            return;
        }
        // The first key only shows the cursor where it is.
        if (!CursorShown) return;
        CursorColumn = Math.Clamp(CursorColumn + dc, 0, board.width - 1);
        CursorRow = Math.Clamp(CursorRow + dr, 0, board.height - 1);
    }

    private void Pick()
    {
        EnsureCursor();
        var tile = board.TileAt(CursorColumn, CursorRow);
        if (tile == null || tile.gameObject.Touch is { Enabled: false }) return;
        tile.PlayClick();
        Select(Selected == tile ? null : tile);
    }

    private void PlaceRings(bool keyboard)
    {
        var selected = Selected;
        if (selectionRing != null)
        {
            bool show = selected != null;
            if (selectionRing.activeSelf != show) selectionRing.SetActive(show);
            if (show)
            {
                selectionRing.position = selected!.gameObject.position;
                if (selectionRing.Sprite != null) selectionRing.Sprite.Scale = SelectedScale();
            }
        }
        if (cursorRing != null)
        {
            CursorShown = keyboard && CursorColumn >= 0;
            if (CursorShown) EnsureCursor();
            // With a tile picked its ring marks the place; the cursor steps aside until the swap.
            bool show = CursorShown && selected == null;
            if (cursorRing.activeSelf != show) cursorRing.SetActive(show);
            if (show) cursorRing.position = new Vector3(CursorColumn, CursorRow, 0);
        }
    }

    private float SelectedScale()
    {
        float amplitude = Reduced ? 0.02f : 0.05f;
        return 1f + amplitude * (0.5f - 0.5f * MathF.Cos(MathF.Tau * _pulse / 1.1f));
    }

    // The picked tile pulses, a swipeable tile under the mouse lifts, the hinted pair swells.
    private void ApplyLooks(bool inPlay)
    {
        _looking.Clear();
        var selected = Selected;
        Dot? first = null, second = null;
        if (inPlay)
        {
            if (selected != null) _looking.Add(selected);
            if (HoveredTile() is { } hovered && CanSwipe(hovered) && !Holds(_looking, hovered)) _looking.Add(hovered);
            first = hint?.First;
            second = hint?.Second;
            if (first != null && !Holds(_looking, first)) _looking.Add(first);
            if (second != null && !Holds(_looking, second)) _looking.Add(second);
        }
        for (int i = 0; i < _looked.Count; i++)
        {
            var d = _looked[i];
            if (!Holds(_looking, d) && d.gameObject.Sprite != null) d.gameObject.Sprite.Scale = 1f;
        }
        _looked.Clear();
        for (int i = 0; i < _looking.Count; i++)
        {
            var d = _looking[i];
            var sprite = d.gameObject.Sprite;
            if (sprite == null) continue;
            float scale = 1f;
            if (d == selected) scale *= SelectedScale();
            else if (d == _hovered) scale *= HoverLift;
            // Only a hinted tile is looked at as one of the pair (a hint with no tiles hints none).
            if (hint != null && (d == first || d == second)) scale *= hint.PulseScale(Reduced ? 0.04f : 0.09f);
            sprite.Scale = scale;
            _looked.Add(d);
        }
    }

    // The few tiles looked at, by reference (no comparer).
    private static bool Holds(List<Dot> tiles, Dot tile)
    {
        for (int i = 0; i < tiles.Count; i++)
        {
            if (tiles[i] == tile) return true;
        }
        return false;
    }

    private Dot? _hovered;

    // The tile of the cell under the mouse, found from the pointer each frame, so a tile that slid
    // away from a resting pointer drops and the one that slid in lifts. Only while the pointer is
    // over the board rather than over the interface (as of its last move).
    private Dot? HoveredTile()
    {
        _hovered = null;
        if (Engine.HoveredWorld == null || Engine.MainCamera == null) return null;
        var w = Engine.ScreenToWorld(Engine.Input.PointerScreen);
        var tile = board.TileAt((int)MathF.Round(w.X), (int)MathF.Round(w.Y));
        // At rest in its cell: a tile on its way elsewhere does not lift.
        if (tile == null || tile.gameObject.position.X != tile.column || tile.gameObject.position.Y != tile.row) return null;
        return _hovered = tile;
    }

    private bool Reduced => settings is { ReducedMotion: true };

    private bool CanSwipe(Dot d) =>
        board.currentState == GameState.move && d.gameObject.Touch is { Enabled: true } && !d.gameObject.RemovalPending;
}
