using System.Numerics;
using Raylib_cs;
using Sumfall.Platform;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// The background behind everything: the gradient, its bars and the wash of light. It depends on
/// nothing but the window's size and the canvas's fit in it, so it is painted into a layer when
/// either changes and copied each frame with blending off, a plain copy of every pixel instead of
/// a gradient and a large blended shape.
/// </summary>
internal sealed class BackgroundLayer : IDisposable
{
    private readonly WindowLayer _layer;
    private (float scale, Vector2 offset) _fit;
    private bool _drawnOnce;

    public BackgroundLayer(bool canBlit) => _layer = new WindowLayer(canBlit);

    /// <summary>How many times the background was painted (diagnostics: once per window size).</summary>
    public int Paints { get; private set; }

    /// <summary>Draws the background over the whole window.</summary>
    public void Draw(int width, int height, float scale, Vector2 offset)
    {
        // The window's first frame draws the background straight into the window, in a few
        // milliseconds: making the layer and painting it the first time takes the software
        // renderer some tens, which the second frame can pay instead of the wait for the window.
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            PaintShapes(width, height, scale, offset);
            return;
        }
        Ensure(width, height, scale, offset);
        _layer.CopyToWindow();
    }

    /// <summary>Copies the background into a layer being painted, as the first thing in it.</summary>
    public void CopyInto(WindowLayer layer) => _layer.CopyInto(layer);

    /// <summary>Paints the background for this window and fit, unless it is painted for them already.</summary>
    public void Ensure(int width, int height, float scale, Vector2 offset)
    {
        if (!_layer.Fits(width, height) || scale != _fit.scale || offset != _fit.offset)
            Paint(width, height, scale, offset);
    }

    private void Paint(int width, int height, float scale, Vector2 offset)
    {
        _layer.Ensure(width, height);
        _fit = (scale, offset);
        Paints++;
        _layer.BeginPaint();
        WindowLayer.BeginCoverageBlend();
        PaintShapes(width, height, scale, offset);
        Raylib.EndBlendMode();
        _layer.EndPaint();
    }

    private static void PaintShapes(int width, int height, float scale, Vector2 offset)
    {
        var top = Renderer.ToRay(Renderer.BackgroundTop, 1f);
        var bottom = Renderer.ToRay(Renderer.BackgroundBottom, 1f);
        Raylib.ClearBackground(top);
        int y0 = (int)MathF.Floor(offset.Y);
        int y1 = (int)MathF.Ceiling(offset.Y + Engine.CanvasHeight * scale);
        // The gradient spans the canvas; bars above and below continue its end colours, so the
        // letterbox is seamless whichever way the window is shaped.
        Raylib.DrawRectangleGradientV(0, y0, width, Math.Max(1, y1 - y0), top, bottom);
        if (y1 < height) Raylib.DrawRectangle(0, y1, width, height - y1, bottom);
        // A faint wash of light behind the upper middle of the canvas.
        float cx = offset.X + Engine.CanvasWidth * scale * 0.5f;
        float w = Engine.CanvasWidth * scale * 1.1f;
        Shapes.RoundedRect(cx - w * 0.5f, offset.Y - w * 0.25f, w, w * 0.8f, w * 0.4f,
            new RColor(120, 150, 255, 20), new RColor(120, 150, 255, 0), -w * 0.2f, 0f);
    }

    public void Dispose() => _layer.Dispose();
}
