/*
 * Turns the engine's draw calls into raylib calls, converting colours and rectangles on the way.
 * Textured drawing goes through Upload, which stores the GPU handle and its version on the engine
 * texture and lists that texture, so Release and ReleaseAll can free it. Nested clips live on a
 * stack that EndFrame empties, and the one-colour shader is compiled at its first use. Drawing,
 * uploading and releasing all need the window's graphics context to exist, so ReleaseAll has to
 * run before that context is closed.
 */
using System.Numerics;
using Raylib_cs;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
// Our own types win over the backend's of the same name.
using Color = Riffmarch.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;
using Texture2D = Riffmarch.Engine.Rendering.Texture2D;

namespace Riffmarch.Engine.Raylib;

/// <summary>Executes the engine's draw calls with the window backend.</summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// Holds clips already intersected with the ones below them, so the top entry alone is the area
    /// in force.
    /// </summary>
    private readonly Stack<Rect> _scissors = new();
    private readonly List<Texture2D> _uploaded = [];

    public int Width => RL.GetRenderWidth();
    public int Height => RL.GetRenderHeight();

    private static Raylib_cs.Color C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Rectangle R(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Clear(Color color) => RL.ClearBackground(C(color));
    public void DrawRect(Rect rect, Color color) => RL.DrawRectangleRec(R(rect), C(color));

    /// <summary>
    /// The backend takes roundness as a share of the shorter side, not a radius in pixels. A 100 by
    /// 40 rectangle with radius 10 gives 20 / 40 = 0.5; radius 30 gives 1.5, clamped to 1. An empty
    /// rectangle returns early, which also avoids dividing by zero.
    /// </summary>
    public void DrawRectRounded(Rect rect, float radius, Color color)
    {
        var shortest = MathF.Min(rect.Width, rect.Height);
        if (shortest <= 0) return;
        var roundness = Math.Clamp(radius * 2f / shortest, 0f, 1f);
        RL.DrawRectangleRounded(R(rect), roundness, 12, C(color));
    }

    public void DrawRectLines(Rect rect, float thickness, Color color) => RL.DrawRectangleLinesEx(R(rect), thickness, C(color));
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => RL.DrawLineEx(from, to, thickness, C(color));
    public void DrawCircle(Vector2 center, float radius, Color color) => RL.DrawCircleV(center, radius, C(color));

    // The backend wants counter-clockwise winding on screen; accept either.
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Y grows downwards, so a positive cross product means clockwise on screen. For (0,0),
        // (10,0), (0,10) it is 100, and the last two corners are swapped.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) RL.DrawTriangle(a, c, b, C(color));
        else RL.DrawTriangle(a, b, c, C(color));
    }

    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint)
    {
        var t = Upload(texture);
        RL.DrawTexturePro(t, R(source), R(dest), origin, rotation, C(tint));
    }

    // Colour from the tint, alpha from the texel: the default vertex stage feeds it.
    private const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = fragColor * colDiffuse;
            finalColor = vec4(tint.rgb, texture(texture0, fragTexCoord).a * tint.a);
        }
        """;

    private Shader _flatShader;
    /// <summary>
    /// Tried without ready means compilation failed, and the failure is remembered so that it is
    /// not repeated and logged at every draw.
    /// </summary>
    private bool _flatShaderTried, _flatShaderReady;

    public void DrawTextureFlat(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color color)
    {
        var t = Upload(texture);
        if (!FlatShader())
        {
            // Without the shader the texel's own colour is multiplied by the requested one, so
            // only a white texture comes out flat.
            RL.DrawTexturePro(t, R(source), R(dest), origin, rotation, C(color));
            return;
        }
        RL.BeginShaderMode(_flatShader);
        RL.DrawTexturePro(t, R(source), R(dest), origin, rotation, C(color));
        RL.EndShaderMode();
    }

    private bool FlatShader()
    {
        if (_flatShaderTried) return _flatShaderReady;
        _flatShaderTried = true;
        // The native side reads the source up to a zero byte, which GetBytes does not add.
        var code = System.Text.Encoding.UTF8.GetBytes(FlatFragmentShader + "\0");
        fixed (byte* fs = code) _flatShader = RL.LoadShaderFromMemory(null, (sbyte*)fs);
        // The backend can answer a failed compile with its default shader, so a non-zero id alone
        // does not prove success.
        _flatShaderReady = _flatShader.Id != 0 && _flatShader.Id != Rlgl.GetShaderIdDefault();
        if (!_flatShaderReady) Log.Warning("The one-colour shader did not compile; silhouettes are drawn as tinted pictures");
        return _flatShaderReady;
    }

    public void DrawText(FontFace face, ReadOnlySpan<char> text, Vector2 position, float scale, float spacing, Color color)
    {
        // Passed by reference through the glyph walk, so the static lambda captures nothing and
        // needs no closure per call.
        var state = (Tex: Upload(face.Atlas), Tint: C(color));
        TextLayout.ForEachGlyph(face, text, position, scale, spacing, ref state, static (ref (Raylib_cs.Texture2D Tex, Raylib_cs.Color Tint) s, in Glyph g, Rect dest) =>
            RL.DrawTexturePro(s.Tex, R(g.Source), R(dest), Vector2.Zero, 0, s.Tint));
    }

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex2D> vertices)
    {
        if (vertices.Length < 3) return;
        // The backend's default texture is a white pixel, so untextured triangles show their plain
        // vertex colours.
        var id = texture is null ? Rlgl.GetTextureIdDefault() : Upload(texture).Id;
        // Each triangle goes out as a quad with its last corner repeated: the batch keeps the draw mode and the
        // texture together only for quads (a texture change in triangle mode opens a draw of the wrong mode).
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        // Three vertices make one triangle and an incomplete tail is ignored: 7 vertices draw two
        // triangles.
        for (var i = 0; i + 2 < vertices.Length; i += 3)
        {
            // Makes room for all four vertices first, so a full batch is flushed between quads and
            // not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            var a = vertices[i];
            var b = vertices[i + 1];
            var c = vertices[i + 2];
            // Back faces are culled; emit every triangle counter-clockwise on screen.
            var cross = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y) - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            if (cross > 0) (b, c) = (c, b);
            Vertex(a);
            Vertex(b);
            Vertex(c);
            Vertex(c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in Vertex2D v)
    {
        // Colour and texture coordinate are current state that Vertex2f takes up, so both must be
        // set before the position.
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void PushScissor(Rect rect)
    {
        // Intersecting with the parent clip means a nested clip can only narrow the area.
        var clip = _scissors.Count > 0 ? _scissors.Peek().Intersect(rect) : rect;
        _scissors.Push(clip);
        Apply(clip);
    }

    public void PopScissor()
    {
        if (_scissors.Count == 0) return;
        _scissors.Pop();
        RL.EndScissorMode();
        // The backend knows one scissor at a time, so ending it drops the outer clip too, and that
        // must be set again.
        if (_scissors.Count > 0) Apply(_scissors.Peek());
    }

    /// <summary>Target pixels per window pixel: the scissor is set in the target's pixels, past the drawing's scale.</summary>
    internal int Scale { get; set; } = 1;

    /// <summary>
    /// Rounds in window pixels first, then scales. With Scale 2, an X of 10.6 becomes 20 and a
    /// width of 20.2 becomes 42.
    /// </summary>
    private void Apply(Rect clip) =>
        RL.BeginScissorMode((int)MathF.Floor(clip.X) * Scale, (int)MathF.Floor(clip.Y) * Scale, (int)MathF.Ceiling(clip.Width) * Scale, (int)MathF.Ceiling(clip.Height) * Scale);

    /// <summary>
    /// Closes a scissor still open at the end of the frame, so a push without its pop cannot clip
    /// the next one.
    /// </summary>
    internal void EndFrame()
    {
        if (_scissors.Count > 0) RL.EndScissorMode();
        _scissors.Clear();
    }

    private Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        // A matching version means the GPU copy is current. Otherwise the old copy is freed before
        // a new one is made.
        if (texture.BackendHandle is Raylib_cs.Texture2D existing && texture.UploadedVersion == texture.Version) return existing;
        if (texture.BackendHandle is Raylib_cs.Texture2D stale) RL.UnloadTexture(stale);
        // With no pixels to send, the caller gets a default texture, whose id is 0.
        if (texture.Pixels is not { } pixels) return default;
        Raylib_cs.Texture2D gpu;
        var mipmapped = IsMipmapped(texture);
        // The smaller levels go up with the image: a software driver's own mipmap generation costs a long frame.
        var levels = 1;
        var data = mipmapped ? MipChain.Build(pixels, texture.Width, texture.Height, out levels, texture.BytesPerPixel) : pixels;
        // The pixels need pinning only during this block, because the load call copies them to the
        // GPU before it returns.
        fixed (byte* p = data)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = levels,
                Format = texture.Format == TexturePixelFormat.GreyAlpha8 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(image);
        }
        if (mipmapped)
        {
            RL.SetTextureFilter(gpu, TextureFilter.Trilinear);
            // Raises only the anisotropy limit (the trilinear minification stays); a backend without it ignores it.
            RL.SetTextureFilter(gpu, TextureFilter.Anisotropic4X);
        }
        else
        {
            RL.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        texture.BackendHandle = gpu;
        texture.UploadedVersion = texture.Version;
        // A changed texture comes through here again; the check keeps it from being listed and
        // subscribed a second time while it is still listed.
        if (!_uploaded.Contains(texture))
        {
            _uploaded.Add(texture);
            texture.Disposed += Release;
        }
        // Must follow the upload, which reads these pixels.
        texture.ReleaseCpuPixels();
        return gpu;
    }

    /// <summary>
    /// Shared by Upload and TextureMemory, so the byte count follows the same choice as the upload.
    /// </summary>
    private static bool IsMipmapped(Texture2D texture) => texture.Mipmaps && texture.Smooth;

    /// <summary>
    /// Runs when a texture is disposed and from ReleaseAll. Clearing the handle makes a second call
    /// harmless and lets a later draw upload afresh.
    /// </summary>
    private void Release(Texture2D texture)
    {
        if (texture.BackendHandle is Raylib_cs.Texture2D gpu) RL.UnloadTexture(gpu);
        texture.BackendHandle = null;
        _uploaded.Remove(texture);
    }

    /// <summary>What the uploaded textures hold: (count, GPU bytes, of them glyph atlases, CPU copies still kept).</summary>
    internal (int Count, long GpuBytes, long AtlasBytes, long CpuBytes) TextureMemory()
    {
        long gpu = 0, atlas = 0, cpu = 0;
        foreach (var t in _uploaded)
        {
            // Widened to long before multiplying, so large textures cannot overflow. A 1024 by
            // 1024 texture at 4 bytes per pixel counts 4,194,304 without mipmaps.
            long bytes = IsMipmapped(t) ? MipChain.ChainBytes(t.Width, t.Height, t.BytesPerPixel) : (long)t.Width * t.Height * t.BytesPerPixel;
            gpu += bytes;
            // Glyph atlases are recognised only by an @ in the texture's name.
            if (t.Name.Contains('@', StringComparison.Ordinal)) atlas += bytes;
            cpu += t.CpuBytes;
        }
        return (_uploaded.Count, gpu, atlas, cpu);
    }

    internal void ReleaseAll()
    {
        // Iterates over a copy because Release removes from the list.
        foreach (var t in _uploaded.ToArray()) Release(t);
        if (_flatShaderReady) RL.UnloadShader(_flatShader);
        // Resetting both flags lets the shader compile again at its next use.
        _flatShaderTried = _flatShaderReady = false;
    }
}
