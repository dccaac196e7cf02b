/*
 * Checks the onset detector on a synthetic click track and then uses it to measure each song
 * version of the pack. A version is decoded, mixed to mono and compared note by note with its
 * chart; the gap check uses the same mono mix, while loudness, peak and mean level are taken from
 * the two channels. The cases share one PackFixture as a class fixture.
 */
using Riffmarch.Tools.SongGen;

namespace Game.Tests.Songs;

/// <summary>Listens to the shipped audio, decoded with NVorbis: lengths, onsets at chart notes, gaps, loudness and peaks.</summary>
public sealed class SongPackAudioTests : IClassFixture<PackFixture>
{
    private readonly PackFixture _pack;

    public SongPackAudioTests(PackFixture pack) => _pack = pack;

    [Fact]
    public void TheOnsetDetectorFindsEveryClickOfAClickTrackWithinAMillisecond()
    {
        const int sr = 44100;
        var rng = new Rng(7);
        var audio = new float[sr * 6];
        for (var i = 0; i < audio.Length; i++) audio[i] = (float)(0.001 * rng.Tpdf());
        var clicks = new List<double>();
        // Clicks are 0.1 to 0.4 s apart and rounded to whole samples, so the expected times are
        // exact. The last starts before 5.5 s, so its 0.05 s burst fits the 6 s buffer.
        for (var t = 0.25; t < 5.5; t += 0.1 + rng.NextDouble() * 0.3) clicks.Add(Math.Round(t * sr) / sr);
        foreach (var t in clicks)
        {
            var at = (int)Math.Round(t * sr);
            for (var i = 0; i < 0.05 * sr; i++) audio[at + i] += (float)(0.5 * Math.Sin(2 * Math.PI * 3000 * i / sr) * Math.Exp(-i / (0.01 * sr)));
        }

        var found = Analysis.Onsets(audio, sr);

        Assert.Equal(clicks.Count, found.Count);
        Assert.All(clicks, t => Assert.InRange(Analysis.NearestOffset(found, t), -0.001, 0.001));
    }

    public static TheoryData<int> Versions()
    {
        // Builds its own PackFixture because member data is static and can't reach the injected
        // one.
        var data = new TheoryData<int>();
        foreach (var id in new PackFixture().Songs.Select(s => s.ID)) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Versions))]
    public void EachVersionSoundsWhereItsChartSays(int id)
    {
        Assert.True(_pack.Catalogue.Catalogue.TryGetSong(id, out var song));
        var (l, r, rate) = PackFixture.Decode(song!.SongClipFile!.FullPath);
        Assert.Equal(44100, rate);
        Assert.InRange(l.Length / (double)rate - song.Length, -0.02, 0.02);

        var mono = new float[l.Length];
        for (var i = 0; i < l.Length; i++) mono[i] = (l[i] + r[i]) / 2;
        var onsets = Analysis.Onsets(mono, rate);
        var chart = _pack.Chart(song);
        var offsets = new List<double>();
        var misses = new List<string>();
        foreach (var level in new[] { Level.Easy, Level.Medium, Level.Hard })
            foreach (var note in chart.Notes(level))
            {
                var offset = Analysis.NearestOffset(onsets, note.Seconds);
                offsets.Add(Math.Abs(offset));
                // Misses over 5 ms are collected, not asserted one by one, so that a failure lists
                // them all.
                if (Math.Abs(offset) > 0.005) misses.Add($"{level} beat {note.Beat:0.###}: {1000 * offset:0.0} ms");
            }
        Assert.Empty(misses);
        offsets.Sort();
        Assert.True(offsets[offsets.Count / 2] <= 0.002, $"median offset {1000 * offsets[offsets.Count / 2]:0.00} ms");

        // No silence longer than 2 s between the first note and the last.
        var hard = chart.Notes(Level.Hard);
        var window = rate / 20;
        var quiet = 0.0;
        for (var start = (int)(hard[0].Seconds * rate); start + window < (int)(hard[^1].EndSeconds * rate); start += window)
        {
            double sum = 0;
            for (var i = start; i < start + window; i++) sum += mono[i] * mono[i];
            // Adds up consecutive 0.05 s windows below -50 dB; a louder window resets the sum to
            // 0. The 1e-12 keeps the logarithm finite for pure silence, giving -120 dB.
            quiet = 10 * Math.Log10(sum / window + 1e-12) < -50 ? quiet + 0.05 : 0;
            Assert.True(quiet <= 2.0, $"silence at {start / (double)rate:0.0} s");
        }

        var lufs = Loudness.Lufs(l, r, rate);
        Assert.InRange(lufs, -16, -12);
        Assert.True(Loudness.PeakDb(l, r) <= -1.0, $"peak {Loudness.PeakDb(l, r):0.00} dBFS");
        // A mean away from zero would be a constant offset in the waveform.
        Assert.InRange(l.Average(x => (double)x), -0.001, 0.001);
        Assert.InRange(r.Average(x => (double)x), -0.001, 0.001);
    }
}
