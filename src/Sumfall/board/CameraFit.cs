using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Chooses the camera's <see cref="CameraScalar.padding"/> for the board in play and the board
/// area the window gives it, so that the board with its frame fills that area: the camera keeps
/// its own rule for the view's size, and only the padding it adds is fitted here. Runs every
/// frame (so a resize during a pause refits at once) and changes nothing while nothing changed.
/// </summary>
public sealed class CameraFit : Behaviour
{
    public CameraScalar scalar = null!;
    public Board board = null!;
    /// <summary>World units around the tiles: the frame's rim and a little air beyond it.</summary>
    public float margin = 0.5f;

    // What the padding was last worked out from, and the padding it gave.
    private (int w, int h, float viewWidth, float viewHeight, float margin, float padding) _fitted = (-1, -1, 0f, 0f, 0f, float.NaN);

    protected internal override void Update()
    {
        var camera = Engine.MainCamera;
        if (camera == null) return;
        int w = board.width, h = board.height;
        if (w <= 0 || h <= 0) return;
        // The tutorial's cards stand where the hints go, clear of the board: no room is kept for them.
        var from = (w, h, camera.Viewport.W, camera.Viewport.H, margin, scalar.padding);
        if (from == _fitted) return;
        float padding = PaddingFor(w, h, camera.Viewport.W, camera.Viewport.H, margin);
        _fitted = (w, h, camera.Viewport.W, camera.Viewport.H, margin, padding);
        if (padding == scalar.padding) return;
        scalar.padding = padding;
        if (scalar.board != null) scalar.RepositionCamera(w - 1, h - 1);
    }

    /// <summary>
    /// The padding that makes the camera's view just hold w × h cells plus the margin, in a view
    /// of that shape: the inverse of the camera's own size rule.
    /// </summary>
    public static float PaddingFor(int w, int h, float viewWidth, float viewHeight, float margin)
    {
        float aspect = viewHeight > 0f && viewWidth > 0f ? viewWidth / viewHeight : 1f;
        float halfHeight = MathF.Max((h + margin) * 0.5f, (w + margin) * 0.5f / aspect);
        return w < h ? halfHeight - h / 2 : halfHeight * 0.6f - w / 2;
    }
}
