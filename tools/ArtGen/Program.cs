/*
 * Runs as a single pass: it parses the arguments, checks that the style sheet's sprites can be
 * drawn, then draws and writes one family of pictures after another. Main handles the UI family
 * itself and the local WriteFamily most of the others, while BandSheets and BandLogos write their
 * own. Each picture gets a generator seeded from the seed, a family number and its name, used
 * first by its drawing and then by ToRgba. Canvases gather in the shared list drawn, which feeds
 * the optional contact sheet at the end. The exit code is 0 on success, 1 for missing sprites and
 * 2 for bad arguments.
 */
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
            // Null when the option is the last argument, which sends it to the default case and
            // exit code 2, as does a seed that is no integer. The value is not checked for being
            // an option itself, so "--out --seed" takes "--seed" as the folder.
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
        // Has to come before outDir gets its default below, since afterwards the two cases can't
        // be told apart.
        var highwayDir = outDir is null ? Path.Combine(AppPaths.AssetsFolder, "textures", "highway") : Path.Combine(outDir, "highway");
        outDir ??= Path.Combine(AppPaths.AssetsFolder, "textures", "ui");
        Directory.CreateDirectory(outDir);
        Directory.CreateDirectory(highwayDir);

        // A one-way check: names the style sheet has and UiSprites lacks stop the run before any
        // picture is written, while extra drawings pass unreported.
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
        // The common parent of the family folders: the assets' textures folder by default, or the
        // --out folder itself, so "--out X" puts the match sprites in X/match.
        var textures = Path.GetDirectoryName(highwayDir)!;
        // Every picture's generator is seeded from its own name, so adding one never changes another.
        int WriteFamily(IEnumerable<SpriteArt> arts, string dir, int mix, bool onContactSheet = true)
        {
            int count = 0;
            foreach (var art in arts)
            {
                var canvas = new Canvas(art.Width, art.Height);
                // The drawings use the generator for their shapes too, so the seed must not vary between runs.
                var random = new Random(unchecked(seed * mix + StableHash(art.Name)));
                // Draw and ToRgba share one generator, so their order counts, and an added random
                // call inside a drawing also changes the numbers ToRgba receives.
                art.Draw(canvas, random);
                // A stage's own files go in its folder ("stage-3/neck").
                var file = Path.Combine(dir, art.Name + ".png");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                Png.Write(file, art.Width, art.Height, canvas.ToRgba(random));
                // Adds to the list Main already filled with the UI sprites, so the order of the
                // WriteFamily calls is the order handed to the contact sheet.
                if (onContactSheet) drawn.Add((art, canvas));
                count++;
            }
            return count;
        }
        // The files are written while this message is being built; removing the line would drop
        // the highway sprites, and the same holds for the similar lines below.
        Console.WriteLine($"Wrote {WriteFamily(HighwaySprites.All, highwayDir, 31)} highway sprites to {highwayDir}");
        var matchDir = Path.Combine(textures, "match");
        Console.WriteLine($"Wrote {WriteFamily(MatchSprites.All, matchDir, 37)} match sprites to {matchDir}");
        // Must follow WriteFamily, which creates the match folder as it writes the pictures.
        File.WriteAllText(Path.Combine(matchDir, "sprites.json"), BordersJson(MatchSprites.All));
        var backgroundDir = Path.Combine(textures, "backgrounds");
        Console.WriteLine($"Wrote {WriteFamily(Backgrounds.All, backgroundDir, 41, onContactSheet: false)} stage backgrounds to {backgroundDir}");
        var shopDir = Path.Combine(textures, "shop");
        Console.WriteLine($"Wrote {WriteFamily(ShopSprites.All, shopDir, 41)} shop sprites to {shopDir}");
        var stickerDir = Path.Combine(textures, "guitars", "stickers");
        Console.WriteLine($"Wrote {WriteFamily(GuitarStickers.All, stickerDir, 43)} guitar stickers to {stickerDir}");

        var bandDir = Path.Combine(textures, "band");
        var bandSheets = BandSheets.Write(bandDir, seed);
        Console.WriteLine($"Wrote the band's picture sheets to {bandDir}");

        var caseDir = Path.Combine(textures, "cases");
        Console.WriteLine($"Wrote {WriteFamily(CaseSprites.All, caseDir, 43)} case sprites to {caseDir}");
        var battleDir = Path.Combine(textures, "battle");
        Console.WriteLine($"Wrote {WriteFamily(StageSprites.All, battleDir, 43)} battle sprites to {battleDir}");
        var endDir = Path.Combine(textures, "endscreen");
        Console.WriteLine($"Wrote {WriteFamily(EndScreenSprites.All, endDir, 47)} end screen sprites to {endDir}");
        File.WriteAllText(Path.Combine(endDir, "sprites.json"), BordersJson(EndScreenSprites.All));
        var versusDir = Path.Combine(textures, "versus");
        Console.WriteLine($"Wrote {WriteFamily(VersusSprites.All, versusDir, 47)} versus sprites to {versusDir}");
        // Shares the battle folder with StageSprites, so a name may occur in only one of the two
        // lists.
        Console.WriteLine($"Wrote {WriteFamily(BattleTabBackgrounds.All, battleDir, 47, onContactSheet: false)} battle page backdrops to {battleDir}");
        var offerDir = Path.Combine(textures, "offers");
        Console.WriteLine($"Wrote {WriteFamily(OfferSprites.All, offerDir, 47)} offer sprites to {offerDir}");
        var eventDir = Path.Combine(textures, "events");
        Console.WriteLine($"Wrote {WriteFamily(EventSprites.All, eventDir, 53)} event sprites to {eventDir}");
        File.WriteAllText(Path.Combine(eventDir, "sprites.json"), BordersJson(EventSprites.All));
        var podiumDir = Path.Combine(textures, "podium");
        Console.WriteLine($"Wrote {WriteFamily(PodiumSprites.All, podiumDir, 53)} podium sprites to {podiumDir}");
        File.WriteAllText(Path.Combine(podiumDir, "sprites.json"), BordersJson(PodiumSprites.All));
        var trophyDir = Path.Combine(textures, "trophies");
        Console.WriteLine($"Wrote {WriteFamily(TrophySprites.All, trophyDir, 53)} trophy sprites to {trophyDir}");
        File.WriteAllText(Path.Combine(trophyDir, "sprites.json"), BordersJson(TrophySprites.All));
        var logoSheet = BandLogos.Write(Path.Combine(textures, "logos"), seed);

        if (contact is not null)
        {
            var bandContact = BandSheets.Contact(bandSheets);
            // Strips the extension and adds a suffix: "out/all.png" gives "out/all-band.png" and
            // "out/all-logos.png" next to the main sheet.
            var bandPath = Path.ChangeExtension(contact, null) + "-band.png";
            // GetFullPath supplies a folder when the contact path is a bare file name; without it
            // the folder name would be empty and CreateDirectory would throw.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(bandPath))!);
            Png.Write(bandPath, bandContact.Width, bandContact.Height, bandContact.ToRgba(new Random(seed)));
            var logoContact = BandLogos.Contact(logoSheet);
            var logoPath = Path.ChangeExtension(contact, null) + "-logos.png";
            Png.Write(logoPath, logoContact.Width, logoContact.Height, logoContact.ToRgba(new Random(seed)));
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
        // Each character does h * 31 + ch, so "AB" goes 17, 592, 18418. Changing either constant,
        // or renaming a sprite, reseeds the pictures concerned.
        var h = 17;
        foreach (var ch in s) h = h * 31 + ch;
        return h;
    }

    /// <summary>
    /// Lists only sprites with a border, sorted by ordinal name so the file does not depend on list
    /// order or culture. An entry reads "PODIO-CHAO": { "border": [30, 6, 30, 6] }. Names go in
    /// unescaped, so they must not hold quotes or backslashes.
    /// </summary>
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
