using Raylib_cs;

namespace Concentra.Platform.RaylibBackend;

/// <summary>A render texture with a colour attachment only: the canvas is flat, so a depth buffer would be memory and clears for nothing.</summary>
internal static unsafe class CanvasTexture
{
    /// <summary>Like <see cref="Raylib.LoadRenderTexture"/> without the depth attachment; an id of 0 when it could not be made.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
        {
            return target;
        }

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
        var complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            // UnloadRenderTexture frees whatever was made.
            Raylib.UnloadRenderTexture(target);
            return default;
        }

        return target;
    }
}
