/*
 * Turns each drawing request into a DrawCall holding a kind, a bounding rectangle and a colour, so
 * a frame can be inspected without a window. BeginFrame empties the state, then the draw methods
 * reduce their arguments to that shape and append through Add, in call order. The scissor stack is
 * kept apart from the list and is maintained even when Recording is false, so CurrentScissor stays
 * right either way.
 */
using System.Numerics;

namespace Riffmarch.Engine.Rendering;

public enum DrawKind { Clear, Rect, RectRounded, RectLines, Line, Circle, Triangle, Texture, Text, Triangles, PushScissor, PopScissor, FlatTexture }

/// <summary>One recorded draw call; <see cref="Text"/> is set for text, <see cref="Texture"/> for textures.</summary>
public readonly record struct DrawCall(DrawKind Kind, Rect Rect, Color Color, string? Text = null, Texture2D? Texture = null, FontFace? Face = null);

/// <summary>Records what a frame would draw, for tests and the headless host.</summary>
public sealed class RecordingRenderer(int width, int height) : IRenderer
{
    private readonly List<DrawCall> _calls = [];
    /// <summary>
    /// Each entry is already intersected with the ones below it, so the top alone is the clip in
    /// force and popping restores the previous one.
    /// </summary>
    private readonly Stack<Rect> _scissors = new();

    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    /// <summary>Calls of the last frame drawn.</summary>
    public IReadOnlyList<DrawCall> Calls => _calls;

    /// <summary>When false, nothing is kept (benchmarks).</summary>
    public bool Recording { get; set; } = true;

    public Rect? CurrentScissor => _scissors.Count > 0 ? _scissors.Peek() : null;

    /// <summary>
    /// Clears the list in place, and Calls exposes that same list, so a caller that needs a frame's
    /// calls later must copy them first. Scissors left pushed by the last frame are dropped too.
    /// </summary>
    internal void BeginFrame()
    {
        _calls.Clear();
        _scissors.Clear();
    }

    private void Add(in DrawCall call)
    {
        if (Recording) _calls.Add(call);
    }

    public void Clear(Color color) => Add(new DrawCall(DrawKind.Clear, new Rect(0, 0, Width, Height), color));
    public void DrawRect(Rect rect, Color color) => Add(new DrawCall(DrawKind.Rect, rect, color));
    public void DrawRectRounded(Rect rect, float radius, Color color) => Add(new DrawCall(DrawKind.RectRounded, rect, color));
    public void DrawRectLines(Rect rect, float thickness, Color color) => Add(new DrawCall(DrawKind.RectLines, rect, color));
    /// <summary>
    /// Keeps only the box around the two ends: (10, 5) to (2, 9) is stored with corners (2, 5) and
    /// (10, 9), so direction and thickness are lost.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(new DrawCall(DrawKind.Line, Rect.FromMinMax(Vector2.Min(from, to), Vector2.Max(from, to)), color));
    public void DrawCircle(Vector2 center, float radius, Color color) =>
        Add(new DrawCall(DrawKind.Circle, new Rect(center.X - radius, center.Y - radius, radius * 2, radius * 2), color));
    public void DrawTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new DrawCall(DrawKind.Triangle, Rect.FromMinMax(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))), color));
    /// <summary>
    /// Stores the unrotated destination; source, origin and rotation are not kept.
    /// </summary>
    public void DrawTexture(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint) =>
        Add(new DrawCall(DrawKind.Texture, dest, tint, Texture: texture));
    public void DrawTextureFlat(Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color color) =>
        Add(new DrawCall(DrawKind.FlatTexture, dest, color, Texture: texture));

    public void DrawTriangles(Texture2D? texture, ReadOnlySpan<Vertex2D> vertices)
    {
        // Fewer than three vertices make no triangle and leave no call. The check also guards the
        // reads of vertices[0] below, whose colour stands for the whole batch.
        if (!Recording || vertices.Length < 3) return;
        var min = vertices[0].Position;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        Add(new DrawCall(DrawKind.Triangles, Rect.FromMinMax(min, max), vertices[0].Color, Texture: texture));
    }

    public void DrawText(FontFace face, ReadOnlySpan<char> text, Vector2 position, float scale, float spacing, Color color)
    {
        // Leaves before measuring and before copying the span to a string, so text costs neither
        // when nothing is kept.
        if (!Recording) return;
        var width = face.MeasureWidth(text, spacing) * scale;
        Add(new DrawCall(DrawKind.Text, new Rect(position.X, position.Y, width, face.LineHeight * scale), color, text.ToString(), Face: face));
    }

    public void PushScissor(Rect rect)
    {
        _scissors.Push(_scissors.Count > 0 ? _scissors.Peek().Intersect(rect) : rect);
        Add(new DrawCall(DrawKind.PushScissor, _scissors.Peek(), Color.Clear));
    }

    public void PopScissor()
    {
        // A pop with no matching push leaves the stack empty instead of throwing, but the call is
        // still recorded.
        if (_scissors.Count > 0) _scissors.Pop();
        Add(new DrawCall(DrawKind.PopScissor, default, Color.Clear));
    }
}
