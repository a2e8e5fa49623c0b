namespace Sumfall.Desktop.Rendering;

/// <summary>
/// The world at rest: when the world has looked the same for a few frames (a board between
/// moves), its background and world are painted once into a layer and copied each frame like the
/// background alone, instead of blending the plate and every tile again. The renderer sums up
/// what it is about to draw in a signature each frame; a new one starts the count again.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    // Frames with the same world in a row before it is painted into the layer.
    private const int StillAfterFrames = 2;

    private readonly WindowLayer _layer;
    private int _signature, _lastSignature, _frames;
    private (float X, float Y, float W, float H) _board;

    public StillLayer(bool canBlit) => _layer = new WindowLayer(canBlit);

    /// <summary>How many times the world at rest was painted into its layer (diagnostics).</summary>
    public int Paints { get; private set; }

    /// <summary>No flat world this frame: the frames at rest are counted from the start again.</summary>
    public void Reset() => _frames = 0;

    /// <summary>
    /// Counts the frames the world has had this <paramref name="signature"/>; true once it has
    /// stood still long enough to be drawn from the layer. A world that may not be kept
    /// (<paramref name="possible"/> false: bursts in flight, pictures for a high-density display)
    /// never is.
    /// </summary>
    public bool StandsStill(int signature, bool possible)
    {
        bool same = possible && signature == _lastSignature;
        _lastSignature = signature;
        _frames = same ? _frames + 1 : 0;
        return _frames >= StillAfterFrames;
    }

    /// <summary>The layer holds another world than this one, or is of another size.</summary>
    public bool NeedsPaint(int signature, int width, int height) => !_layer.Fits(width, height) || _signature != signature;

    /// <summary>Drawing goes into the layer, over the background, until <see cref="EndPaint"/>.</summary>
    public void BeginPaint(int width, int height, BackgroundLayer background)
    {
        _layer.Ensure(width, height);
        Paints++;
        _layer.BeginPaint();
        background.CopyInto(_layer);
    }

    /// <summary>The layer now shows the world of <paramref name="signature"/>, its tiles drawn within <paramref name="board"/>.</summary>
    public void EndPaint(int signature, (float X, float Y, float W, float H) board)
    {
        _layer.EndPaint();
        _signature = signature;
        _board = board;
    }

    /// <summary>Copies the layer over the window; returns where its tiles were drawn.</summary>
    public (float X, float Y, float W, float H) Draw()
    {
        _layer.CopyToWindow();
        return _board;
    }

    public void Dispose() => _layer.Dispose();
}
