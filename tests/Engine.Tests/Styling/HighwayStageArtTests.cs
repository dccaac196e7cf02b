/*
 * Measures the shipped highway pictures for playability instead of comparing them with a fresh
 * drawing. One test checks that a stage's neck tiles without a seam and contrasts with the four
 * note heads; the other checks that no two stages look alike. Both reduce regions to a mean colour
 * through Mean.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;

namespace Engine.Tests.Styling;

public class HighwayStageArtTests
{
    private const int Stages = 10;
    private static readonly string Folder = AppPaths.Asset(Path.Combine("textures", "highway"));

    public static TheoryData<int> AllStages => [.. Enumerable.Range(0, Stages)];

    [Theory]
    [MemberData(nameof(AllStages))]
    public void EveryStageNeckTilesAndStaysDarkEnoughForEveryNoteToStandOut(int stage)
    {
        var neck = ImageLoader.Read(Path.Combine(Folder, $"stage-{stage}", "neck.png"));

        // The neck repeats as it scrolls: its last row must run on into its first as any two neighbouring rows do.
        Assert.True(RowStep(neck, neck.Height - 1, 0) <= 1.1 * LargestRowStep(neck), $"stage {stage}: the neck shows a seam");
        // Averages the middle three fifths of the width over the full height, leaving the neck's
        // edges out.
        double board = Luminance(Mean(neck, neck.Width / 5, 0, neck.Width * 4 / 5, neck.Height));
        for (int s = 0; s < 4; s++)
        {
            var note = ImageLoader.Read(Path.Combine(Folder, $"note-{s}.png"));
            double head = Luminance(Mean(note, 48, 48, 80, 80));
            // Lighter over darker, so a note may be brighter or darker than the board. Luminances
            // of 0.45 and 0.05 give 0.50 / 0.10 = 5.
            double contrast = (Math.Max(head, board) + 0.05) / (Math.Min(head, board) + 0.05);
            Assert.True(contrast >= 2.5, $"stage {stage}: note {s} stands out by only {contrast:0.00}");
        }
    }

    [Fact]
    public void NoTwoStagesShareALook()
    {
        var looks = Enumerable.Range(0, Stages)
            .Select(n => (Neck: Mean(Read(n, "neck"), 32, 0, 224, 256), Bezel: Mean(Read(n, "button-0"), 56, 11, 72, 17)))
            .ToArray();
        for (int a = 0; a < Stages; a++)
        {
            for (int b = a + 1; b < Stages; b++)
            {
                // The two distances are added, so stages may share a neck or a bezel colour as
                // long as the other differs enough.
                double apart = Distance(looks[a].Neck, looks[b].Neck) + Distance(looks[a].Bezel, looks[b].Bezel);
                Assert.True(apart >= 0.05, $"stages {a} and {b} look alike ({apart:0.000})");
            }
        }
    }

    private static RgbaImage Read(int stage, string name) => ImageLoader.Read(Path.Combine(Folder, $"stage-{stage}", name + ".png"));

    /// <summary>The mean opaque colour of a rectangle.</summary>
    private static (double R, double G, double B) Mean(RgbaImage image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0, n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * image.Width + x) * 4;
                double a = image.Rgba[i + 3] / 255.0;
                // Skips see-through pixels, whose colour would distort the mean: alpha 230 (0.902)
                // counts, 229 (0.898) does not.
                if (a < 0.9) continue;
                r += image.Rgba[i] / 255.0;
                g += image.Rgba[i + 1] / 255.0;
                b += image.Rgba[i + 2] / 255.0;
                n++;
            }
        }
        // A region without opaque pixels yields black instead of dividing by zero.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    private static double Distance((double R, double G, double B) p, (double R, double G, double B) q) =>
        Math.Sqrt((p.R - q.R) * (p.R - q.R) + (p.G - q.G) * (p.G - q.G) + (p.B - q.B) * (p.B - q.B));

    /// <summary>
    /// Mean absolute difference per channel value, alpha included. The rows need not be neighbours,
    /// which lets the seam check compare the last with the first.
    /// </summary>
    private static double RowStep(RgbaImage image, int a, int b)
    {
        double sum = 0;
        for (int x = 0; x < image.Width * 4; x++)
            sum += Math.Abs(image.Rgba[a * image.Width * 4 + x] - image.Rgba[b * image.Width * 4 + x]);
        return sum / (image.Width * 4);
    }

    /// <summary>
    /// Covers neighbouring rows only and leaves out the wrap from last to first, which is what the
    /// caller measures against it.
    /// </summary>
    private static double LargestRowStep(RgbaImage image)
    {
        double largest = 0;
        for (int y = 1; y < image.Height; y++) largest = Math.Max(largest, RowStep(image, y - 1, y));
        return largest;
    }

    /// <summary>
    /// Relative luminance of an sRGB colour: each channel is made linear, then weighted. The
    /// weights add up to 1, so black gives 0 and white 1.
    /// </summary>
    private static double Luminance((double R, double G, double B) c)
    {
        static double Channel(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }
}
