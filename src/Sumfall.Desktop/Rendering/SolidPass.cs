using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// The background and the 3-D world through a perspective camera. The meshes that come first in
/// drawing order and have not changed since the last frame (the stage's floor, pad and grid under
/// the rising copies) are painted once with the background into a layer, which is copied each
/// frame like the background alone; only the meshes after them are drawn again. Pictures for a
/// high-density display take the plain way, so they stay sharp.
/// </summary>
internal sealed class SolidPass : IDisposable
{
    private readonly SolidRenderer _solids = new();
    private readonly WindowLayer _layer;
    private int _layerCount, _layerSignature;

    public SolidPass(bool canBlit) => _layer = new WindowLayer(canBlit);

    /// <summary>How many times the background with the 3-D world's still meshes was painted into its layer (diagnostics).</summary>
    public int LayerPaints { get; private set; }

    /// <summary>Meshes drawn from the still layer last frame rather than one by one (diagnostics).</summary>
    public int FromLayer { get; private set; }

    public void Draw(Engine engine, Camera camera, GameObject eye, float scale, Vector2 offset, BackgroundLayer background,
        int width, int height, float pixelScale)
    {
        FromLayer = 0;
        if (!_solids.Prepare(engine, camera, eye, scale, offset))
        {
            background.Draw(width, height, scale, offset);
            return;
        }
        int still = pixelScale <= 1.01f ? _solids.StillCount : 0;
        int from = 0;
        if (still > 0)
        {
            background.Ensure(width, height, scale, offset);
            bool reuse = _layer.Fits(width, height) && _layerCount <= still && _solids.SignatureOf(_layerCount) == _layerSignature;
            if (!reuse) PaintLayer(still, background, width, height);
            _layer.CopyToWindow();
            from = _layerCount;
            FromLayer = from;
        }
        else
        {
            background.Draw(width, height, scale, offset);
        }
        _solids.DrawRange(from, _solids.Count);
        _solids.Release();
    }

    private void PaintLayer(int count, BackgroundLayer background, int width, int height)
    {
        _layer.Ensure(width, height);
        LayerPaints++;
        _layer.BeginPaint();
        background.CopyInto(_layer);
        // The meshes are opaque: over the opaque background they leave it opaque, as on the window.
        _solids.DrawRange(0, count);
        _layer.EndPaint();
        _layerCount = count;
        _layerSignature = _solids.SignatureOf(count);
    }

    public void Dispose() => _layer.Dispose();
}
