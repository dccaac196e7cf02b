using System.Numerics;

namespace Riffmarch.Engine.Rendering;

/// <summary>
/// What the engine can draw, in window pixels with Y down. The Raylib backend executes it; the headless host records it.
/// </summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }

    void Clear(Color color);
    void DrawRect(Rect rect, Color color);
    void DrawRectRounded(Rect rect, float radius, Color color);
    void DrawRectLines(Rect rect, float thickness, Color color);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void DrawCircle(Vector2 center, float radius, Color color);
    void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Draws <paramref name="source"/> of the texture into <paramref name="dest"/>, rotated in degrees about <paramref name="origin"/> (relative to dest's top-left).</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint);

    /// <summary>As <see cref="DrawTexture"/>, but every texel is <paramref name="color"/> at the texel's alpha: a silhouette.</summary>
    void DrawTextureFlat(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color color);

    /// <summary>One line of text with its top-left at <paramref name="position"/>; <paramref name="scale"/> stretches the face's pixels.</summary>
    void DrawText(FontFace face, ReadOnlySpan<char> text, Vector2 position, float scale, float spacing, Color color);

    /// <summary>Triangles (three vertices each) with texture coordinates 0..1 and per-vertex colours; no texture draws plain colour.</summary>
    void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex2D> vertices);

    /// <summary>Clips later drawing to the rectangle, intersected with any clip already pushed.</summary>
    void PushScissor(Rect rect);
    void PopScissor();
}

/// <summary>A vertex in window pixels (Y down) with a texture coordinate and a colour.</summary>
public readonly record struct Vertex2D(Vector2 Position, Vector2 Uv, Color Color);

/// <summary>Shared text drawing: lays glyphs out from the face's atlas so both hosts place them identically.</summary>
public static class TextLayout
{
    public static void ForEachGlyph<TState>(FontFace face, ReadOnlySpan<char> text, Vector2 position, float scale, float spacing,
        ref TState state, GlyphAction<TState> action)
    {
        var x = position.X;
        foreach (var rune in text.EnumerateRunes())
        {
            var g = face.GetGlyph(rune.Value);
            if (g.Source.Width > 0)
            {
                var dest = new Rect(x + g.OffsetX * scale, position.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                action(ref state, g, dest);
            }
            x += (g.AdvanceX + spacing) * scale;
        }
    }

    public delegate void GlyphAction<TState>(ref TState state, in Glyph glyph, Rect dest);
}
