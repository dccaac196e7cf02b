using System.Numerics;
using System.Text;

namespace Riffmarch.Engine.Rendering;

public readonly record struct RasterizedGlyph(int Codepoint, int OffsetX, int OffsetY, int AdvanceX, int Width, int Height, byte[] Alpha);

/// <summary>Turns a TrueType font into glyph bitmaps on the CPU, identically with or without a window.</summary>
public interface IGlyphRasterizer
{
    RasterizedGlyph[] Rasterize(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints);
}

public readonly record struct Glyph(int Codepoint, Rect Source, int OffsetX, int OffsetY, int AdvanceX);

/// <summary>A TTF file loaded once and shared by every size drawn from it.</summary>
public sealed class FontFile
{
    private readonly Dictionary<int, FontFace> _faces = [];

    public FontFile(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }
    public byte[] Data { get; }

    public static FontFile Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    /// <summary>The face at a pixel size, built once (atlas and metrics) and kept.</summary>
    public FontFace Face(int pixelSize, IGlyphRasterizer rasterizer, IReadOnlyList<int>? codepoints = null)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        lock (_faces)
        {
            if (!_faces.TryGetValue(pixelSize, out var face))
            {
                face = new FontFace(this, pixelSize, rasterizer, codepoints ?? GlyphSets.Default);
                _faces[pixelSize] = face;
            }
            return face;
        }
    }
}

/// <summary>One font at one pixel size: its glyph atlas and metrics.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs = [];
    private readonly Glyph _fallback;

    internal FontFace(FontFile file, int pixelSize, IGlyphRasterizer rasterizer, IReadOnlyList<int> codepoints)
    {
        File = file;
        PixelSize = pixelSize;
        var list = codepoints.Distinct().ToArray();
        var glyphs = rasterizer.Rasterize(file.Data, pixelSize, list);
        Atlas = Pack(glyphs, pixelSize, file.Name);
        foreach (var g in _packed) _glyphs[g.Codepoint] = g;
        _fallback = _glyphs.TryGetValue('?', out var q) ? q : new Glyph('?', default, 0, 0, pixelSize / 2);
        if (_glyphs.TryGetValue('H', out var h))
        {
            var raster = glyphs.First(x => x.Codepoint == 'H');
            Baseline = raster.OffsetY + raster.Height;
        }
        else
        {
            Baseline = (int)MathF.Round(pixelSize * 0.8f);
        }
    }

    private List<Glyph> _packed = [];

    public FontFile File { get; }
    public int PixelSize { get; }
    public Texture2D Atlas { get; }

    /// <summary>Distance from the top of a line to the baseline, in pixels.</summary>
    public int Baseline { get; }

    public int LineHeight => PixelSize;

    public bool HasGlyph(int codepoint) => _glyphs.ContainsKey(codepoint);

    public Glyph GetGlyph(int codepoint) =>
        _glyphs.TryGetValue(codepoint, out var g) ? g : codepoint == ' ' ? new Glyph(' ', default, 0, 0, PixelSize / 3) : _fallback;

    /// <summary>Width of one line of text, in pixels at this size.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float spacing = 0)
    {
        float width = 0;
        var first = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!first) width += spacing;
            width += GetGlyph(rune.Value).AdvanceX;
            first = false;
        }
        return width;
    }

    public Vector2 Measure(ReadOnlySpan<char> text) => new(MeasureWidth(text), LineHeight);

    private Texture2D Pack(RasterizedGlyph[] glyphs, int pixelSize, string name)
    {
        const int pad = 1;
        var width = 256;
        while (width < 2048 && (long)width * width < (long)glyphs.Sum(g => (g.Width + pad * 2) * (long)(pixelSize + pad * 2)) * 2) width *= 2;
        int x = pad, y = pad, rowHeight = 0;
        var places = new (int X, int Y)[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            if (x + g.Width + pad > width)
            {
                x = pad;
                y += rowHeight + pad;
                rowHeight = 0;
            }
            places[i] = (x, y);
            x += g.Width + pad;
            rowHeight = Math.Max(rowHeight, g.Height);
        }
        var height = 1;
        while (height < y + rowHeight + pad) height *= 2;
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var g = glyphs[i];
            var (px, py) = places[i];
            for (var row = 0; row < g.Height; row++)
                for (var col = 0; col < g.Width; col++)
                {
                    var dst = ((py + row) * width + px + col) * 4;
                    pixels[dst] = 255;
                    pixels[dst + 1] = 255;
                    pixels[dst + 2] = 255;
                    pixels[dst + 3] = g.Alpha[row * g.Width + col];
                }
            _packed.Add(new Glyph(g.Codepoint, new Rect(px, py, g.Width, g.Height), g.OffsetX, g.OffsetY, g.AdvanceX));
        }
        return new Texture2D(width, height, pixels, $"{name}@{pixelSize}") { KeepPixels = true };
    }
}

/// <summary>The code points the shipped fonts are rasterised with.</summary>
public static class GlyphSets
{
    public static readonly IReadOnlyList<int> Latin = Build(
        (0x20, 0x7E), (0xA0, 0xFF), (0x100, 0x17F), (0x2013, 0x2014), (0x2018, 0x201E), (0x2022, 0x2022), (0x2026, 0x2026), (0x20AC, 0x20AC));

    public static readonly IReadOnlyList<int> Cyrillic = Build((0x20, 0x7E), (0xA0, 0xBF), (0x400, 0x45F), (0x2013, 0x2014), (0x2022, 0x2022), (0x2026, 0x2026));

    public static readonly IReadOnlyList<int> Default = Latin.Concat(Cyrillic).Distinct().ToArray();

    private static int[] Build(params (int From, int To)[] ranges)
    {
        var list = new List<int>();
        foreach (var (from, to) in ranges)
            for (var c = from; c <= to; c++) list.Add(c);
        return list.ToArray();
    }

    public static string Describe(int codepoint) => $"U+{codepoint:X4} '{new Rune(codepoint)}'";
}
