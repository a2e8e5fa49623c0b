using Raylib_cs;

namespace Sumfall.Desktop.Rendering;

/// <summary>
/// Off-screen textures to paint into. The game draws flat pictures only, so a target gets a colour
/// texture and no depth buffer: half the memory of a full render texture, and less to set up.
/// </summary>
internal static unsafe class ColorTarget
{
    /// <summary>A width × height RGBA target with a bilinear-filtered texture, cleared to transparent.</summary>
    public static RenderTexture2D Load(int width, int height, TextureFilter filter = TextureFilter.Bilinear)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        var format = PixelFormat.UncompressedR8G8B8A8;
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, format, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = format,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib.UnloadRenderTexture(target);
            return Raylib.LoadRenderTexture(width, height);
        }
        // Depth is unused in 2-D drawing; the field only tells raylib the target's size.
        target.Depth = new Texture2D { Id = 0, Width = width, Height = height };
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return target;
    }
}
