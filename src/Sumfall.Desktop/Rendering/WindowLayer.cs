using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// A window-sized picture painted once and copied over the window each frame while what it shows
/// stands still (the background, the world at rest, the 3-D world's still meshes). Made again only
/// when the window changes size.
/// </summary>
internal sealed class WindowLayer : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, BothFramebuffers = 0x8D40; // GL_*_FRAMEBUFFER
    private const int ColorBufferBit = 0x4000; // GL_COLOR_BUFFER_BIT

    // Raylib-cs declares rlBlitFramebuffer without its arguments; this is raylib's own signature.
    // Its arguments are glBlitFramebuffer's corners, despite their names in raylib.
    [System.Runtime.InteropServices.DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private readonly bool _canBlit;
    private RenderTexture2D _target;

    /// <param name="canBlit">The driver can copy between framebuffers (OpenGL 3.3 and later).</param>
    public WindowLayer(bool canBlit) => _canBlit = canBlit;

    /// <summary>The layer has been made (its pixels are whatever was last painted into it).</summary>
    public bool Ready { get; private set; }

    /// <summary>Made, and at this size.</summary>
    public bool Fits(int width, int height) => Ready && _target.Texture.Width == width && _target.Texture.Height == height;

    /// <summary>Makes the layer at this size, unless it is already.</summary>
    public void Ensure(int width, int height)
    {
        if (Ready && !Fits(width, height))
        {
            Raylib.UnloadRenderTexture(_target);
            Ready = false;
        }
        if (Ready) return;
        _target = ColorTarget.Load(width, height, TextureFilter.Point);
        Ready = true;
    }

    /// <summary>Drawing goes into the layer until <see cref="EndPaint"/>.</summary>
    public void BeginPaint() => Raylib.BeginTextureMode(_target);

    public void EndPaint() => Raylib.EndTextureMode();

    /// <summary>Copies the layer over every pixel of the window.</summary>
    public void CopyToWindow() => Copy(0);

    /// <summary>Copies the layer over every pixel of <paramref name="other"/> while that is being painted.</summary>
    public void CopyInto(WindowLayer other) => Copy(other._target.Id);

    /// <summary>
    /// Copies the layer over every pixel of the window, or of the layer <paramref name="into"/>
    /// (a framebuffer's id, 0 for the window) while that is being painted. Where the driver
    /// can, this is a framebuffer blit: a plain copy of the pixels, which under a software
    /// rasteriser costs a third of drawing the layer as a textured rectangle, and needs no clear
    /// before it. Pixel for pixel the same as that rectangle drawn with blending off.
    /// </summary>
    private void Copy(uint into)
    {
        if (!_canBlit)
        {
            Copy(_target.Texture);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        int w = _target.Texture.Width, h = _target.Texture.Height;
        // The window's framebuffer may have more pixels than the window has points.
        int dw = into == 0 ? Raylib.GetRenderWidth() : w, dh = into == 0 ? Raylib.GetRenderHeight() : h;
        Rlgl.BindFramebuffer(ReadFramebuffer, _target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, into);
        // Both are drawn the same way up, so no flip: rows go across as they are.
        BlitFramebuffer(0, 0, w, h, 0, 0, dw, dh, ColorBufferBit);
        Rlgl.BindFramebuffer(BothFramebuffers, into);
    }

    /// <summary>Copies a window-sized texture over every pixel, blending off.</summary>
    private static void Copy(Texture2D tex)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Render textures are stored upside down: flip the rows.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>
    /// Colour blends as usual; alpha adds up to full coverage, so a layer painted this way stays
    /// opaque where its background was, and the copy is opaque everywhere.
    /// </summary>
    public static void BeginCoverageBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA,
            Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void Dispose()
    {
        if (Ready) Raylib.UnloadRenderTexture(_target);
        Ready = false;
    }
}
