/*
 * Each call to Render drains the command queue first, then mixes the registered sources, then the
 * one-shots, then runs the chorus effects, clamps the result and finally publishes the clock and
 * the voice states. Voice settings change only through queued commands, so they stay fixed while a
 * buffer is mixed; listener volume and pause bypass the queue and are read while voices are mixed.
 * MixVoice resamples one voice by linear interpolation and adds it to the output or to its
 * source's chorus scratch. Failures are queued and collected through TryTakeError.
 */
using System.Collections.Concurrent;

namespace Riffmarch.Engine.Audio;

/// <summary>
/// Mixes every voice into the device's buffer on the device's thread. The main thread talks to it through a command
/// queue and reads what it publishes; the mix allocates nothing, takes no lock and lets no exception out.
/// </summary>
public sealed class AudioMixEngine
{
    public const int OutputChannels = 2;
    public const int DefaultSampleRate = 48000;
    public const int MaxVoices = 256;
    public const int MaxOneShots = 64;
    private const int MaxQueuedErrors = 32;

    private readonly ConcurrentQueue<AudioCommand> _commands = new();
    private readonly ConcurrentQueue<Exception> _errors = new();
    /// <summary>
    /// Slots from 0 up to _voiceCount are filled without gaps; only the mix changes them, while
    /// applying commands.
    /// </summary>
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly Voice[] _oneShots = new Voice[MaxOneShots];
    private readonly TimeProvider _clock;
    private int _voiceCount;
    /// <summary>
    /// 1 while a Render call is running. It is swapped rather than locked, so a second caller turns
    /// away at once instead of waiting.
    /// </summary>
    private int _rendering;
    /// <summary>
    /// The mix's own running total, which scheduled starts are measured against; other threads read
    /// the copy in _publishedFrames.
    /// </summary>
    private long _framesRendered;
    /// <summary>
    /// Stays set once raised, so running out of slots is reported a single time in the engine's
    /// life.
    /// </summary>
    private bool _oneShotsExhaustedReported;

    // Published clock: frames consumed and when; a sequence lock keeps the pair consistent for the reader.
    private int _clockSequence;
    private long _publishedFrames;
    private long _publishedStamp;
    private long _lastRenderStamp;

    /// <summary>
    /// Written directly by the property and read once per voice, so a change can land between two
    /// voices of the same buffer.
    /// </summary>
    private float _listenerVolume = 1f;
    private int _listenerPaused;

    public AudioMixEngine(TimeProvider? clock = null, int sampleRate = DefaultSampleRate)
    {
        _clock = clock ?? TimeProvider.System;
        SampleRate = sampleRate;
        // The one-shot voices are made here and reused, which lets a one-shot start on the audio
        // thread without allocating.
        for (var i = 0; i < _oneShots.Length; i++) _oneShots[i] = new Voice();
    }

    public int SampleRate { get; }

    /// <summary>Where sources routed to no group play; its gain and rate apply to every source.</summary>
    public AudioMixerGroup? MasterGroup { get; set; }
    public TimeProvider Clock => _clock;

    public float ListenerVolume
    {
        get => Volatile.Read(ref _listenerVolume);
        // NaN and infinity become 0, so a bad value mutes the output instead of spoiling the gain
        // of the voices.
        set => Volatile.Write(ref _listenerVolume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public bool ListenerPaused
    {
        get => Volatile.Read(ref _listenerPaused) != 0;
        set => Volatile.Write(ref _listenerPaused, value ? 1 : 0);
    }

    /// <summary>Frames the device has consumed, as last published by the mix.</summary>
    public long FramesConsumed => Volatile.Read(ref _publishedFrames);

    /// <summary>When the mix last ran, on the engine's clock (0 before the first buffer).</summary>
    public long LastRenderTimestamp => Volatile.Read(ref _lastRenderStamp);

    /// <summary>Sources registered with the mix at the end of the last buffer.</summary>
    public int RegisteredSources => Volatile.Read(ref _voiceCount);

    /// <summary>Voices playing one-shots at the end of the last buffer.</summary>
    public int ActiveOneShots { get; private set; }

    /// <summary>
    /// The command takes effect at the start of the next buffer, in queue order; a Play sent after
    /// a SetClip therefore finds the new clip in place.
    /// </summary>
    internal void Send(in AudioCommand command) => _commands.Enqueue(command);

    internal bool TryTakeError(out Exception error) => _errors.TryDequeue(out error!);

    /// <summary>
    /// Publish makes the sequence odd before it writes the pair and even again afterwards. An odd
    /// value, or one that changed between the two reads, means that frames and stamp may belong to
    /// different buffers, so the read is repeated.
    /// </summary>
    internal void ReadClock(out long frames, out long stamp)
    {
        while (true)
        {
            var before = Volatile.Read(ref _clockSequence);
            frames = Volatile.Read(ref _publishedFrames);
            stamp = Volatile.Read(ref _publishedStamp);
            var after = Volatile.Read(ref _clockSequence);
            if (before == after && (before & 1) == 0) return;
            Thread.SpinWait(1);
        }
    }

    /// <summary>Fills an interleaved stereo buffer. Called by one device at a time; a second caller gets silence.</summary>
    public void Render(Span<float> output)
    {
        var frames = output.Length / OutputChannels;
        if (Interlocked.Exchange(ref _rendering, 1) == 1)
        {
            // The turned-away caller neither applies commands nor moves the clock.
            output.Clear();
            return;
        }
        try
        {
            output.Clear();
            ApplyCommands();
            // Taken before Publish adds this buffer, so it is the clock frame of the buffer's
            // first sample.
            var start = _framesRendered;
            // A source with a chorus mixes itself and its one-shots apart, then through its effect.
            var effected = frames <= ChorusEffect.MaxFrames;
            for (var i = 0; i < _voiceCount; i++)
            {
                var v = _voices[i];
                // MixVoice adds to what is there, so each scratch must be empty before the first
                // voice is mixed. Buffers longer than the effect can hold skip the chorus, and
                // their voices go straight to the output.
                if (effected && v.Chorus is { } chorus) chorus.Scratch.AsSpan(0, frames * OutputChannels).Clear();
            }
            for (var i = 0; i < _voiceCount; i++) MixVoice(_voices[i], _voices[i], Into(_voices[i], output, frames, effected), frames, start);
            var oneShots = 0;
            for (var i = 0; i < _oneShots.Length; i++)
            {
                var v = _oneShots[i];
                if (v.State == VoiceState.Stopped) continue;
                if (v.Owner is null) { v.State = VoiceState.Stopped; continue; }
                // The owner supplies volume, pitch, group and chorus, so a one-shot follows its
                // source's current settings, not those at the time it was started.
                MixVoice(v, v.Owner, Into(v.Owner, output, frames, effected), frames, start);
                if (v.State != VoiceState.Stopped) oneShots++;
            }
            ActiveOneShots = oneShots;
            if (effected)
            {
                // Runs after the one-shots because they share their source's scratch, and runs
                // even when the source itself is stopped.
                for (var i = 0; i < _voiceCount; i++)
                    if (_voices[i].Chorus is { } chorus) chorus.Process(chorus.Scratch, output, frames);
            }
            for (var i = 0; i < output.Length; i++)
            {
                var s = output[i];
                // NaN fails both comparisons and reaches the last test, which turns it into
                // silence; infinities are caught by the clamp.
                output[i] = s > 1f ? 1f : s < -1f ? -1f : float.IsNaN(s) ? 0f : s;
            }
        }
        catch (Exception e)
        {
            // Voices mixed before the failure are discarded too, so the device gets silence
            // instead of a partial mix.
            output.Clear();
            ReportError(e);
        }
        finally
        {
            // Sits in the finally block so that the clock advances by the buffer's length even
            // when mixing failed. The guard is released only after this, which keeps Publish to
            // one writer at a time.
            try { Publish(frames); }
            catch (Exception e) { ReportError(e); }
            Volatile.Write(ref _rendering, 0);
        }
    }

    private static Span<float> Into(Voice settings, Span<float> output, int frames, bool effected) =>
        effected && settings.Chorus is { } chorus ? chorus.Scratch.AsSpan(0, frames * OutputChannels) : output;

    /// <summary>
    /// The stamp is taken before the sequence turns odd, keeping the span in which readers must
    /// retry short. The last-render stamp is read on its own, so it needs no place inside the
    /// sequence.
    /// </summary>
    private void Publish(long frames)
    {
        _framesRendered += frames;
        var stamp = _clock.GetTimestamp();
        Interlocked.Increment(ref _clockSequence);
        Volatile.Write(ref _publishedFrames, _framesRendered);
        Volatile.Write(ref _publishedStamp, stamp);
        Interlocked.Increment(ref _clockSequence);
        Volatile.Write(ref _lastRenderStamp, stamp);
        for (var i = 0; i < _voiceCount; i++) _voices[i].Publish();
    }

    private void ReportError(Exception e)
    {
        // Errors beyond the cap are dropped, so a mix that fails on each buffer cannot grow the
        // queue without limit when nobody collects them.
        if (_errors.Count < MaxQueuedErrors) _errors.Enqueue(e);
    }

    private void ApplyCommands()
    {
        while (_commands.TryDequeue(out var c))
        {
            var v = c.Voice;
            switch (c.Kind)
            {
                case AudioCommandKind.Register:
                    if (_voiceCount < _voices.Length) _voices[_voiceCount++] = v;
                    else ReportError(new InvalidOperationException($"More than {MaxVoices} audio sources; the newest stays silent"));
                    break;
                case AudioCommandKind.Unregister:
                    StopOneShotsOf(v);
                    for (var i = 0; i < _voiceCount; i++)
                    {
                        if (_voices[i] != v) continue;
                        // The last voice fills the gap, so removing the first of three moves the
                        // third to slot 0. The freed slot is cleared to drop its reference to the
                        // voice.
                        _voices[i] = _voices[--_voiceCount];
                        _voices[_voiceCount] = null!;
                        break;
                    }
                    break;
                case AudioCommandKind.SetClip:
                    v.Clip = c.Clip;
                    // The old position means nothing in another clip, so the source stops and
                    // rewinds; its running one-shots carry on with their own clips.
                    v.State = VoiceState.Stopped;
                    v.Position = 0;
                    break;
                case AudioCommandKind.SetVolume: v.Volume = (float)c.Value; break;
                case AudioCommandKind.SetPitch: v.Pitch = (float)c.Value; break;
                case AudioCommandKind.SetLoop: v.Loop = c.Flag1; break;
                case AudioCommandKind.SetGroup: v.Group = c.Group; break;
                case AudioCommandKind.SetFlags:
                    v.IgnoreListenerVolume = c.Flag1;
                    v.IgnoreListenerPause = c.Flag2;
                    break;
                case AudioCommandKind.Play:
                    v.Position = c.Value;
                    v.StartFrame = c.Frame;
                    // A negative frame means start with this buffer; otherwise it is the clock
                    // frame at which MixVoice lets the voice begin.
                    v.State = c.Frame < 0 ? VoiceState.Playing : VoiceState.Scheduled;
                    break;
                case AudioCommandKind.Seek: v.Position = c.Value; break;
                case AudioCommandKind.Pause:
                    if (v.State is VoiceState.Playing or VoiceState.Scheduled) v.State = VoiceState.Paused;
                    break;
                case AudioCommandKind.UnPause:
                    if (v.State == VoiceState.Paused) v.State = VoiceState.Playing;
                    break;
                case AudioCommandKind.Stop:
                    v.State = VoiceState.Stopped;
                    v.Position = 0;
                    StopOneShotsOf(v);
                    break;
                case AudioCommandKind.PlayOneShot:
                    StartOneShot(v, c.Clip, (float)c.Value);
                    break;
                case AudioCommandKind.SetChorus: v.Chorus = c.Chorus; break;
            }
            // Set after the command has been carried out, so a sequence number seen on the voice
            // means its effect is in place; 0 marks a command that carries no number.
            if (c.Sequence != 0) v.AppliedSequence = c.Sequence;
        }
    }

    private void StartOneShot(Voice owner, AudioClip? clip, float scale)
    {
        if (clip is null) return;
        foreach (var shot in _oneShots)
        {
            // A stopped slot is free, and Finish and StopOneShotsOf are what return slots to that
            // state. With none free the sound is dropped; playing ones are not cut off.
            if (shot.State != VoiceState.Stopped) continue;
            shot.Owner = owner;
            shot.Clip = clip;
            shot.OneShotScale = scale;
            shot.Position = 0;
            shot.Loop = false;
            shot.State = VoiceState.Playing;
            return;
        }
        if (_oneShotsExhaustedReported) return;
        _oneShotsExhaustedReported = true;
        ReportError(new InvalidOperationException($"More than {MaxOneShots} one-shot sounds at once; extra ones are dropped"));
    }

    private void StopOneShotsOf(Voice owner)
    {
        foreach (var shot in _oneShots)
        {
            if (shot.Owner != owner) continue;
            shot.State = VoiceState.Stopped;
            shot.Owner = null;
            shot.Clip = null;
        }
    }

    /// <summary>Adds one voice into the buffer. <paramref name="settings"/> is the voice itself or a one-shot's source.</summary>
    private void MixVoice(Voice v, Voice settings, Span<float> output, int frames, long bufferStart)
    {
        if (v.State is VoiceState.Stopped or VoiceState.Paused) return;
        // A one-shot is held while its source is paused and resumes from the same position, but a
        // source that merely ran to its end does not silence it.
        if (settings != v && settings.State == VoiceState.Paused) return;
        // Comes before the schedule check, so a start that falls due during a listener pause
        // happens in the first buffer after it.
        if (!settings.IgnoreListenerPause && ListenerPaused) return;
        var clip = v.Clip;
        // A long clip is read from its file through a window; an in-memory clip is one window over all of it.
        var file = clip?.File;
        var data = file is null ? clip?.Data : file.Window;
        if (clip is null || data is null || clip.Samples == 0)
        {
            // A playing voice without samples ends, whereas a scheduled one keeps waiting and can
            // still start once its clip has loaded.
            if (v.State == VoiceState.Playing) Finish(v);
            return;
        }
        var first = 0;
        if (v.State == VoiceState.Scheduled)
        {
            if (v.StartFrame >= bufferStart + frames) return;
            // With a buffer of 512 frames starting at 1024, a start at 1100 gives 76 silent frames
            // first, a start at 1536 waits for the next buffer, and an overdue start at 1000
            // begins at 0 without skipping any of the clip.
            first = v.StartFrame > bufferStart ? (int)(v.StartFrame - bufferStart) : 0;
            v.State = VoiceState.Playing;
        }

        var groupGain = 1f;
        var groupPitch = 1f;
        (settings.Group ?? MasterGroup)?.Effective(out groupGain, out groupPitch);
        // Dividing by 32768 turns 16-bit samples into −1..1, so a sample of 16384 at volume 0.5
        // adds 0.25.
        var gain = settings.Volume * groupGain * (settings != v ? v.OneShotScale : 1f) / 32768f;
        if (!settings.IgnoreListenerVolume) gain *= ListenerVolume;
        // Clip frames to advance per output frame: a 44100 Hz clip at pitch 1 on a 48000 Hz output
        // moves 0.91875 each time.
        var step = (double)settings.Pitch * groupPitch * clip.Frequency / SampleRate;
        // Written as a negation so that NaN is caught along with zero and negative steps; the
        // voice keeps its state and position but adds nothing.
        if (!(step > 0)) return;

        var length = clip.Samples;
        var stereo = clip.Channels == 2;
        var loop = settings == v && v.Loop;
        var pos = v.Position;
        long windowStart = 0, windowEnd = length;
        if (file is not null)
        {
            if (file.WindowIsStale) file.Fill(file.WindowStart);
            windowStart = file.WindowStart;
            windowEnd = file.WindowEnd;
        }
        for (var i = first; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!loop)
                {
                    Finish(v);
                    return;
                }
                // The remainder keeps the fraction, so position 1000.5 in a clip of 1000 frames
                // continues at 0.5 and the loop does not drift.
                pos %= length;
            }
            var index = (long)pos;
            var frac = (float)(pos - index);
            var next = index + 1;
            // At the last frame a loop blends towards frame 0, while a clip that ends blends with
            // itself and so holds its last sample.
            if (next >= length) next = loop ? 0 : index;
            // Only a file's window can miss a frame: then it moves on to start at this one.
            if (index < windowStart || index >= windowEnd || (next > index && next >= windowEnd))
            {
                if (!file!.Fill(index)) ReportReadFailure(clip);
                windowStart = file.WindowStart;
                windowEnd = file.WindowEnd;
            }
            // The loop's step from the last frame back to the first reads the first frame from the file's head.
            var nextData = next >= windowStart && next < windowEnd ? data : file!.Head;
            // Offsets count from the window's start: with a window at 48000, stereo frame 48010
            // has its left sample at 20 and its right at 21.
            var a = (index - windowStart) * (stereo ? 2 : 1);
            var b = nextData == data ? (next - windowStart) * (stereo ? 2 : 1) : 0;
            float left, right;
            if (stereo)
            {
                left = data[a] + (nextData[b] - data[a]) * frac;
                right = data[a + 1] + (nextData[b + 1] - data[a + 1]) * frac;
            }
            else
            {
                left = right = data[a] + (nextData[b] - data[a]) * frac;
            }
            output[i * 2] += left * gain;
            output[i * 2 + 1] += right * gain;
            pos += step;
        }
        // Ending the voice here rather than on the next buffer lets the state published after this
        // one, and the count of active one-shots, already show that it stopped.
        if (pos >= length) pos = loop ? pos % length : length;
        v.Position = pos;
        if (!loop && pos >= length) Finish(v);
    }

    private bool _readFailureReported;

    private void ReportReadFailure(AudioClip clip)
    {
        if (_readFailureReported) return;
        _readFailureReported = true;
        ReportError(new IOException($"Audio clip \"{clip.Name}\" could not be read from its file; it plays silent where it failed"));
    }

    private static void Finish(Voice v)
    {
        v.State = VoiceState.Stopped;
        v.Position = 0;
        // Only one-shot voices have an owner, so this frees the slot and its references, while a
        // source keeps its clip and can be played again.
        if (v.Owner is not null)
        {
            v.Owner = null;
            v.Clip = null;
        }
    }
}
