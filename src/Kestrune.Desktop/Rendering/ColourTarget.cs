using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// A picture to draw into with a colour buffer only. The window library's own render texture comes with a
/// depth buffer as large as its picture (8 MB for the game picture), which a painter's order never tests; this
/// one leaves it out. Freed with <see cref="Raylib.UnloadRenderTexture"/>, as the library's own.
/// </summary>
internal static unsafe class ColourTarget
{
    /// <summary>The picture; the library's own render texture where the driver will not take one without depth.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
            return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete)
            return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
