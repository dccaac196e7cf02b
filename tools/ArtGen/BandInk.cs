using Riffmarch.Engine.Rendering;
using static Riffmarch.Tools.ArtGen.Shape;

namespace Riffmarch.Tools.ArtGen;

/// <summary>A signed distance (negative inside) at a pixel centre.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>The band pictures' cartoon look: every part outlined in one dark ink, filled flat, with a cel shadow.</summary>
internal static class BandInk
{
    public static readonly Color Line = Color.FromHex("140c26");
    public static readonly Color Gleam = new(1, 1, 1, 0.55f);

    /// <summary>An outlined, flat part whose lower right falls into shadow and whose upper left catches the light.</summary>
    public static void Part(Canvas c, Sdf d, Color fill, float outline = 4f, float shade = 10f, float light = 0f)
    {
        if (outline > 0) Fill(c, (x, y) => d(x, y) - outline, Line);
        Fill(c, d, fill);
        if (shade > 0) Fill(c, (x, y) => MathF.Max(d(x, y), -d(x + shade * 0.6f, y + shade)), Darken(fill, 0.3f));
        if (light > 0) Fill(c, (x, y) => MathF.Max(d(x, y) + 2f, -d(x - light * 0.6f, y - light)), Lighten(fill, 0.35f));
    }

    /// <summary>A flat shape without outline or shading (details painted over a part).</summary>
    public static void Flat(Canvas c, Sdf d, Color fill) => Fill(c, d, fill);

    /// <summary>Only the ink line along a shape's edge.</summary>
    public static void Stroke(Canvas c, Sdf d, float width) => Fill(c, (x, y) => MathF.Abs(d(x, y)) - width / 2, Line);

    private const int Tile = 8;

    /// <summary>
    /// Paints a shape as <see cref="Canvas.Paint(Func{float, float, float}, Color)"/> does, skipping the tiles whose centre
    /// lies well outside it: the pictures are many small parts, and most of a canvas is far from each.
    /// </summary>
    private static void Fill(Canvas c, Sdf d, Color color)
    {
        for (var ty = 0; ty < c.Height; ty += Tile)
            for (var tx = 0; tx < c.Width; tx += Tile)
            {
                if (d(tx + Tile / 2f, ty + Tile / 2f) > 2.5f * Tile) continue;
                for (var y = ty; y < Math.Min(ty + Tile, c.Height); y++)
                    for (var x = tx; x < Math.Min(tx + Tile, c.Width); x++)
                    {
                        var k = Coverage(d(x + 0.5f, y + 0.5f));
                        if (k <= 0f) continue;
                        var a = Math.Clamp(color.A * Math.Min(k, 1f), 0f, 1f);
                        var (r, g, b, alpha) = c.Premultiplied(x, y);
                        var keep = 1f - a;
                        c.SetPremultiplied(x, y, (color.R * a + r * keep, color.G * a + g * keep, color.B * a + b * keep, a + alpha * keep));
                    }
            }
    }

    public static float Ellipse(float px, float py, float cx, float cy, float rx, float ry) =>
        (MathF.Sqrt(Sq((px - cx) / rx) + Sq((py - cy) / ry)) - 1) * MathF.Min(rx, ry);

    public static float Union(float a, float b) => MathF.Min(a, b);

    public static float Cut(float a, float b) => MathF.Max(a, -b);

    public static float Both(float a, float b) => MathF.Max(a, b);

    public static float Triangle(float px, float py, float ax, float ay, float bx, float by, float cx, float cy) =>
        Polygon(px, py, [(ax, ay), (bx, by), (cx, cy)]);

    /// <summary>The backdrop of a card picture: a rounded square in the kind's colour, richer as the item's stage rises.</summary>
    public static void Backdrop(Canvas c, Color tint, int lavish, Random random, float glowX = 128, float glowY = 110)
    {
        float x0 = 6, y0 = 6, x1 = c.Width - 6, y1 = c.Height - 6;
        Color top = Darken(tint, 0.35f), bottom = Darken(tint, 0.8f);
        c.Paint((x, y) => Coverage(RoundedBox(x, y, x0, y0, x1, y1, 26)), (_, y) => Lerp(top, bottom, (y - y0) / (y1 - y0)));
        if (lavish >= 2)
        {
            // Spotlight rays fanning out from behind the figure.
            var rays = 10 + lavish * 2;
            c.Paint((x, y) =>
            {
                var a = MathF.Atan2(y - glowY, x - glowX) / MathF.Tau * rays;
                var stripe = MathF.Abs(a - MathF.Round(a));
                return Coverage(RoundedBox(x, y, x0, y0, x1, y1, 26)) * (stripe < 0.22f ? 1f : 0f);
            }, Lighten(tint, 0.2f).WithAlpha(0.12f + lavish * 0.015f));
        }
        c.Paint((x, y) => Soft(Circle(x, y, glowX, glowY, 40 + lavish * 6), 70f) * Coverage(RoundedBox(x, y, x0, y0, x1, y1, 26)), Lighten(tint, 0.45f).WithAlpha(0.55f));
        if (lavish >= 4)
            for (var i = 0; i < lavish; i++)
            {
                float sx = 22 + random.NextSingle() * 212, sy = 22 + random.NextSingle() * 120;
                if (MathF.Abs(sx - glowX) < 70) sx = sx < glowX ? sx - 50 : sx + 50;
                Sparkle(c, Math.Clamp(sx, 20, 236), sy, 5 + random.NextSingle() * 5, Color.FromHex("fff2b0"));
            }
        var rim = lavish >= 6 ? Color.FromHex("ffcd32") : Lighten(tint, 0.15f);
        var width = lavish >= 6 ? 5f : 3f;
        c.Paint((x, y) => { var d = RoundedBox(x, y, x0, y0, x1, y1, 26); return Coverage(d) * (1 - Coverage(d + width)); }, rim);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static void Sparkle(Canvas c, float cx, float cy, float r, Color color)
    {
        c.Paint((x, y) =>
        {
            float dx = MathF.Abs(x - cx), dy = MathF.Abs(y - cy);
            var star = MathF.Sqrt(dx * dy) * 1.6f + MathF.Max(dx, dy) * 0.25f - r * 0.3f;
            return Coverage(MathF.Max(star, Circle(x, y, cx, cy, r)));
        }, color);
    }

    /// <summary>Clears everything the picture painted outside its backdrop, so cells never bleed into each other.</summary>
    public static void Trim(Canvas c)
    {
        for (var y = 0; y < c.Height; y++)
            for (var x = 0; x < c.Width; x++)
            {
                var k = Coverage(RoundedBox(x + 0.5f, y + 0.5f, 6, 6, c.Width - 6, c.Height - 6, 26));
                if (k >= 1f) continue;
                var (r, g, b, a) = c.Premultiplied(x, y);
                c.SetPremultiplied(x, y, (r * k, g * k, b * k, a * k));
            }
    }
}
