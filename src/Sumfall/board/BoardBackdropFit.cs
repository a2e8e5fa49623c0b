using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Keeps the plate behind the tiles the size of the board, one slot per cell.</summary>
public sealed class BoardBackdropFit : Behaviour
{
    public Board board = null!;
    public float margin = 0.3f;

    protected internal override void Update()
    {
        var sprite = gameObject.Sprite;
        if (sprite == null) return;
        int w = board.width, h = board.height;
        bool hasBoard = board.allDots != null && w > 0 && h > 0;
        sprite.Alpha = hasBoard ? 1f : 0f;
        if (sprite.Columns == w && sprite.Rows == h) return;
        sprite.Columns = w;
        sprite.Rows = h;
        sprite.Size = new Vector2(w + margin, h + margin);
        gameObject.position = new Vector3((w - 1) * 0.5f, (h - 1) * 0.5f, 0);
    }
}
