using System.Globalization;
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Styling;

namespace Riffmarch.Tools.ArtGen;

/// <summary>
/// Draws the UI sprites of the style sheet from a seed and writes them as PNG, with the nine-slice borders in sprites.json.
/// The highway skin goes to the "highway" folder beside the UI folder (or under --out when it is given).
/// Usage: ArtGen [--out DIR] [--seed N] [--contact PNG]
/// </summary>
public static class Program
{
    public const int DefaultSeed = 20261226;

    public static int Main(string[] args)
    {
        string? outDir = null, contact = null;
        var seed = DefaultSeed;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--out" when value is not null: outDir = value; i++; break;
                case "--contact" when value is not null: contact = value; i++; break;
                case "--seed" when int.TryParse(value, out var s): seed = s; i++; break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete argument \"{args[i]}\". Usage: ArtGen [--out DIR] [--seed N] [--contact PNG]");
                    return 2;
            }
        }
        var highwayDir = outDir is null ? Path.Combine(AppPaths.AssetsFolder, "textures", "highway") : Path.Combine(outDir, "highway");
        outDir ??= Path.Combine(AppPaths.AssetsFolder, "textures", "ui");
        Directory.CreateDirectory(outDir);
        Directory.CreateDirectory(highwayDir);

        var missing = StyleSheet.Sprites.All.Except(UiSprites.All.Select(s => s.Name)).ToArray();
        if (missing.Length > 0)
        {
            Console.Error.WriteLine("The style sheet names sprites this tool does not draw: " + string.Join(", ", missing));
            return 1;
        }

        var drawn = new List<(SpriteArt Art, Canvas Canvas)>();
        foreach (var art in UiSprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            // A stable mix: HashCode.Combine changes with every process, and so would every picture.
            var random = new Random(unchecked(seed * 37 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(outDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        File.WriteAllText(Path.Combine(outDir, "sprites.json"), BordersJson(drawn.Select(d => d.Art)));
        Console.WriteLine($"Wrote {drawn.Count} sprites and sprites.json to {outDir} (seed {seed})");
        int ui = drawn.Count;
        foreach (var art in HighwaySprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            // These drawings use the generator for their shapes too, so the seed must not vary between runs.
            var random = new Random(unchecked(seed * 31 + StableHash(art.Name)));
            art.Draw(canvas, random);
            // A stage's own files go in its folder ("stage-3/neck").
            var file = Path.Combine(highwayDir, art.Name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            Png.Write(file, art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        Console.WriteLine($"Wrote {drawn.Count - ui} highway sprites to {highwayDir}");
        var matchDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "match");
        Directory.CreateDirectory(matchDir);
        int beforeMatch = drawn.Count;
        foreach (var art in MatchSprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            var random = new Random(unchecked(seed * 37 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(matchDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        File.WriteAllText(Path.Combine(matchDir, "sprites.json"), BordersJson(MatchSprites.All));
        Console.WriteLine($"Wrote {drawn.Count - beforeMatch} match sprites to {matchDir}");
        var backgroundDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "backgrounds");
        Directory.CreateDirectory(backgroundDir);
        foreach (var art in Backgrounds.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            var random = new Random(unchecked(seed * 41 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(backgroundDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
        }
        Console.WriteLine($"Wrote {Backgrounds.Count} stage backgrounds to {backgroundDir}");
        var shopDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "shop");
        Directory.CreateDirectory(shopDir);
        int beforeShop = drawn.Count;
        foreach (var art in ShopSprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            var random = new Random(unchecked(seed * 41 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(shopDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        Console.WriteLine($"Wrote {drawn.Count - beforeShop} shop sprites to {shopDir}");
        var stickerDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "guitars", "stickers");
        Directory.CreateDirectory(stickerDir);
        int beforeStickers = drawn.Count;
        foreach (var art in GuitarStickers.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            var random = new Random(unchecked(seed * 43 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(stickerDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        Console.WriteLine($"Wrote {drawn.Count - beforeStickers} guitar stickers to {stickerDir}");

        var bandDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "band");
        var bandSheets = BandSheets.Write(bandDir, seed);
        Console.WriteLine($"Wrote the band's picture sheets to {bandDir}");

        var caseDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "cases");
        Directory.CreateDirectory(caseDir);
        int beforeCases = drawn.Count;
        foreach (var art in CaseSprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            var random = new Random(unchecked(seed * 43 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(caseDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        Console.WriteLine($"Wrote {drawn.Count - beforeCases} case sprites to {caseDir}");

        var battleDir = Path.Combine(Path.GetDirectoryName(highwayDir)!, "battle");
        Directory.CreateDirectory(battleDir);
        int beforeBattle = drawn.Count;
        foreach (var art in StageSprites.All)
        {
            var canvas = new Canvas(art.Width, art.Height);
            var random = new Random(unchecked(seed * 43 + StableHash(art.Name)));
            art.Draw(canvas, random);
            Png.Write(Path.Combine(battleDir, art.Name + ".png"), art.Width, art.Height, canvas.ToRgba(random));
            drawn.Add((art, canvas));
        }
        Console.WriteLine($"Wrote {drawn.Count - beforeBattle} battle sprites to {battleDir}");

        if (contact is not null)
        {
            var bandContact = BandSheets.Contact(bandSheets);
            var bandPath = Path.ChangeExtension(contact, null) + "-band.png";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(bandPath))!);
            Png.Write(bandPath, bandContact.Width, bandContact.Height, bandContact.ToRgba(new Random(seed)));
            var sheet = ContactSheet.Build(drawn);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(contact))!);
            Png.Write(contact, sheet.Width, sheet.Height, sheet.ToRgba(new Random(seed)));
            Console.WriteLine($"Wrote the contact sheet {contact}");
        }
        return 0;
    }

    // string.GetHashCode is randomised per process; the art must not be.
    private static int StableHash(string s)
    {
        var h = 17;
        foreach (var ch in s) h = h * 31 + ch;
        return h;
    }

    private static string BordersJson(IEnumerable<SpriteArt> sprites)
    {
        var sb = new StringBuilder("{\n");
        var first = true;
        foreach (var s in sprites.Where(s => s.Border is not null).OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"  \"{s.Name}\": {{ \"border\": [{string.Join(", ", s.Border!)}] }}");
        }
        return sb.Append("\n}\n").ToString();
    }
}
