using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Engine.Text;

/// <summary>A TTF file with the glyph set it is rasterised with; its faces (one per pixel size) are built once and shared.</summary>
public sealed class UiFont
{
    private readonly HashSet<int> _set;

    public UiFont(string name, FontFile file, IReadOnlyList<int> codepoints)
    {
        Name = name;
        File = file;
        Codepoints = codepoints;
        _set = [.. codepoints];
    }

    public string Name { get; }
    public FontFile File { get; }
    public IReadOnlyList<int> Codepoints { get; }

    public bool HasGlyph(int codepoint) => _set.Contains(codepoint);

    public FontFace Face(int pixelSize) => File.Face(pixelSize, EngineRuntime.Current.Rasterizer, Codepoints);

    public override string ToString() => Name;
}

/// <summary>A font that labels draw with and that can be pointed at another font; its labels lay out again.</summary>
public sealed class FontReference(string name, UiFont target, int defaultSize)
{
    private UiFont _target = target;

    public string Name { get; } = name;

    /// <summary>The size labels take by default, in reference units.</summary>
    public int DefaultSize { get; } = defaultSize;

    /// <summary>Bumped on every re-pointing; labels compare it.</summary>
    public int Version { get; private set; }

    public event Action<FontReference>? Changed;

    public UiFont Target
    {
        get => _target;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _target) return;
            _target = value;
            Version++;
            try { Changed?.Invoke(this); }
            catch (Exception e) { Log.Exception(e, $"A listener of font reference {Name} failed"); }
        }
    }

    public override string ToString() => $"{Name} → {_target.Name}";
}

/// <summary>The shipped fonts: a Latin and a Cyrillic set from DejaVu Sans, and the two reference fonts labels use.</summary>
public static class UiFonts
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, FontFile> Files = [];
    private static readonly Dictionary<string, UiFont> Fonts = [];
    private static FontReference? _reference30;
    private static FontReference? _reference50;

    /// <summary>Latin-1, Latin Extended-A, Cyrillic, the acute accent, dashes, ellipsis and bullet.</summary>
    public static IReadOnlyList<int> LatinGlyphs => GlyphSets.Default;

    /// <summary>Cyrillic with all of the Latin set, so mixed texts keep their accents.</summary>
    public static IReadOnlyList<int> CyrillicGlyphs => GlyphSets.Default;

    public static UiFont LatinRegular => Get("Latin", "DejaVuSans.ttf", LatinGlyphs);
    public static UiFont LatinBold => Get("LatinBold", "DejaVuSans-Bold.ttf", LatinGlyphs);
    public static UiFont LatinCondensedBold => Get("LatinCondensedBold", "DejaVuSansCondensed-Bold.ttf", LatinGlyphs);
    public static UiFont CyrillicRegular => Get("Cyrillic", "DejaVuSans.ttf", CyrillicGlyphs);
    public static UiFont CyrillicBold => Get("CyrillicBold", "DejaVuSans-Bold.ttf", CyrillicGlyphs);
    public static UiFont CyrillicCondensedBold => Get("CyrillicCondensedBold", "DejaVuSansCondensed-Bold.ttf", CyrillicGlyphs);

    /// <summary>The reference font of size 30 (body texts); points at the Latin bold set until re-pointed.</summary>
    public static FontReference Reference30
    {
        get
        {
            lock (Gate) return _reference30 ??= new FontReference("fonteReferencia30", LatinBold, 30);
        }
    }

    /// <summary>The reference font of size 50 (titles); points at the Latin condensed bold set until re-pointed.</summary>
    public static FontReference Reference50
    {
        get
        {
            lock (Gate) return _reference50 ??= new FontReference("fonteReferencia50", LatinCondensedBold, 50);
        }
    }

    /// <summary>Points both references back at the Latin set (tests and restarts).</summary>
    public static void ResetReferences()
    {
        Reference30.Target = LatinBold;
        Reference50.Target = LatinCondensedBold;
    }

    private static UiFont Get(string name, string file, IReadOnlyList<int> glyphs)
    {
        lock (Gate)
        {
            if (Fonts.TryGetValue(name, out var f)) return f;
            if (!Files.TryGetValue(file, out var bytes))
            {
                bytes = FontFile.Load(AppPaths.Asset("fonts/" + file));
                Files[file] = bytes;
            }
            // One FontFile per glyph set, sharing the bytes, so faces of different sets never collide in the size cache.
            f = new UiFont(name, new FontFile(name, bytes.Data), glyphs);
            Fonts[name] = f;
            return f;
        }
    }
}
