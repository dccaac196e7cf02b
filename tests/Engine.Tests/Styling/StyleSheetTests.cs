/*
 * Checks the style sheet against the art it names. The tests cover whether sprites exist and can
 * be stretched, whether the type scale rises, whether text contrasts with panels and buttons as
 * drawn, and whether the shipped UI and highway pictures match the art tool's output. Sprite and
 * Borders read the shipped UI folder, GeneratedArt supplies the fresh drawing, and Contrast with
 * Luminance does the colour arithmetic.
 */
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;

namespace Engine.Tests.Styling;

public class StyleSheetTests
{
    private static string UiFolder => AppPaths.Asset(Path.Combine("textures", "ui"));

    /// <summary>
    /// Maps a sprite's name to its border numbers. The values are copied into arrays before the
    /// return, because the JSON document is disposed there and its elements can't be read
    /// afterwards.
    /// </summary>
    private static Dictionary<string, int[]> Borders()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(UiFolder, "sprites.json")));
        return doc.RootElement.EnumerateObject().ToDictionary(
            p => p.Name, p => p.Value.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray());
    }

    private static RgbaImage Sprite(string name) => ImageLoader.Read(Path.Combine(UiFolder, name + ".png"));

    /// <summary>
    /// Names the sprites that must have borders. Looks may share a sprite, so a name can come up
    /// twice and the caller removes duplicates.
    /// </summary>
    private static IEnumerable<string> NineSliceSprites()
    {
        foreach (var b in StyleSheet.Buttons.All) yield return b.Sprite;
        yield return StyleSheet.Panels.Card.Sprite;
        yield return StyleSheet.Panels.PromptFrame.Sprite;
        yield return StyleSheet.ProgressBar.BackSprite;
        yield return StyleSheet.ProgressBar.FillSprite;
        yield return StyleSheet.Toggle.OffTrackSprite;
        yield return StyleSheet.Toggle.OnTrackSprite;
        yield return StyleSheet.InputField.Sprite;
    }

    [Fact]
    public void EveryNamedSpriteIsShippedAndStretchableOnesHaveBordersThatLeaveACentre()
    {
        var borders = Borders();
        Assert.Contains("BOTAO-AZUL", StyleSheet.Sprites.All);
        Assert.Contains("BOTAO-CINZA", StyleSheet.Sprites.All);
        Assert.All(StyleSheet.Sprites.All, name => Assert.True(File.Exists(Path.Combine(UiFolder, name + ".png")), name));
        // Works in both directions: a stretchable sprite without borders fails, and so does a
        // border entry for a sprite that isn't in the list.
        Assert.Equal(NineSliceSprites().Distinct().Order(), borders.Keys.Order());
        foreach (var (name, b) in borders)
        {
            var image = Sprite(name);
            Assert.Equal(4, b.Length);
            Assert.All(b, v => Assert.True(v > 0, name));
            // Numbers 0 and 2 share the width, 1 and 3 the height. The comparison is strict, so at
            // least one pixel stays between them: 32 + 32 fails in a width of 64, 32 + 31 passes.
            Assert.True(b[0] + b[2] < image.Width && b[1] + b[3] < image.Height, $"{name}: borders {string.Join(",", b)} leave no centre in {image.Width}x{image.Height}");
        }
        Assert.All(StyleSheet.Icons.All, name =>
        {
            var icon = Sprite(name);
            Assert.Equal(icon.Width, icon.Height);
            Assert.Equal(0, icon[0, 0].A);
            Assert.Equal(255, icon[icon.Width / 2, icon.Height / 2].A);
        });
    }

    [Fact]
    public void TheTypeScaleRisesAndHoldsTheReferenceSizes()
    {
        var steps = StyleSheet.TypeScale.Steps;
        Assert.Contains(30, steps);
        Assert.Contains(50, steps);
        // Sorted order still allows equal neighbours; together with the distinct count below, it
        // means each step is larger than the one before.
        Assert.Equal(steps.Order(), steps);
        Assert.Equal(steps.Count, steps.Distinct().Count());
    }

    /// <summary>
    /// A sprite and the pixel to sample in it. MOLDURA is sampled at three heights, so the colours
    /// must read at each of them.
    /// </summary>
    public static TheoryData<string, int, int> PanelPoints => new()
    {
        { "PAINEL", 48, 48 },
        { "MOLDURA", 80, 140 },
        { "MOLDURA", 80, 40 },
        { "MOLDURA", 80, 12 },
        { "CAMPO-TEXTO", 64, 36 },
    };

    /// <summary>The inline colours must stay readable (4.5:1) on the panels as drawn, not just as chosen in the palette.</summary>
    [Theory]
    [MemberData(nameof(PanelPoints))]
    public void InlineColoursReadWellOnThePanels(string sprite, int x, int y)
    {
        var (r, g, b, a) = Sprite(sprite)[x, y];
        // The sampled point must be opaque, otherwise the colour on screen would depend on what
        // lies behind the panel.
        Assert.Equal(255, a);
        var panel = Color.FromBytes(r, g, b);
        foreach (var accent in StyleSheet.Palette.Accents.Append(StyleSheet.Palette.Text))
            Assert.True(Contrast(accent, panel) >= 4.5, $"{accent} on {sprite} ({panel}) has contrast {Contrast(accent, panel):0.00}");
    }

    [Fact]
    public void ButtonTextsReadOnTheirButtons()
    {
        foreach (var look in StyleSheet.Buttons.All)
        {
            var image = Sprite(look.Sprite);
            // The centre pixel stands for the whole face, and its alpha is ignored.
            var (r, g, b, _) = image[image.Width / 2, image.Height / 2];
            var face = Color.FromBytes(r, g, b);
            Assert.True(Contrast(look.TextColor, face) >= 3.0, $"{look.Sprite}: {Contrast(look.TextColor, face):0.00}");
            // Pressing must look darker than hovering, judged by the red channel alone; the
            // disabled look is exempt.
            Assert.True(look.PressedTint.R < look.HoverTint.R || look == StyleSheet.Buttons.Disabled);
        }
    }

    [Fact]
    public void TheShippedArtIsWhatTheGeneratorDrawsFromItsSeed()
    {
        // The UI files lie at the root of the tool's output, while the highway files have a folder
        // of their own there.
        Assert.Equal(File.ReadAllText(Path.Combine(UiFolder, "sprites.json")), File.ReadAllText(GeneratedArt.File("sprites.json")));
        foreach (var name in StyleSheet.Sprites.All)
        {
            var shipped = Sprite(name);
            var fresh = ImageLoader.Read(GeneratedArt.File(name + ".png"));
            Assert.Equal((shipped.Width, shipped.Height), (fresh.Width, fresh.Height));
            var worst = shipped.Rgba.Zip(fresh.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"{name} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }

        // The highway skin comes from the same run; every shipped file must still be drawn and match.
        var highway = Path.Combine(Path.GetDirectoryName(UiFolder)!, "highway");
        // The stages' own files sit in their folders and are compared by their path under the highway folder.
        var shippedHighway = Directory.GetFiles(highway, "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(highway, f)).Order(StringComparer.Ordinal).ToArray();
        // Paths are taken relative to each root, so that equal trees give equal lists, and sorted
        // ordinally on both sides to line up.
        var freshHighway = Directory.GetFiles(GeneratedArt.File("highway"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(GeneratedArt.File("highway"), f)).Order(StringComparer.Ordinal).ToArray();
        // Proves that the search went down into the stage folders, since two lists without them
        // would also be equal.
        Assert.Contains(Path.Combine("stage-9", "neck.png"), shippedHighway);
        Assert.Equal(shippedHighway, freshHighway);
        foreach (var file in shippedHighway)
        {
            var shipped = ImageLoader.Read(Path.Combine(highway, file!));
            var fresh = ImageLoader.Read(Path.Combine(GeneratedArt.File("highway"), file!));
            Assert.Equal((shipped.Width, shipped.Height), (fresh.Width, fresh.Height));
            var worst = shipped.Rgba.Zip(fresh.Rgba, (p, q) => Math.Abs(p - q)).Max();
            Assert.True(worst <= 2, $"highway/{file} differs from a fresh drawing by {worst}; run tools/ArtGen");
        }
    }

    /// <summary>
    /// The contrast ratio of two colours, in either order: equal colours give 1, and black on white
    /// gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Channels are expected from 0 to 1. Small values are scaled linearly and the rest go through
    /// the power curve; green weighs most and blue least in the sum.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Channel(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
