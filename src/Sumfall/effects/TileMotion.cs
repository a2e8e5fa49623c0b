using System.Numerics;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Effects;

/// <summary>
/// Lets the eye follow a tile. The tile itself moves by the game's rule, most of the way to its
/// cell within a few frames; its picture eases out from where it was drawn to the new cell over a
/// short, visible time instead. A tile whose column collapses waits a moment first, so the pop of
/// the cleared tiles under it reads before the fall. Touch and every rule use the tile's own
/// position; only the drawing follows the eased one. With reduced motion the easing is half as
/// long and falls do not wait.
/// </summary>
public sealed class TileMotion : Behaviour
{
    // The easing's timing, the same for every tile (constants, not copies in each tile).
    public const float BaseSeconds = 0.14f;
    public const float PerCellSeconds = 0.03f;
    public const float MaxSeconds = 0.3f;
    public const float FallDelaySeconds = 0.1f;
    public GameSettings? settings;

    private Dot? _dot;
    private bool _placed;
    private Vector2 _from, _to, _shown;
    private float _age, _seconds, _delay;
    private int _toColumn, _toRow;

    /// <summary>True while the picture is still on its way to the tile's cell.</summary>
    public bool Moving => _placed && _age < _delay + _seconds;

    protected internal override void OnEnable()
    {
        _dot ??= gameObject.GetBehaviour<Dot>();
        _placed = false;
        if (gameObject.Sprite != null) gameObject.Sprite.Offset = Vector2.Zero;
    }

    protected internal override void Update()
    {
        var sprite = gameObject.Sprite;
        if (sprite == null || _dot == null) return;
        // At rest in the cell it last went to: nothing to do (most tiles, most frames).
        if (_placed && _age >= _delay + _seconds && _dot.column == _toColumn && _dot.row == _toRow)
        {
            if (sprite.Offset != Vector2.Zero) sprite.Offset = Vector2.Zero;
            // Until the tile moves or gets another cell (either wakes this), every frame would be this one.
            Sleep();
            return;
        }
        var at = gameObject.position;
        var p = new Vector2(at.X, at.Y);
        var cell = new Vector2(_dot.column, _dot.row);
        if (!_placed)
        {
            // A new tile starts where it was made (above the board for a refill) and eases in.
            _placed = true;
            _shown = p;
            Start(p, cell, 0f);
        }
        else if (cell != _to)
        {
            bool fall = cell.X == _to.X && cell.Y < _to.Y && !Moving;
            Start(_shown, cell, fall ? FallDelaySeconds : 0f);
        }

        _age += Engine.Time.DeltaTime;
        if (Moving)
        {
            float t = _age <= _delay ? 0f : MathF.Min(1f, (_age - _delay) / _seconds);
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            _shown = _from + (_to - _from) * eased;
        }
        else
        {
            _shown = p;
        }
        sprite.Offset = _shown - p;
    }

    private void Start(Vector2 from, Vector2 to, float delay)
    {
        _from = from;
        _to = to;
        _toColumn = (int)to.X;
        _toRow = (int)to.Y;
        _age = 0f;
        float cells = Vector2.Distance(from, to);
        _seconds = MathF.Min(MaxSeconds, BaseSeconds + PerCellSeconds * cells);
        // Reduced motion: half as long, and no pause before a fall.
        bool reduced = settings is { ReducedMotion: true };
        _delay = reduced ? 0f : delay;
        if (reduced) _seconds *= 0.5f;
    }
}
