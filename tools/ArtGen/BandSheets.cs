using System.Globalization;
using System.Text;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// The band's two picture sheets in the "band" folder beside the UI folder: "atlasPersonagens" (members, producers,
/// managers and the empty-slot silhouettes) and "atlasInstrumentos" (pedals, amplifiers, bass guitars, drum kits),
/// 256 × 256 cells eight to a row, each with a JSON of its regions.
/// </summary>
internal static class BandSheets
{
    public const int Cell = 256, Columns = 8;
    public const string Characters = "atlasPersonagens", Instruments = "atlasInstrumentos";

    /// <summary>Draws and writes both sheets; returns them for the review sheet.</summary>
    public static IReadOnlyList<(string Name, Canvas Sheet)> Write(string folder, int seed)
    {
        Directory.CreateDirectory(folder);
        var sheets = new List<(string, Canvas)>();
        foreach (var (name, arts) in new[] { (Characters, BandPortraits.All), (Instruments, BandInstruments.All) })
        {
            var rows = (arts.Count + Columns - 1) / Columns;
            var sheet = new Canvas(Columns * Cell, rows * Cell);
            var regions = new StringBuilder("{\n");
            for (var i = 0; i < arts.Count; i++)
            {
                var (art, draw) = arts[i];
                var canvas = new Canvas(Cell, Cell);
                draw(canvas, new Random(unchecked(seed * 43 + StableHash(art))));
                int x = i % Columns * Cell, y = i / Columns * Cell;
                sheet.Blit(canvas, x, y);
                regions.Append(CultureInfo.InvariantCulture, $"  \"{art}\": [{x}, {y}, {Cell}, {Cell}]{(i + 1 < arts.Count ? "," : "")}\n");
            }
            File.WriteAllText(Path.Combine(folder, name + ".json"), regions.Append("}\n").ToString());
            Png.Write(Path.Combine(folder, name + ".png"), sheet.Width, sheet.Height, sheet.ToRgba(new Random(seed)));
            sheets.Add((name, sheet));
        }
        return sheets;
    }

    /// <summary>Both sheets one above the other on the stage colour, for review.</summary>
    public static Canvas Contact(IReadOnlyList<(string Name, Canvas Sheet)> sheets)
    {
        const int gap = 24;
        var height = sheets.Sum(s => s.Sheet.Height + gap) + gap;
        var contact = new Canvas(Columns * Cell + 2 * gap, height);
        contact.Paint((_, _) => 1f, (_, y) => Color.Lerp(StyleSheet.Palette.Stage, StyleSheet.Palette.PanelDark, y / height));
        var top = gap;
        foreach (var (_, sheet) in sheets)
        {
            contact.Blit(sheet, gap, top);
            top += sheet.Height + gap;
        }
        return contact;
    }

    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var ch in s) h = h * 31 + ch;
        return h;
    }
}
