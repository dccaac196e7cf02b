/*
 * Damages the realistic chart 300 times and sends each copy through reader and builder. A round
 * ends refused by the reader, read but not built with a reason, or built and then checked by
 * CheckInvariants. One Random with a fixed seed drives all rounds, so runs repeat, but adding or
 * removing a single draw changes everything after it.
 */
using System.Text;
using Riffmarch.Charts;
using Riffmarch.TestSupport;
using TidewrightChartEditor.Song.IO;

namespace Charts.Tests;

/// <summary>Seeded damage to the realistic chart: the reader returns a song or its own error, the loader a valid chart or a reason.</summary>
public class ChartFuzzTests
{
    /// <summary>
    /// Lines that break structure or number ranges: stray braces, headers inside sections, missing
    /// values, and 4294967296, which is one more than a uint can hold.
    /// </summary>
    private static readonly string[] Junk = ["", "{", "}", "[ExpertSingle]", "[Song]", "0 = B 0", "= = =", "4294967296 = N 1 0", "1 = TS 9 99",
        "0 = N", "Resolution = -1", "7 = A 99999999999999999999", "\"", "5 = E \"section", "3 = S 65 1"];

    private static byte[] Mutate(Random rng, byte[] clean)
    {
        var lines = Encoding.UTF8.GetString(clean).Split('\n').ToList();
        // The upper bound is exclusive, so there are 1 to 11 edits. The loop also stops once
        // removals have emptied the list, as there would be no line left to index.
        var edits = rng.Next(1, 12);
        for (var e = 0; e < edits && lines.Count > 0; e++)
        {
            var i = rng.Next(lines.Count);
            switch (rng.Next(6))
            {
                case 0: lines.RemoveAt(i); break;
                case 1: lines.Insert(i, lines[i]); break;
                case 2:
                    var j = rng.Next(lines.Count);
                    (lines[i], lines[j]) = (lines[j], lines[i]);
                    break;
                case 3:
                    var chars = lines[i].ToCharArray();
                    // Writes a printable ASCII character, codes 32 to 126; an empty line has
                    // nothing to replace and stays as it is.
                    if (chars.Length > 0) chars[rng.Next(chars.Length)] = (char)rng.Next(32, 127);
                    lines[i] = new string(chars);
                    break;
                case 4: lines.Insert(i, Junk[rng.Next(Junk.Length)]); break;
                default: lines[i] = lines[i] + " " + rng.Next(); break;
            }
        }
        var bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines));
        var flips = rng.Next(0, 4);
        // Up to three bytes are overwritten after encoding, so unlike the edits above this can
        // produce invalid UTF-8.
        for (var f = 0; f < flips && bytes.Length > 0; f++) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
        // About one copy in four is cut to a random shorter length, which may be zero.
        if (rng.Next(4) == 0 && bytes.Length > 0) bytes = bytes[..rng.Next(bytes.Length)];
        return bytes;
    }

    [Fact]
    public void DamagedChartsReadOrFailCleanly()
    {
        var clean = File.ReadAllBytes(ChartJson.Fixture("realistic.chart"));
        var rng = new Random(20261226);
        using var folder = new TempFolder();
        var path = folder.File("fuzz.chart");
        int read = 0, refused = 0, built = 0;
        for (var round = 0; round < 300; round++)
        {
            File.WriteAllBytes(path, Mutate(rng, clean));
            TidewrightChartEditor.Song.Song song;
            try
            {
                song = ChartReader.ReadChart(path);
                read++;
            }
            catch (ChartReadException e)
            {
                // Only the reader's own exception is caught; one of another type ends the test as
                // a failure.
                Assert.StartsWith("Could not open file: ", e.Message);
                refused++;
                continue;
            }
            var data = ChartDataBuilder.Build(song, "songs/fuzz/full.chart", out var error);
            if (data is null)
            {
                Assert.False(string.IsNullOrEmpty(error));
                continue;
            }
            Assert.Null(ChartDataBuilder.CheckInvariants(data));
            built++;
        }
        Assert.Equal(300, read + refused);
        // Keeps the test meaningful: if the damage stopped nearly all charts from building, the
        // invariants would hardly be checked.
        Assert.True(built > 100, $"only {built} of 300 damaged charts still built");
    }
}
