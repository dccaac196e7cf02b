/*
 * Checks the shipped translation tables against each other and against the fonts that have to draw
 * them. The characters a language can show are collected from its table plus the English
 * fallbacks, then looked up both in the engine's font face and in the font file's own character
 * map. TrueTypeCmap reads that map directly from the bytes, so the second look-up does not depend
 * on the engine's glyph handling. Localization holds static state, which is reset before and after
 * each test.
 */
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Engine.Tests.Localisation;

/// <summary>Checks on the tables the game ships.</summary>
public sealed class LocalizationShippedTablesTests : IDisposable
{
    private static readonly string[] FontFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSansCondensed-Bold.ttf"];

    private readonly LogCapture _logs = new();

    public LocalizationShippedTablesTests() => Localization.Reset();

    public void Dispose()
    {
        Localization.Reset();
        _logs.Dispose();
    }

    public static TheoryData<string> Languages => new(Localization.Languages);

    [Fact]
    public void EveryLanguageHasAReadableTableAndEnglishKeysAllExistInPortugues()
    {
        foreach (var language in Localization.Languages) Assert.NotEmpty(Localization.TableOf(language));
        var english = Localization.TableOf("English");
        var portugues = Localization.TableOf("Portugues");
        Assert.Contains("ultimaChance", english.Keys);
        // Except works one way, so both directions are needed to prove that the two key sets are
        // equal.
        Assert.Empty(english.Keys.Except(portugues.Keys));
        Assert.Empty(portugues.Keys.Except(english.Keys));
        // Loading the tables above must also have been silent: a table that loads with a complaint
        // fails here.
        Assert.Empty(_logs.Warnings.Concat(_logs.Errors));
    }

    [Fact]
    public void OnlyRussianUsesTheCyrillicSet()
    {
        // Comparing the whole filtered list fails both when Russian loses the script and when
        // another language gains it.
        Assert.Equal(["Russian"], Localization.Languages.Where(l => Localization.ScriptOf(l) == FontScript.Cyrillic));
        Assert.Same(GlyphSets.Cyrillic, Localization.GlyphsOf("Russian"));
        Assert.Same(GlyphSets.Latin, Localization.GlyphsOf("Turkish"));
    }

    /// <summary>What a player of that language can be shown: its own texts and the English ones it falls back to.</summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryCharacterShownInALanguageHasAGlyphInItsFont(string language)
    {
        var own = Localization.TableOf(language);
        // The union of keys matters: a key absent from this language still reaches the screen in
        // English, so its characters need glyphs too.
        var shown = Localization.TableOf("English").Keys.Concat(own.Keys).Distinct()
            .Select(k => own.TryGetValue(k, out var t) ? t : Localization.TableOf("English")[k]);
        // Runes join surrogate pairs into one code point, where single chars would give two halves
        // that no font maps. Control characters such as line breaks are dropped because they need
        // no glyph.
        var codepoints = shown.SelectMany(t => t.EnumerateRunes()).Where(r => !Rune.IsControl(r)).Select(r => r.Value).Distinct().ToArray();
        Assert.NotEmpty(codepoints);

        var glyphs = Localization.GlyphsOf(language);
        foreach (var file in FontFiles)
        {
            var font = FontFile.Load(AppPaths.Asset(Path.Combine("fonts", file)));
            var face = font.Face(16, new RaylibGlyphRasterizer(), glyphs);
            var mapped = TrueTypeCmap.Read(font.Data);
            // A character passes only if both sources have it, so either a glyph set that omits it
            // or a font file that lacks it is reported.
            var missing = codepoints.Where(c => !face.HasGlyph(c) || !mapped.Contains(c)).Select(GlyphSets.Describe).ToArray();
            Assert.True(missing.Length == 0, $"{file} for {language} lacks {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void TheFontsCoverTheScriptsTheGameNeeds()
    {
        int[] needed = ['ğ', 'ş', 'ı', 'İ', 'ã', 'ç', 'Ж', 'ё', '´', '—', '…', '•'];
        var mapped = TrueTypeCmap.Read(File.ReadAllBytes(AppPaths.Asset("fonts/DejaVuSans.ttf")));
        Assert.All(needed, c => Assert.Contains(c, mapped));
        // A code point from the CJK ideographs must be absent, which shows that the reader does
        // not simply accept everything.
        Assert.DoesNotContain(0x4E00, mapped);
    }
}

/// <summary>The code points a TrueType font maps to a real glyph, read from its cmap table.</summary>
internal static class TrueTypeCmap
{
    /// <summary>
    /// Walks from the table directory to the cmap table, picks a Unicode subtable and expands its
    /// ranges into code points. Those mapped to glyph 0, the missing-glyph shape, are left out.
    /// Throws InvalidDataException when there is no cmap or no usable subtable.
    /// </summary>
    public static HashSet<int> Read(byte[] font)
    {
        var result = new HashSet<int>();
        var tables = U16(font, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (Encoding.ASCII.GetString(font, rec, 4) == "cmap") cmap = (int)U32(font, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        int format4 = -1, format12 = -1;
        for (var i = 0; i < U16(font, cmap + 2); i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(font, rec);
            var encoding = U16(font, rec + 2);
            // Subtable offsets count from the start of the cmap table, unlike the directory
            // offsets above, which count from the start of the file.
            var sub = cmap + (int)U32(font, rec + 4);
            var format = U16(font, sub);
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) format12 = sub;
            if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) format4 = sub;
        }
        // Format 12 is preferred because it reaches beyond 0xFFFF, while format 4 holds 16-bit
        // codes only.
        if (format12 >= 0)
        {
            var groups = U32(font, format12 + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = format12 + 16 + g * 12;
                var first = U32(font, at);
                var last = U32(font, at + 4);
                var glyph = U32(font, at + 8);
                // Glyph numbers rise with the code points: a group 65 to 67 starting at glyph 10
                // maps to 10, 11 and 12.
                for (var c = first; c <= last; c++, glyph++)
                    if (glyph != 0) result.Add((int)c);
            }
            return result;
        }
        if (format4 < 0) throw new InvalidDataException("no Unicode cmap");
        var segments = U16(font, format4 + 6) / 2;
        var ends = format4 + 14;
        // The extra 2 skips a padding word between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int start = U16(font, starts + s * 2), end = U16(font, ends + s * 2);
            var delta = (short)U16(font, deltas + s * 2);
            var rangeAt = offsets + s * 2;
            int rangeOffset = U16(font, rangeAt);
            // Code 0xFFFF only marks the closing segment and is not a character.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The delta wraps at 16 bits: code 65 with stored delta 0xFFE3, read as -29, gives
                // glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is counted from the position of its own entry, so rangeAt
                    // is part of the address. A 0 found there means no glyph and must be tested
                    // before the delta is added.
                    glyph = U16(font, rangeAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) result.Add(c);
            }
        }
        return result;
    }

    /// <summary>
    /// TrueType numbers are big-endian: bytes 1 and 2 read as 258.
    /// </summary>
    private static int U16(byte[] b, int at) => (b[at] << 8) | b[at + 1];
    private static uint U32(byte[] b, int at) => (uint)((b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3]);
}
