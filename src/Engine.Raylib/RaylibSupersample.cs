using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Riffmarch.Engine.Raylib;

/// <summary>
/// Smooths polygon edges where the framebuffer's samples do not: the frame is drawn at twice the size into a texture
/// of its own and filtered down to the window, each window pixel the mean of four.
/// </summary>
internal sealed unsafe class RaylibSupersample : IDisposable
{
    public const int Factor = 2;

    private RenderTexture2D _target;
    private int _width, _height;

    /// <summary>The bytes of the texture the frame is drawn into (colour only; 2D drawing needs no depth).</summary>
    public long Bytes => (long)_width * Factor * _height * Factor * 4;

    /// <summary>Starts the frame in the large texture, scaled so callers keep drawing in window pixels.</summary>
    /// <returns>False where the texture could not be made: the frame then goes straight to the window.</returns>
    public bool Begin(int width, int height)
    {
        if (width != _width || height != _height) Resize(width, height);
        if (_target.Id == 0) return false;
        RL.BeginTextureMode(_target);
        Rlgl.Scalef(Factor, Factor, 1);
        return true;
    }

    /// <summary>Draws the frame down into the window; the window's own contents are replaced, not blended with it.</summary>
    public void End()
    {
        if (_target.Id == 0) return;
        RL.EndTextureMode();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, _width * Factor, -_height * Factor);
        RL.DrawTexturePro(_target.Texture, source, new Rectangle(0, 0, _width, _height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Resize(int width, int height)
    {
        Release();
        _width = width;
        _height = height;
        if (width <= 0 || height <= 0) return;
        var w = width * Factor;
        var h = height * Factor;
        var fbo = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || texture == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            Core.Log.Error($"The {w}×{h} frame texture for smooth edges could not be made; edges are drawn without smoothing");
            return;
        }
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        // At exactly half the size, one bilinear tap in the middle of four texels is their mean.
        RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
    }

    private void Release()
    {
        if (_target.Id == 0) return;
        Rlgl.UnloadTexture(_target.Texture.Id);
        Rlgl.UnloadFramebuffer(_target.Id);
        _target = default;
    }

    public void Dispose() => Release();
}
