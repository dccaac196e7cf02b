/*
 * Synthesises sound effects and test tones and writes them as OGG files under the repo root,
 * replacing earlier ones. Main takes float samples from its own generators or from a sound family,
 * scales some families with Normalized, and passes them to Encode, which builds a WAV through Wav
 * and runs the external oggenc on it. Samples are interleaved by channel, with full scale at ±1.
 * Main works in sequence and stops at the first failure, leaving the files already written.
 */
using System.Diagnostics;
using System.Text;

namespace Riffmarch.Tools.AudioFixtures;

/// <summary>
/// Writes, from a seed, the dev song (a click track with a short tune, 10 s), the gameplay's drum-stick click and match
/// sounds, the wallets' sounds, the song selection's play sound, and the small OGG files the tests read.
/// Usage: dotnet run --project tools/AudioFixtures -- [repo root] [seed]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        // A seed that is not a whole number throws before anything is written.
        var seed = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 4107;
        // Shared by the click track and then the damaged file. Changing how many numbers
        // ClickTrack draws therefore changes the garbage bytes too; the sound families have
        // generators of their own.
        var random = new Random(seed);
        var fixtures = Path.Combine(root, "tests", "Engine.Tests", "Fixtures", "Audio");
        var dev = Path.Combine(root, "assets", "audio", "dev");
        var gameplay = Path.Combine(root, "assets", "audio", "gameplay");
        var wallets = Path.Combine(root, "assets", "audio", "wallets");
        var songs = Path.Combine(root, "tests", "Game.Tests", "Fixtures", "Songs");
        Directory.CreateDirectory(fixtures);
        Directory.CreateDirectory(songs);
        Directory.CreateDirectory(dev);
        Directory.CreateDirectory(gameplay);
        Directory.CreateDirectory(wallets);

        Encode(ClickTrack(random, 48000, 10.0), 48000, 2, Path.Combine(dev, "click-track.ogg"));
        Encode(Tone(44100, 1, 1.0, 440), 44100, 1, Path.Combine(fixtures, "tone-44100-mono.ogg"));
        Encode(Tone(48000, 2, 0.5, 660), 48000, 2, Path.Combine(fixtures, "tone-48000-stereo.ogg"));

        // A real header followed by seeded garbage, as a download cut off and filled with junk would look.
        var good = File.ReadAllBytes(Path.Combine(fixtures, "tone-48000-stereo.ogg"));
        var damaged = new byte[good.Length];
        // Keeps the first 200 bytes of the stereo tone, which must already be encoded above. A
        // file shorter than that would make the copy throw.
        Array.Copy(good, damaged, 200);
        for (var i = 200; i < damaged.Length; i++) damaged[i] = (byte)random.Next(256);
        File.WriteAllBytes(Path.Combine(fixtures, "damaged.ogg"), damaged);
        File.WriteAllText(Path.Combine(fixtures, "not-audio.ogg"), "<html><body>404 Not Found</body></html>\n");
        // A generator seeded apart from the shared one, so the sticks do not depend on how many
        // numbers were drawn before them.
        Encode(Sticks(new Random(seed + 1), 48000), 48000, 2, Path.Combine(gameplay, "sticks.ogg"));
        Encode(MetronomeSound.Click(), MetronomeSound.Rate, 2, Path.Combine(gameplay, MetronomeSound.FileName));
        Encode(TutorialHandSound.Pop(), TutorialHandSound.Rate, 2, Path.Combine(gameplay, TutorialHandSound.FileName));
        foreach (var (file, samples) in MatchSounds.All(seed + 2)) Encode(samples, MatchSounds.Rate, 2, Path.Combine(gameplay, file));
        foreach (var (file, samples) in VersusSounds.All(seed + 6)) Encode(samples, VersusSounds.Rate, 2, Path.Combine(gameplay, file));
        foreach (var (file, samples) in WalletSounds.All(seed + 3)) Encode(samples, WalletSounds.Rate, 2, Path.Combine(wallets, file));
        var ui = Path.Combine(root, "assets", "audio", "ui");
        Directory.CreateDirectory(ui);
        Encode(MatchSounds.SongChosen(), MatchSounds.Rate, 2, Path.Combine(ui, "song-select-play.ogg"));
        // Normalized runs before Encode because the 16-bit conversion cuts whatever lies beyond
        // full scale; scaling afterwards could not bring the peaks back.
        foreach (var (file, samples) in FeedbackSounds.All(seed + 3)) Encode(Normalized(samples, 0.8f), FeedbackSounds.Rate, 2, Path.Combine(gameplay, file));
        foreach (var (file, samples) in GuitarSounds.All(seed + 5)) Encode(Normalized(samples, 0.7f), GuitarSounds.Rate, 2, Path.Combine(gameplay, file));
        var economy = Path.Combine(root, "assets", "audio", "economy");
        Directory.CreateDirectory(economy);
        foreach (var (file, samples) in EconomySounds.All()) Encode(samples, EconomySounds.Rate, 2, Path.Combine(economy, file));
        foreach (var (file, samples) in OfferSounds.All()) Encode(samples, OfferSounds.Rate, 2, Path.Combine(economy, file));
        var battle = Path.Combine(root, "assets", "audio", "battle");
        Directory.CreateDirectory(battle);
        foreach (var (file, samples) in BattleEndSounds.All(seed + 7)) Encode(Normalized(samples, 0.8f), BattleEndSounds.Rate, 2, Path.Combine(battle, file));
        foreach (var (file, samples) in EventSounds.All(seed + 8)) Encode(Normalized(samples, 0.8f), EventSounds.Rate, 2, Path.Combine(battle, file));
        // Song downloads of a few lengths, small enough to serve from a test listener.
        foreach (var seconds in new[] { 2, 3 })
            Encode(Tone(22050, 1, seconds, 330 + 110 * seconds), 22050, 1, Path.Combine(songs, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"tone-{seconds}s.ogg")));
        Console.WriteLine($"Wrote the dev song to {dev} and the fixtures to {fixtures} (seed {seed})");
        return 0;
    }

    /// <summary>
    /// A steady sine at half of full scale, the same in each channel. Sample c of frame f sits at f
    /// * channels + c.
    /// </summary>
    private static float[] Tone(int rate, int channels, double seconds, double hz)
    {
        var frames = (int)(rate * seconds);
        var samples = new float[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            var v = (float)(0.5 * Math.Sin(2 * Math.PI * hz * f / rate));
            for (var c = 0; c < channels; c++) samples[f * channels + c] = v;
        }
        return samples;
    }

    /// <summary>Two drum sticks struck together: a bright knock of wood over a short burst of filtered noise.</summary>
    private static float[] Sticks(Random random, int rate)
    {
        var frames = rate / 8;
        var samples = new float[frames * 2];
        // The filter's memory. It has to outlive each pass of the loop, as a sample is filtered
        // from the state the one before it left.
        double low = 0, band = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            var noise = random.NextDouble() * 2 - 1;
            // A state-variable filter picks the noise's band around 2.5 kHz.
            const double f = 2 * 0.3827, q = 0.35;
            // The order matters: low takes the previous band, high takes the new low, and band
            // then takes the new high.
            low += f * band;
            var high = noise - low - q * band;
            band += f * high;
            var knock = 0.55 * Math.Sin(2 * Math.PI * 2350 * t) * Math.Exp(-t / 0.018)
                      + 0.3 * Math.Sin(2 * Math.PI * 3890 * t) * Math.Exp(-t / 0.010)
                      + 0.2 * Math.Sin(2 * Math.PI * 1180 * t) * Math.Exp(-t / 0.025);
            // The last factor ramps up over the first 24 samples at 48 kHz, so the knock does not
            // begin with a jump.
            var v = (float)(0.8 * (knock + 0.5 * band * Math.Exp(-t / 0.006)) * Math.Min(1.0, i / (rate * 0.0005)));
            // The left side is 5% quieter, which sets the sound slightly to the right.
            samples[i * 2] = v * 0.95f;
            samples[i * 2 + 1] = v;
        }
        return samples;
    }

    /// <summary>Clicks on every beat at 120 bpm (accented on the bar) under a seeded pentatonic tune in eighths.</summary>
    private static float[] ClickTrack(Random random, int rate, double seconds)
    {
        var frames = (int)(rate * seconds);
        var samples = new float[frames * 2];
        const double beat = 0.5;
        // Over 10 s this gives 20 clicks, with every fourth one, from the first, at the higher
        // pitch.
        for (var b = 0; b * beat < seconds; b++)
        {
            var start = (int)(b * beat * rate);
            var hz = b % 4 == 0 ? 1760.0 : 1320.0;
            // A click lasts 25 ms, or 1200 frames at 48 kHz; the second test stops one that begins
            // near the end from running past the array.
            for (var i = 0; i < rate / 40 && start + i < frames; i++)
            {
                var env = Math.Exp(-i / (rate * 0.005));
                var v = (float)(0.6 * env * Math.Sin(2 * Math.PI * hz * i / rate));
                samples[(start + i) * 2] += v;
                samples[(start + i) * 2 + 1] += v;
            }
        }
        double[] scale = [261.63, 293.66, 329.63, 392.00, 440.00, 523.25];
        var note = beat / 2;
        // The tune stops a second before the end: with 10 s there are 36 slots of 0.25 s, the last
        // ending at 9 s. That margin is why the inner loop needs no bounds test.
        for (var n = 0; (n + 1) * note <= seconds - 1.0; n++)
        {
            // A fifth of the slots are rests on average. A rest draws one number and a note three,
            // so this chance also shifts what the later slots draw.
            if (random.NextDouble() < 0.2) continue;
            var hz = scale[random.Next(scale.Length)];
            var start = (int)(n * note * rate);
            // Filling 90% of the slot leaves a gap, so notes do not overlap.
            var length = (int)(note * rate * 0.9);
            // Between 0.2 and 0.8, the right channel's share; at 0.2 the left gets 0.8 of the
            // note.
            var pan = random.NextDouble() * 0.6 + 0.2;
            for (var i = 0; i < length; i++)
            {
                var env = Math.Min(1.0, i / (rate * 0.01)) * Math.Exp(-i / (rate * 0.15));
                var v = 0.25 * env * (Math.Sin(2 * Math.PI * hz * i / rate) + 0.3 * Math.Sin(4 * Math.PI * hz * i / rate));
                // Added to the clicks already there. A click peaks at 0.6 and a note at no more
                // than 0.26 in a channel, so the sum stays under 1 without a clamp.
                samples[(start + i) * 2] += (float)(v * (1 - pan));
                samples[(start + i) * 2 + 1] += (float)(v * pan);
            }
        }
        return samples;
    }

    /// <summary>Scales to a peak, so every sound of a family sits at one level whatever its voices added up to.</summary>
    private static float[] Normalized(float[] samples, float peak)
    {
        float max = 0;
        foreach (var v in samples) max = Math.Max(max, Math.Abs(v));
        // Silence has no peak to scale from, and dividing by zero would turn the samples into NaN.
        if (max <= 0) return samples;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    private static void Encode(float[] samples, int rate, int channels, string path)
    {
        var wav = Path.ChangeExtension(Path.GetTempFileName(), ".wav");
        File.WriteAllBytes(wav, Wav(samples, rate, channels));
        // Arguments go as a list, so paths with spaces need no quoting. The fixed serial stays the
        // same whatever the seed, which keeps the stream's number from varying between runs.
        var psi = new ProcessStartInfo("oggenc", ["-Q", "-q", "4", "--serial", "4107", "-o", path, wav])
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("oggenc could not be started (install vorbis-tools)");
        // Reading to the end comes before waiting: a child blocked on a full error pipe would
        // never exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // Deleted before the exit code is tested, so a failed encode does not leave its WAV
        // behind.
        File.Delete(wav);
        if (process.ExitCode != 0) throw new InvalidOperationException($"oggenc failed for {path}: {error}");
    }

    /// <summary>
    /// Builds a 16-bit PCM WAV in memory: a 44-byte header, then the samples in the order given.
    /// BinaryWriter writes the numbers little-endian, as RIFF requires.
    /// </summary>
    private static byte[] Wav(float[] samples, int rate, int channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The size of what follows this field: 36 header bytes and two bytes a sample.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes a second: 192,000 for 48 kHz stereo.
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // 1.0 becomes 32767. Clamping before the cast matters because a value past the range would
        // not fit a short.
        foreach (var s in samples) w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
