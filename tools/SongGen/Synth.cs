namespace Riffmarch.Tools.SongGen;

/// <summary>Renders one version of a song: drums, bass, doubled rhythm guitars and the lead that plays the Hard chart.</summary>
public sealed class Synth
{
    public const int Sr = 44100;
    private readonly Arrangement _a;
    private readonly SongCharts _charts;
    private readonly Style _style;
    private readonly Rng _noise;
    private readonly float[] _drL, _drR, _bass, _gL, _gR, _lead, _send;

    private Synth(Arrangement a, SongCharts charts, int length)
    {
        _a = a;
        _charts = charts;
        _style = a.Plan.Style;
        _noise = Rng.Derive(a.Plan.Seed, a.Full ? "noise/full" : "noise/short");
        _drL = new float[length]; _drR = new float[length]; _bass = new float[length];
        _gL = new float[length]; _gR = new float[length]; _lead = new float[length]; _send = new float[length];
    }

    public static int LengthInSamples(Arrangement a) => (int)Math.Round(a.LengthSeconds * Sr);

    public static (float[] L, float[] R) Render(Arrangement a, SongCharts charts)
    {
        var s = new Synth(a, charts, LengthInSamples(a));
        s.Drums();
        s.Bass();
        s.Guitars();
        s.Lead();
        return s.Mix();
    }

    private int At(double beat) => (int)Math.Round(_a.BeatToSeconds(beat) * Sr);
    private double Noise() => _noise.NextDouble() * 2 - 1;
    private static double Midi(double note) => 440 * Math.Pow(2, (note - 69) / 12);

    // ---------- drums ----------

    private void Drums()
    {
        var k = _style.Kind;
        foreach (var bar in _a.Bars)
        {
            var b0 = bar.StartBeat;
            var chorus = bar.Kind is SectionKind.Chorus or SectionKind.Solo;
            var startOfSection = bar.BarInSection == 0;
            if (bar.Kind == SectionKind.Ending)
            {
                Crash(At(b0), 1.0);
                Kick(At(b0), 1.0);
                if (!bar.LastOfSection) { Kick(At(b0 + 2), 0.9); Snare(At(b0 + 2), 0.9); Kick(At(b0 + 3), 0.9); Snare(At(b0 + 3), 1.0); Crash(At(b0 + 3), 0.7); }
                continue;
            }
            if (startOfSection && bar.Index > 0 || chorus && bar.BarInSection % 4 == 0) Crash(At(b0), 0.8);
            var fill = bar.LastOfSection && bar.Kind != SectionKind.Intro || bar.Kind == SectionKind.Intro && bar.LastOfSection;
            var beats = fill ? bar.Beats - 1 : bar.Beats;
            for (var beat = 0; beat < beats; beat++)
            {
                var t = b0 + beat;
                switch (k)
                {
                    case StyleKind.BluesShuffle:
                        if (beat % 2 == 0) Kick(At(t), 0.9); else Snare(At(t), 0.85);
                        Hat(At(t), 0.5, false); Hat(At(t + 2.0 / 3), 0.35, false);
                        break;
                    case StyleKind.FunkRock:
                        if (beat == 0) Kick(At(t), 1);
                        if (beat == 0) Kick(At(t + 0.75), 0.7);
                        if (beat == 2) Kick(At(t + 0.5), 0.8);
                        if (beat % 2 == 1) Snare(At(t), 0.9); else Snare(At(t + 0.75), 0.2);
                        for (var q = 0; q < 4; q++) Hat(At(t + q * 0.25), q % 2 == 0 ? 0.45 : 0.25, false);
                        break;
                    case StyleKind.GallopMetal:
                        Kick(At(t), 0.9); Kick(At(t + 0.5), 0.7); Kick(At(t + 0.75), 0.7);
                        if (beat % 2 == 1) Snare(At(t), 1);
                        if (chorus) Ride(At(t), 0.5); else Hat(At(t), 0.4, false);
                        break;
                    case StyleKind.PowerBallad:
                        if (beat == 0) Kick(At(t), 0.8);
                        if (beat == 2) { Snare(At(t), 0.8); Kick(At(t + 0.5), 0.5); }
                        Hat(At(t), 0.3, false); Hat(At(t + 0.5), 0.2, false);
                        break;
                    case StyleKind.ReggaeRock:
                        if (beat == 2) { Kick(At(t), 0.9); Snare(At(t), 0.6); }
                        Hat(At(t), 0.3, false); Hat(At(t + 0.5), 0.35, beat == 3);
                        break;
                    case StyleKind.Doom:
                        if (beat == 0) Kick(At(t), 1);
                        if (beat == 2) Snare(At(t), 1);
                        Ride(At(t), 0.45);
                        break;
                    case StyleKind.NewWave:
                        Kick(At(t), 0.85);
                        if (beat % 2 == 1) Snare(At(t), 0.9);
                        Hat(At(t + 0.5), 0.4, true); Hat(At(t), 0.2, false);
                        break;
                    case StyleKind.Surf:
                        if (beat % 2 == 0) Kick(At(t), 0.85); else Snare(At(t), 0.8);
                        Tom(At(t + 0.5), 95, 0.25);
                        Ride(At(t), 0.35); Ride(At(t + 0.5), 0.25);
                        break;
                    case StyleKind.Punk:
                        Kick(At(t), 0.85); Kick(At(t + 0.5), 0.5);
                        if (beat % 2 == 1) Snare(At(t), 1); else Snare(At(t + 0.5), 0.35);
                        if (chorus) Crash(At(t), 0.3); else Hat(At(t), 0.45, false);
                        Hat(At(t + 0.5), 0.3, false);
                        break;
                    default:
                        if (beat % 2 == 0) Kick(At(t), 0.95);
                        if (beat == 2) Kick(At(t + 0.5), 0.7);
                        if (beat % 2 == 1) Snare(At(t), 0.95);
                        if (chorus) Ride(At(t), 0.4); else Hat(At(t), 0.45, false);
                        Hat(At(t + 0.5), 0.3, false);
                        break;
                }
            }
            if (fill)
            {
                var t = b0 + bar.Beats - 1;
                var step = _a.BpmAt(t) > 140 ? 0.5 : 0.25;
                var toms = new[] { 190.0, 150, 120, 95 };
                for (var i = 0; i * step < 1 - 1e-9; i++) Tom(At(t + i * step), toms[Math.Min(i * toms.Length / (int)(1 / step), 3)], 0.8);
                Kick(At(t), 0.8);
            }
        }
    }

    private static void Add(float[] l, float[] r, int at, double v, double pan)
    {
        if (at < 0 || at >= l.Length) return;
        l[at] += (float)(v * (1 - pan) * 0.5 * 2);
        r[at] += (float)(v * (1 + pan) * 0.5 * 2);
    }

    private void Kick(int at, double vel)
    {
        double phase = 0;
        for (var i = 0; i < 0.4 * Sr; i++)
        {
            var t = i / (double)Sr;
            phase += 2 * Math.PI * (48 + 110 * Math.Exp(-t / 0.035)) / Sr;
            var v = Math.Sin(phase) * Math.Exp(-t / 0.16) + Noise() * 0.5 * Math.Exp(-t / 0.0025);
            Add(_drL, _drR, at + i, 0.9 * vel * v, 0);
        }
    }

    private void Snare(int at, double vel)
    {
        var hp = Biquad.HighPass(Sr, 1200);
        for (var i = 0; i < 0.3 * Sr; i++)
        {
            var t = i / (double)Sr;
            var v = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t / 0.05) * 0.6 + hp.Process(Noise()) * Math.Exp(-t / 0.09) * 0.8;
            Add(_drL, _drR, at + i, 0.6 * vel * v, 0.05);
            if (at + i < _send.Length) _send[at + i] += (float)(0.15 * vel * v);
        }
    }

    private void Hat(int at, double vel, bool open)
    {
        var hp = Biquad.HighPass(Sr, 7500);
        var decay = open ? 0.18 : 0.035;
        for (var i = 0; i < decay * 5 * Sr; i++)
        {
            var t = i / (double)Sr;
            Add(_drL, _drR, at + i, 0.25 * vel * hp.Process(Noise()) * Math.Exp(-t / decay), 0.3);
        }
    }

    private void Crash(int at, double vel)
    {
        var hp = Biquad.HighPass(Sr, 5000);
        for (var i = 0; i < 2.5 * Sr; i++)
        {
            var t = i / (double)Sr;
            Add(_drL, _drR, at + i, 0.3 * vel * hp.Process(Noise()) * Math.Exp(-t / 0.7), -0.35);
        }
    }

    private void Ride(int at, double vel)
    {
        var hp = Biquad.HighPass(Sr, 6000);
        double[] partials = [3150, 4730, 5890, 7310];
        for (var i = 0; i < 1.2 * Sr; i++)
        {
            var t = i / (double)Sr;
            double v = 0;
            foreach (var f in partials) v += Math.Sin(2 * Math.PI * f * t);
            v = v * 0.05 * Math.Exp(-t / 0.4) + hp.Process(Noise()) * 0.2 * Math.Exp(-t / 0.12);
            Add(_drL, _drR, at + i, 0.5 * vel * v, 0.4);
        }
    }

    private void Tom(int at, double f, double vel)
    {
        double phase = 0;
        for (var i = 0; i < 0.35 * Sr; i++)
        {
            var t = i / (double)Sr;
            phase += 2 * Math.PI * f * (1 + 0.4 * Math.Exp(-t / 0.04)) / Sr;
            Add(_drL, _drR, at + i, 0.6 * vel * Math.Sin(phase) * Math.Exp(-t / 0.2), -0.2 + f / 600);
        }
    }

    // ---------- bass ----------

    private void Bass()
    {
        foreach (var bar in _a.Bars)
        {
            var root = _a.Plan.KeyRoot + bar.Root - (bar.Root > 6 ? 12 : 0);
            var b0 = bar.StartBeat;
            if (bar.Kind == SectionKind.Ending)
            {
                BassNote(At(b0), root, bar.LastOfSection ? 60.0 / bar.Bpm * 4 + Arrangement.Tail - 0.3 : 60.0 / bar.Bpm * 1.8, 1);
                if (!bar.LastOfSection) { BassNote(At(b0 + 2), root, 0.2, 1); BassNote(At(b0 + 3), root + 7, 0.25, 1); }
                continue;
            }
            var beat = 60.0 / bar.Bpm;
            for (var q = 0; q < bar.Beats; q++)
            {
                var t = b0 + q;
                switch (_style.Kind)
                {
                    case StyleKind.BluesShuffle:
                        int[] walk = [0, 4, 7, 9];
                        BassNote(At(t), root + walk[q % 4], beat * 0.6, 1);
                        BassNote(At(t + 2.0 / 3), root + walk[q % 4], beat * 0.3, 0.7);
                        break;
                    case StyleKind.PowerBallad or StyleKind.Doom:
                        if (q % 2 == 0) BassNote(At(t), root, beat * 1.9, 1);
                        break;
                    case StyleKind.ReggaeRock:
                        if (q == 0) BassNote(At(t), root, beat * 0.9, 1);
                        if (q == 1) BassNote(At(t + 0.5), root + 7, beat * 0.4, 0.8);
                        if (q == 2) BassNote(At(t), root + 12, beat * 0.8, 0.9);
                        if (q == 3) BassNote(At(t + 0.5), root + 10, beat * 0.4, 0.8);
                        break;
                    case StyleKind.FunkRock:
                        BassNote(At(t), root + (q == 3 ? 12 : 0), beat * 0.3, 1);
                        BassNote(At(t + 0.75), root + (q % 2 == 0 ? 7 : 10), beat * 0.2, 0.75);
                        break;
                    case StyleKind.GallopMetal:
                        BassNote(At(t), root, beat * 0.45, 1);
                        BassNote(At(t + 0.5), root, beat * 0.2, 0.8);
                        BassNote(At(t + 0.75), root, beat * 0.2, 0.8);
                        break;
                    default:
                        BassNote(At(t), root, beat * 0.45, 1);
                        BassNote(At(t + 0.5), root + (_style.Kind == StyleKind.Surf && q % 2 == 1 ? 7 : 0), beat * 0.45, 0.85);
                        break;
                }
            }
        }
    }

    private void BassNote(int at, int midi, double seconds, double vel)
    {
        var f = Midi(midi);
        var lp = Biquad.LowPass(Sr, 700, 0.9);
        double phase = 0;
        var n = (int)((seconds + 0.03) * Sr);
        for (var i = 0; i < n && at + i < _bass.Length; i++)
        {
            var t = i / (double)Sr;
            phase = (phase + f / Sr) % 1.0;
            var env = Math.Min(1, t / 0.003) * (0.55 + 0.45 * Math.Exp(-t / 0.15)) * (t > seconds ? Math.Max(0, 1 - (t - seconds) / 0.03) : 1);
            var v = lp.Process(2 * phase - 1) * 0.7 + Math.Sin(2 * Math.PI * phase) * 0.6;
            if (at + i >= 0) _bass[at + i] += (float)(0.55 * vel * env * v);
        }
    }

    // ---------- guitars ----------

    private void Guitars()
    {
        foreach (var side in new[] { 0, 1 })
        {
            var buffer = side == 0 ? _gL : _gR;
            var delay = side == 0 ? 0 : (int)(0.004 * Sr);
            foreach (var bar in _a.Bars)
            {
                var root = _a.Plan.KeyRoot + 12 + bar.Root - (bar.Root > 6 ? 12 : 0);
                var b0 = bar.StartBeat;
                var beat = 60.0 / bar.Bpm;
                if (bar.Kind == SectionKind.Ending)
                {
                    Strum(buffer, At(b0) + delay, root, bar.LastOfSection ? beat * 4 + Arrangement.Tail - 0.2 : beat * 1.9, false, side);
                    if (!bar.LastOfSection) { Strum(buffer, At(b0 + 2) + delay, root, beat * 0.9, false, side); Strum(buffer, At(b0 + 3) + delay, root, beat * 0.9, false, side); }
                    continue;
                }
                for (var q = 0; q < bar.Beats; q++)
                {
                    var t = b0 + q;
                    var chorus = bar.Kind is SectionKind.Chorus or SectionKind.Solo;
                    switch (_style.Kind)
                    {
                        case StyleKind.ReggaeRock:
                            Strum(buffer, At(t + 0.5) + delay, root + 12, beat * 0.18, false, side);
                            break;
                        case StyleKind.PowerBallad:
                            if (chorus) { if (q % 2 == 0) Strum(buffer, At(t) + delay, root, beat * 1.9, false, side); }
                            else { int[] arp = [0, 7, 12, 16]; Pluck(buffer, At(t) + delay, root + arp[q % 4], beat * 1.5, 0.5, 0.9995); Pluck(buffer, At(t + 0.5) + delay, root + arp[(q + 2) % 4], beat * 1.0, 0.35, 0.9995); }
                            break;
                        case StyleKind.Doom:
                            if (q == 0) Strum(buffer, At(t) + delay, root, beat * bar.Beats * 0.97, false, side);
                            break;
                        case StyleKind.BluesShuffle:
                            Strum(buffer, At(t) + delay, root, beat * 0.55, true, side, q % 2 == 1 ? 9 : 7);
                            Strum(buffer, At(t + 2.0 / 3) + delay, root, beat * 0.3, true, side, q % 2 == 1 ? 9 : 7);
                            break;
                        case StyleKind.FunkRock:
                            for (var s = 0; s < 4; s++) Strum(buffer, At(t + s * 0.25) + delay, root + 12, beat * 0.1, s != 0, side);
                            break;
                        case StyleKind.GallopMetal:
                            Strum(buffer, At(t) + delay, root, beat * 0.4, q != 0, side);
                            Strum(buffer, At(t + 0.5) + delay, root, beat * 0.2, true, side);
                            Strum(buffer, At(t + 0.75) + delay, root, beat * 0.2, true, side);
                            break;
                        case StyleKind.Surf:
                            for (var s = 0; s < 4; s++) Pluck(buffer, At(t + s * 0.25) + delay, root + 12, beat * 0.22, 0.35, 0.996);
                            break;
                        case StyleKind.Punk:
                            Strum(buffer, At(t) + delay, root, beat * 0.48, false, side);
                            Strum(buffer, At(t + 0.5) + delay, root, beat * 0.48, false, side);
                            break;
                        case StyleKind.NewWave:
                            if (chorus) Strum(buffer, At(t) + delay, root, beat * 0.95, false, side);
                            else { Strum(buffer, At(t) + delay, root, beat * 0.2, true, side); Strum(buffer, At(t + 0.5) + delay, root, beat * 0.2, true, side); }
                            break;
                        default:
                            if (chorus || q == 0) Strum(buffer, At(t) + delay, root, beat * (chorus ? 0.95 : 0.45), false, side);
                            else Strum(buffer, At(t) + delay, root, beat * 0.2, true, side);
                            Strum(buffer, At(t + 0.5) + delay, root, beat * 0.2, true, side);
                            break;
                    }
                }
            }
        }
        // Overdrive and a cabinet: soft clipping, then the speaker's band.
        var drive = _style.Drive;
        foreach (var buffer in new[] { _gL, _gR })
        {
            var pre = Biquad.HighPass(Sr, 110);
            var cab1 = Biquad.LowPass(Sr, 2200, 0.8);
            var cab2 = Biquad.LowPass(Sr, 3000, 0.6);
            var body = Biquad.Peak(Sr, 450, 1.0, 2.5);
            var norm = Math.Tanh(drive);
            for (var i = 0; i < buffer.Length; i++)
            {
                var x = Math.Tanh(drive * pre.Process(buffer[i])) / norm;
                buffer[i] = (float)(body.Process(cab2.Process(cab1.Process(x))) * 0.5);
            }
        }
    }

    /// <summary>A power chord of root, fifth and octave, strummed over a few milliseconds.</summary>
    private void Strum(float[] buffer, int at, int root, double seconds, bool palmMute, int side, int fifth = 7)
    {
        int[] notes = [root, root + fifth, root + 12];
        for (var s = 0; s < notes.Length; s++)
            Pluck(buffer, at + s * (int)(0.005 * Sr), notes[s] + (side == 1 && s == 2 ? 0.04 : 0), palmMute ? Math.Min(seconds, 0.12) : seconds, palmMute ? 0.45 : 0.3, palmMute ? 0.93 : 0.9985);
    }

    /// <summary>A plucked string (Karplus-Strong) with a damping factor for palm mutes.</summary>
    private void Pluck(float[] buffer, int at, double midi, double seconds, double vel, double damping)
    {
        var period = Sr / Midi(midi);
        var n = Math.Max(2, (int)period);
        var line = new double[n];
        for (var i = 0; i < n; i++) line[i] = Noise();
        var idx = 0;
        var total = (int)((seconds + 0.02) * Sr);
        for (var i = 0; i < total && at + i < buffer.Length; i++)
        {
            var next = (idx + 1) % n;
            var v = line[idx];
            line[idx] = damping * 0.5 * (line[idx] + line[next]);
            idx = next;
            var t = i / (double)Sr;
            var env = t > seconds ? Math.Max(0, 1 - (t - seconds) / 0.02) : 1;
            if (at + i >= 0) buffer[at + i] += (float)(vel * v * env);
        }
    }

    // ---------- lead ----------

    private static readonly int[] MajorScale = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>The lead's pitch for a string under the chord at a beat: root, third, fifth and octave of the chord in the song's scale.</summary>
    public static double LeadMidi(Arrangement a, int tick, int lane)
    {
        var beat = tick / (double)SongCharts.Resolution;
        var bar = a.Bars.Last(b => b.StartBeat <= beat + 1e-9);
        var scale = a.Plan.Style.Minor ? MinorScale : MajorScale;
        var degree = Array.IndexOf(scale, bar.Root);
        int Tone(int steps)
        {
            if (degree < 0) return bar.Root + (steps == 2 ? (a.Plan.Style.Minor ? 3 : 4) : steps == 4 ? 7 : 0);
            var d = degree + steps;
            return scale[d % 7] + 12 * (d / 7);
        }
        int[] tones = [Tone(0), Tone(2), Tone(4), Tone(0) + 12];
        return a.Plan.KeyRoot + 24 + tones[lane] - (bar.Root > 6 ? 12 : 0);
    }

    private void Lead()
    {
        var hard = _charts.Hard;
        for (var k = 0; k < hard.Count; k++)
        {
            var n = hard[k];
            var start = At(n.Tick / (double)SongCharts.Resolution);
            // A tap rings until shortly before the next note, so every attack rises out of quiet.
            var next = hard.Skip(k + 1).FirstOrDefault(m => m.Tick > n.Tick);
            var gap = next == default ? (int)(0.16 * Sr) : At(next.Tick / (double)SongCharts.Resolution) - start;
            var end = n.Length > 0 ? At(n.EndTick / (double)SongCharts.Resolution) : start + Math.Min((int)(0.16 * Sr), gap - (int)(0.045 * Sr));
            LeadNote(start, end, LeadMidi(_a, n.Tick, n.Lane), n.Length > 0);
        }
    }

    private void LeadNote(int start, int end, double midi, bool hold)
    {
        var f = Midi(midi);
        var lp = Biquad.LowPass(Sr, 7500, 0.7);
        var pick = Biquad.HighPass(Sr, 2500, 0.7);
        double p1 = 0, p2 = 0;
        var release = (int)(0.04 * Sr);
        for (var i = start; i < end + release && i < _lead.Length; i++)
        {
            var t = (i - start) / (double)Sr;
            var vib = hold && t > 0.2 ? 0.25 * Math.Sin(2 * Math.PI * 5.5 * (t - 0.2)) * Math.Min(1, (t - 0.2) / 0.3) : 0;
            var freq = f * Math.Pow(2, vib / 12);
            p1 = (p1 + freq / Sr) % 1.0;
            p2 = (p2 + freq * 1.004 / Sr) % 1.0;
            var saw = 2 * p1 - 1;
            var square = p2 < 0.5 ? 1 : -1;
            var attack = Math.Min(1, t / 0.0008);
            var env = attack * (hold ? 0.55 + 0.45 * Math.Exp(-t / 0.08) : Math.Exp(-t / 0.06));
            if (i >= end) env *= Math.Max(0, 1 - (i - end) / (double)release);
            // The pick's scrape: a millisecond of bright noise that marks the attack whatever the pitch.
            var scrape = t < 0.006 ? pick.Process(Noise()) * Math.Exp(-t / 0.0012) * 2.0 : 0;
            var v = lp.Process(0.6 * saw + 0.4 * square) * env + scrape;
            _lead[i] += (float)(0.6 * v);
            _send[i] += (float)(0.12 * v);
        }
    }

    // ---------- mix ----------

    private (float[] L, float[] R) Mix()
    {
        var len = _lead.Length;
        var l = new float[len];
        var r = new float[len];
        for (var i = 0; i < len; i++)
        {
            _send[i] += 0.1f * (_gL[i] + _gR[i]);
            l[i] = _drL[i] * 0.9f + _bass[i] + _gL[i] * 0.85f + _gR[i] * 0.25f + _lead[i];
            r[i] = _drR[i] * 0.9f + _bass[i] + _gR[i] * 0.85f + _gL[i] * 0.25f + _lead[i];
        }
        Reverb(_send, l, r);
        return (l, r);
    }

    private static void Reverb(float[] send, float[] l, float[] r)
    {
        int[] combs = [1116, 1188, 1277, 1356];
        int[] allpasses = [556, 441];
        foreach (var (target, spread) in new[] { (l, 0), (r, 23) })
        {
            var wet = new float[send.Length];
            foreach (var c in combs)
            {
                var line = new float[c + spread];
                float store = 0;
                var idx = 0;
                for (var i = 0; i < send.Length; i++)
                {
                    var y = line[idx];
                    store = y * 0.7f + store * 0.3f;
                    line[idx] = send[i] + store * 0.8f;
                    idx = (idx + 1) % line.Length;
                    wet[i] += y * 0.25f;
                }
            }
            foreach (var ap in allpasses)
            {
                var line = new float[ap + spread];
                var idx = 0;
                for (var i = 0; i < wet.Length; i++)
                {
                    var b = line[idx];
                    var y = -wet[i] + b;
                    line[idx] = wet[i] + b * 0.5f;
                    idx = (idx + 1) % line.Length;
                    wet[i] = y;
                }
            }
            for (var i = 0; i < target.Length; i++) target[i] += wet[i] * 0.6f;
        }
    }
}
