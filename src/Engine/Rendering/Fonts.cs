using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Riffmarch.Engine.Core;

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

/// <summary>
/// One font at one pixel size: its glyph atlas and metrics. A glyph of the face's set is rasterised when first asked
/// for and packed into an atlas that grows downwards, so a face costs only the glyphs that are drawn.
/// </summary>
public sealed class FontFace
{
    private const int Pad = 1;
    private const int MaxAtlasHeight = 8192;

    private readonly Lock _gate = new();
    private readonly ConcurrentDictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _set;
    private readonly IGlyphRasterizer _rasterizer;
    private readonly Glyph _fallback;
    private readonly int[] _one = new int[1];
    private readonly List<int> _missing = [];
    private int _x = Pad, _y = Pad, _rowHeight;
    private bool _full;

    internal FontFace(FontFile file, int pixelSize, IGlyphRasterizer rasterizer, IReadOnlyList<int> codepoints)
    {
        File = file;
        PixelSize = pixelSize;
        _rasterizer = rasterizer;
        _set = [.. codepoints];
        // Glyphs are white with coverage in alpha, so grey and alpha hold them in half the bytes of RGBA (the copy is kept for regrowth).
        Atlas = new Texture2D(AtlasWidth(pixelSize, _set.Count), StartHeight(pixelSize), TexturePixelFormat.GreyAlpha8, name: $"{file.Name}@{pixelSize}") { KeepPixels = true };
        // 'H' gives the baseline and '?' stands in for what the set lacks; the rest waits until it is drawn.
        var first = new List<int>(2);
        if (_set.Contains('H')) first.Add('H');
        if (_set.Contains('?')) first.Add('?');
        var rasters = first.Count > 0 ? rasterizer.Rasterize(file.Data, pixelSize, first.ToArray()) : [];
        lock (_gate) Add(rasters);
        _fallback = _glyphs.TryGetValue('?', out var q) ? q : new Glyph('?', default, 0, 0, pixelSize / 2);
        var h = Array.FindIndex(rasters, r => r.Codepoint == 'H');
        Baseline = h >= 0 ? rasters[h].OffsetY + rasters[h].Height : (int)MathF.Round(pixelSize * 0.8f);
    }

    public FontFile File { get; }
    public int PixelSize { get; }
    public Texture2D Atlas { get; }

    /// <summary>Distance from the top of a line to the baseline, in pixels.</summary>
    public int Baseline { get; }

    public int LineHeight => PixelSize;

    /// <summary>Whether the face draws the code point itself (its set holds it) rather than the stand-in.</summary>
    public bool HasGlyph(int codepoint) => _set.Contains(codepoint);

    /// <summary>How many glyphs have been rasterised so far.</summary>
    public int RasterizedCount => _glyphs.Count;

    public Glyph GetGlyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        if (!_set.Contains(codepoint)) return codepoint == ' ' ? new Glyph(' ', default, 0, 0, PixelSize / 3) : _fallback;
        lock (_gate)
        {
            if (_glyphs.TryGetValue(codepoint, out g)) return g;
            _one[0] = codepoint;
            Add(_rasterizer.Rasterize(File.Data, PixelSize, _one));
        }
        return _glyphs.TryGetValue(codepoint, out g) ? g : _fallback;
    }

    /// <summary>Rasterises in one go the glyphs of the text that are not there yet (a label does this as it lays out).</summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        var any = false;
        foreach (var rune in text.EnumerateRunes())
            if (!_glyphs.ContainsKey(rune.Value) && _set.Contains(rune.Value))
            {
                any = true;
                break;
            }
        if (!any) return;
        lock (_gate)
        {
            _missing.Clear();
            foreach (var rune in text.EnumerateRunes())
                if (!_glyphs.ContainsKey(rune.Value) && _set.Contains(rune.Value) && !_missing.Contains(rune.Value)) _missing.Add(rune.Value);
            if (_missing.Count > 0) Add(_rasterizer.Rasterize(File.Data, PixelSize, _missing.ToArray()));
        }
    }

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

    // Wide enough for the whole set in a roughly square atlas, so that growing only ever adds rows.
    private static int AtlasWidth(int pixelSize, int count)
    {
        var area = (long)count * (pixelSize * 2 / 3 + Pad * 2) * (pixelSize + Pad * 2);
        var width = 64;
        while (width < 4096 && ((long)width * width < area || width < pixelSize * 2 + Pad * 2)) width *= 2;
        return width;
    }

    private static int StartHeight(int pixelSize)
    {
        var height = 16;
        while (height < (pixelSize + Pad * 2) * 2) height *= 2;
        return height;
    }

    // Called under the gate: places each glyph on the current shelf, growing the atlas when it runs out of rows.
    private void Add(RasterizedGlyph[] rasters)
    {
        if (rasters.Length == 0) return;
        var width = Atlas.Width;
        var pixels = Atlas.Pixels;
        foreach (var g in rasters)
        {
            if (_glyphs.ContainsKey(g.Codepoint)) continue;
            if (g.Width + Pad * 2 > width || _full)
            {
                _glyphs[g.Codepoint] = new Glyph(g.Codepoint, default, g.OffsetX, g.OffsetY, g.AdvanceX);
                continue;
            }
            if (_x + g.Width + Pad > width)
            {
                _x = Pad;
                _y += _rowHeight + Pad;
                _rowHeight = 0;
            }
            var needed = _y + g.Height + Pad;
            if (needed > Atlas.Height)
            {
                var height = Atlas.Height;
                while (height < needed) height *= 2;
                if (height > MaxAtlasHeight)
                {
                    _full = true;
                    Log.Error($"The glyph atlas {Atlas.Name} is full; later glyphs draw as blanks");
                    _glyphs[g.Codepoint] = new Glyph(g.Codepoint, default, g.OffsetX, g.OffsetY, g.AdvanceX);
                    continue;
                }
                var grown = new byte[width * height * Atlas.BytesPerPixel];
                pixels?.CopyTo(grown, 0);
                Atlas.Grow(height, grown);
                pixels = grown;
            }
            pixels ??= Atlas.Pixels!;
            for (var row = 0; row < g.Height; row++)
            {
                var dst = ((_y + row) * width + _x) * 2;
                for (var col = 0; col < g.Width; col++, dst += 2)
                {
                    pixels[dst] = 255;
                    pixels[dst + 1] = g.Alpha[row * g.Width + col];
                }
            }
            _glyphs[g.Codepoint] = new Glyph(g.Codepoint, new Rect(_x, _y, g.Width, g.Height), g.OffsetX, g.OffsetY, g.AdvanceX);
            _x += g.Width + Pad;
            _rowHeight = Math.Max(_rowHeight, g.Height);
        }
        Atlas.MarkChanged();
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
