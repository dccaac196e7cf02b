using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Riffmarch.Engine.Audio;

/// <summary>The samples could not be written to their file (a full disk); the clip is decoded into memory instead.</summary>
internal sealed class PcmFileException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// A long clip's decoded 16-bit PCM kept in a file of its own instead of the heap (a one-minute stereo song is some
/// 10 MB). The mixer reads it through a window of a few thousand frames with positioned reads, which allocate nothing
/// and come from the page cache, so the samples it plays are exactly those an in-memory clip would hold.
/// </summary>
internal sealed class PcmFile : IDisposable
{
    /// <summary>Frames the mixer holds at once: 0.17 s at 48 kHz, one read every 16 buffers of 512 frames.</summary>
    public const int WindowFrames = 8192;

    private readonly SafeFileHandle _file;
    private readonly short[] _window;
    private readonly short[] _head;
    private int _version;
    private int _windowVersion = -1;

    private PcmFile(SafeFileHandle file, int channels)
    {
        _file = file;
        Channels = channels;
        _window = new short[WindowFrames * channels];
        _head = new short[channels];
    }

    public int Channels { get; }

    /// <summary>Frames written so far; the clip's length once decoding finished.</summary>
    public long Frames { get; private set; }

    /// <summary>The window's samples (audio thread only): frame <see cref="WindowStart"/> is at index 0.</summary>
    public short[] Window => _window;

    public long WindowStart { get; private set; }
    public long WindowEnd { get; private set; }

    /// <summary>The clip's first frame, for the loop's step from the last frame back to it.</summary>
    public short[] Head => _head;

    /// <summary>
    /// A new file in <paramref name="folder"/> that leaves no name behind: where the system allows it the name is
    /// removed at once and the space is freed when the handle closes, even after a crash.
    /// </summary>
    public static PcmFile Create(string folder, int channels)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "riffmarch-pcm-" + Path.GetRandomFileName());
        var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.Read | FileShare.Delete, FileOptions.DeleteOnClose);
        if (!OperatingSystem.IsWindows())
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return new PcmFile(handle, channels);
    }

    /// <summary>Appends interleaved samples (the decoder's thread, before the clip is published).</summary>
    public void Append(ReadOnlySpan<short> samples)
    {
        if (Frames == 0 && samples.Length >= Channels) samples[..Channels].CopyTo(_head);
        try
        {
            RandomAccess.Write(_file, MemoryMarshal.AsBytes(samples), Frames * Channels * sizeof(short));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PcmFileException(e.Message, e);
        }
        Frames += samples.Length / Channels;
    }

    /// <summary>True when the window no longer holds what the file does (the samples were written since).</summary>
    public bool WindowIsStale => Volatile.Read(ref _version) != _windowVersion;

    /// <summary>Reads the window from <paramref name="frame"/> on (audio thread). A failed read leaves it silent.</summary>
    public bool Fill(long frame)
    {
        _windowVersion = Volatile.Read(ref _version);
        var frames = (int)Math.Clamp(Frames - frame, 0, WindowFrames);
        WindowStart = frame;
        WindowEnd = frame + frames;
        var span = _window.AsSpan(0, frames * Channels);
        try
        {
            var bytes = MemoryMarshal.AsBytes(span);
            var offset = frame * Channels * sizeof(short);
            var done = 0;
            while (done < bytes.Length)
            {
                var read = RandomAccess.Read(_file, bytes[done..], offset + done);
                if (read <= 0) break;
                done += read;
            }
            if (done < bytes.Length) bytes[done..].Clear();
            return done == bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            span.Clear();
            return false;
        }
    }

    /// <summary>Copies interleaved samples from sample <paramref name="sample"/> on into <paramref name="destination"/> (any thread).</summary>
    public bool Read(long sample, Span<short> destination)
    {
        try
        {
            var bytes = MemoryMarshal.AsBytes(destination);
            var offset = sample * sizeof(short);
            var done = 0;
            while (done < bytes.Length)
            {
                var read = RandomAccess.Read(_file, bytes[done..], offset + done);
                if (read <= 0) return false;
                done += read;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Overwrites interleaved samples from sample <paramref name="sample"/> on; the mixer reads them from its next buffer.</summary>
    public bool Write(long sample, ReadOnlySpan<short> samples)
    {
        try
        {
            RandomAccess.Write(_file, MemoryMarshal.AsBytes(samples), sample * sizeof(short));
            if (sample < Channels) samples[..Math.Min(samples.Length, Channels - (int)sample)].CopyTo(_head.AsSpan((int)sample));
            Interlocked.Increment(ref _version);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }

    public void Dispose() => _file.Dispose();
}
