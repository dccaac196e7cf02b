/*
 * Draws a picture in a widget's rectangle, either a registry sprite (whole, nine-sliced or partly
 * filled) or a raw texture with a UV window. UISprite.OnDraw skips empty rectangles, paints a
 * plain box when there is no sprite, and otherwise hands over to the method for Mode. Layout is
 * worked out in screen pixels with Y up and converted by ctx.ToRenderer, while source rectangles
 * count rows from the top, so vertical maths must flip one against the other. DrawSliced differs
 * in taking a destination already in renderer space.
 */
using System.Numerics;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.UI;

public enum SpriteDrawMode
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial any side.</summary>
public enum FillOrigin
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>A sprite from the registry drawn in the widget's rectangle, tinted by the widget colour.</summary>
public class UISprite : UIWidget
{
    private Sprite? _sprite;
    private string? _spriteName;
    private float _fillAmount = 1f;
    private Vertex2D[] _fan = [];

    /// <summary>The sprite's registry name; setting it looks the sprite up.</summary>
    public string? SpriteName
    {
        get => _spriteName;
        set
        {
            _spriteName = value;
            // The lookup runs once, here, and not on each draw. If it yields no sprite the name is
            // still kept, and OnDraw falls back to the plain box.
            _sprite = SpriteRegistry.Get(value);
        }
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            // Keeps the name in step with a sprite assigned directly; null clears both.
            _spriteName = value?.Name;
        }
    }

    public SpriteDrawMode Mode { get; set; }

    /// <summary>Draws the picture in the widget colour alone, through its alpha (a silhouette); simple and sliced modes.</summary>
    public bool ColorOnly { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        // NaN needs its own case because Math.Clamp passes it through, and it would then slip past
        // the "<= 0" test in DrawFilled and spoil the radial step count.
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the rectangle to the sprite's pixel size.</summary>
    public void MakePixelPerfect()
    {
        if (_sprite is null) return;
        RectTransform.SizeDelta = _sprite.Size;
    }

    protected override void OnDraw(UiDrawContext ctx)
    {
        var rt = RectTransform;
        var screen = rt.ScreenRect;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var tint = ctx.Tint(Color);
        if (_sprite is null)
        {
            ctx.Renderer.DrawRect(ctx.ToRenderer(screen), tint);
            return;
        }
        switch (Mode)
        {
            case SpriteDrawMode.Sliced:
                DrawSliced(ctx, _sprite, ctx.ToRenderer(screen), ctx.Scale, tint, ColorOnly);
                break;
            case SpriteDrawMode.Filled:
                DrawFilled(ctx, _sprite, screen, tint);
                break;
            default:
                DrawSimple(ctx, rt, _sprite, tint, ColorOnly);
                break;
        }
    }

    private static void Draw(IRenderer renderer, Texture2D texture, Rect source, Rect dest, Vector2 origin, float rotation, Color tint, bool flat)
    {
        if (flat) renderer.DrawTextureFlat(texture, source, dest, origin, rotation, tint);
        else renderer.DrawTexture(texture, source, dest, origin, rotation, tint);
    }

    private static void DrawSimple(UiDrawContext ctx, RectTransform rt, Sprite sprite, Color tint, bool flat)
    {
        var m = rt.World;
        // The matrix's first row is where the local X axis ends up, so its direction is the
        // rotation: a 30 degree turn has M11 = 0.866 and M12 = 0.5, which gives 30.
        var angle = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        // Practically unrotated widgets can use their screen box directly, with the destination
        // given by its corner and a zero origin.
        if (MathF.Abs(angle) < 0.01f)
        {
            Draw(ctx.Renderer, sprite.Texture, sprite.Source, ctx.ToRenderer(rt.ScreenRect), Vector2.Zero, 0, tint, flat);
            return;
        }
        var r = rt.Rect;
        // Row lengths give the scale on each axis whatever the rotation. ScreenRect wouldn't do
        // here, since the size needed is that of the unrotated picture, which the renderer then
        // turns about its centre.
        var sx = new Vector2(m.M11, m.M12).Length();
        var sy = new Vector2(m.M21, m.M22).Length();
        var center = ctx.ToRenderer(rt.WorldPoint(r.Center));
        var size = new Vector2(r.Width * sx, r.Height * sy);
        // Y is flipped on the way to the renderer, so a counter-clockwise turn in UI space is clockwise there.
        Draw(ctx.Renderer, sprite.Texture, sprite.Source, new Rect(center.X, center.Y, size.X, size.Y), size / 2, -angle, tint, flat);
    }

    /// <summary>Nine-slice: corners keep their pixel size (times the scale), edges stretch along, the centre both ways.</summary>
    public static void DrawSliced(UiDrawContext ctx, Sprite sprite, Rect dest, float scale, Color tint, bool flat = false)
    {
        var b = sprite.Border;
        if (b.IsZero)
        {
            Draw(ctx.Renderer, sprite.Texture, sprite.Source, dest, Vector2.Zero, 0, tint, flat);
            return;
        }
        var src = sprite.Source;
        float l = b.Left * scale, r = b.Right * scale, t = b.Top * scale, bo = b.Bottom * scale;
        // Borders shrink together when the rectangle is smaller than they are.
        var fx = l + r > dest.Width && l + r > 0 ? dest.Width / (l + r) : 1f;
        var fy = t + bo > dest.Height && t + bo > 0 ? dest.Height / (t + bo) : 1f;
        // Only the destination borders shrink, each axis by its own factor. Borders of 20 + 20 in
        // a width of 30 get 0.75 and become 15 + 15, leaving the middle column empty.
        l *= fx; r *= fx; t *= fy; bo *= fy;
        // Four cut positions per axis bound three cells. A source 64 wide at X 0 with borders of
        // 16 is cut at 0, 16, 48, 64; drawn 200 wide at scale 2 from X 0, it is cut at 0, 32, 168,
        // 200.
        Span<float> sxs = [src.X, src.X + b.Left, src.XMax - b.Right, src.XMax];
        Span<float> sys = [src.Y, src.Y + b.Top, src.YMax - b.Bottom, src.YMax];
        Span<float> dxs = [dest.X, dest.X + l, dest.XMax - r, dest.XMax];
        Span<float> dys = [dest.Y, dest.Y + t, dest.YMax - bo, dest.YMax];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var d = new Rect(dxs[col], dys[row], dxs[col + 1] - dxs[col], dys[row + 1] - dys[row]);
                var s = new Rect(sxs[col], sys[row], sxs[col + 1] - sxs[col], sys[row + 1] - sys[row]);
                // Cells vanish when a border is zero or the shrunken borders use up the whole
                // destination.
                if (d.Width <= 0 || d.Height <= 0 || s.Width <= 0 || s.Height <= 0) continue;
                Draw(ctx.Renderer, sprite.Texture, s, d, Vector2.Zero, 0, tint, flat);
            }
    }

    private void DrawFilled(UiDrawContext ctx, Sprite sprite, Rect screen, Color tint)
    {
        if (_fillAmount <= 0) return;
        var src = sprite.Source;
        if (FillMethod == FillMethod.Horizontal)
        {
            // Destination and source are cut by the same share, so the art is uncovered and not
            // squeezed. A fill of 0.25 on a width of 200 shows a quarter of the source in 50
            // pixels.
            var w = screen.Width * _fillAmount;
            var sw = src.Width * _fillAmount;
            // Any origin other than Right fills from the left.
            var fromRight = FillOrigin == FillOrigin.Right;
            var d = new Rect(fromRight ? screen.XMax - w : screen.X, screen.Y, w, screen.Height);
            var s = new Rect(fromRight ? src.XMax - sw : src.X, src.Y, sw, src.Height);
            ctx.Renderer.DrawTexture(sprite.Texture, s, ctx.ToRenderer(d), Vector2.Zero, 0, tint);
            return;
        }
        if (FillMethod == FillMethod.Vertical)
        {
            var h = screen.Height * _fillAmount;
            var sh = src.Height * _fillAmount;
            // Any origin other than Top fills from the bottom, including the default Left.
            var fromTop = FillOrigin == FillOrigin.Top;
            var d = new Rect(screen.X, fromTop ? screen.YMax - h : screen.Y, screen.Width, h);
            // Texture rows run from the top, screen Y from the bottom.
            var s = new Rect(src.X, fromTop ? src.Y : src.YMax - sh, src.Width, sh);
            ctx.Renderer.DrawTexture(sprite.Texture, s, ctx.ToRenderer(d), Vector2.Zero, 0, tint);
            return;
        }
        DrawRadial(ctx, sprite, screen, tint);
    }

    /// <summary>
    /// Builds a fan of triangles from the centre to points on the rectangle's edge. A fill of 0.25
    /// sweeps 90 degrees, which makes 18 steps and 54 vertices.
    /// </summary>
    private void DrawRadial(UiDrawContext ctx, Sprite sprite, Rect screen, Color tint)
    {
        // Must divide 45 evenly: starts are multiples of 90, so the fan then has a vertex at each
        // corner it passes. Otherwise a triangle would cut straight across the corner.
        const float step = 5f;
        var sweep = 360f * _fillAmount;
        var start = FillOrigin switch
        {
            FillOrigin.Right => 90f,
            FillOrigin.Top => 0f,
            FillOrigin.Left => 270f,
            _ => 180f,
        };
        var steps = (int)MathF.Ceiling(sweep / step);
        var needed = steps * 3;
        // The buffer is reused between draws and only grows, so the draw call must pass just the
        // first n vertices; later ones may be left from a larger fill.
        if (_fan.Length < needed) _fan = new Vertex2D[needed];
        var tex = sprite.Texture;
        var src = sprite.Source;
        var center = Point(0, 0);
        var prev = Boundary(start);
        var n = 0;
        for (var i = 1; i <= steps; i++)
        {
            // The minimum ends the last step exactly at the sweep: 92 degrees takes 19 steps, and
            // the last stops at 92, not 95.
            var a = start + (FillClockwise ? 1 : -1) * MathF.Min(sweep, i * step);
            var next = Boundary(a);
            _fan[n++] = center;
            _fan[n++] = prev;
            _fan[n++] = next;
            prev = next;
        }
        ctx.Renderer.DrawTriangles(tex, _fan.AsSpan(0, n));

        // Angle 0 points up and grows clockwise; the point is on the rectangle's edge.
        Vertex2D Boundary(float degrees)
        {
            var rad = degrees * MathF.PI / 180f;
            var dx = MathF.Sin(rad);
            var dy = MathF.Cos(rad);
            // Dividing by the larger component pushes the direction out to the square from -1 to
            // 1: 30 degrees gives (0.5, 0.866), then (0.577, 1) on the top edge. Sine and cosine
            // are never both zero, so k isn't either.
            var k = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return Point(dx / k, dy / k);
        }

        Vertex2D Point(float u, float v)
        {
            var p = new Vector2(screen.X + (u + 1) / 2 * screen.Width, screen.Y + (v + 1) / 2 * screen.Height);
            // Vertices take UVs as fractions of the whole texture, hence the division by its size.
            // V is flipped so that v = 1, the top on screen, reads the source's first row.
            var uv = new Vector2((src.X + (u + 1) / 2 * src.Width) / tex.Width, (src.Y + (1 - (v + 1) / 2) * src.Height) / tex.Height);
            return new Vertex2D(ctx.ToRenderer(p), uv, tint);
        }
    }
}

/// <summary>A texture drawn as it is, with a UV rectangle (0..1) for scrolling or flipping.</summary>
public sealed class RawImage : UIWidget
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(UiDrawContext ctx)
    {
        var screen = RectTransform.ScreenRect;
        // The texture is held by reference and may have been disposed since it was assigned, so
        // this is tested on every draw.
        if (Texture is null || Texture.IsDisposed || screen.Width <= 0 || screen.Height <= 0) return;
        var uv = UvRect;
        // DrawTexture takes its source in pixels, so UVs are scaled up: (0.5, 0, 0.5, 1) on a 256
        // by 128 texture becomes X 128, Y 0, width 128, height 128.
        var src = new Rect(uv.X * Texture.Width, uv.Y * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height);
        ctx.Renderer.DrawTexture(Texture, src, ctx.ToRenderer(screen), Vector2.Zero, 0, ctx.Tint(Color));
    }
}
