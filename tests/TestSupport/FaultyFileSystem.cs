/*
 * Passes save-file calls to the real disk, counting some and throwing where a test has switched a
 * fault on. Faults throw before the disk call, except the write limit, which lets part of the data
 * through. CreateTemp picks the stream: plain, or wrapped in one that fails past the limit. Flush
 * must therefore accept both kinds.
 */
using Riffmarch.Engine.Storage;

namespace Riffmarch.TestSupport;

/// <summary>The disk, with counters and faults that tests switch on.</summary>
public sealed class FaultyFileSystem : ISaveFileSystem
{
    private readonly DiskSaveFileSystem _disk = DiskSaveFileSystem.Instance;

    /// <summary>
    /// Attempts are counted, so a read that fails by injection still adds one.
    /// </summary>
    public int Reads { get; private set; }
    public int ExistsCalls { get; private set; }
    public int Writes { get; private set; }
    /// <summary>The next temp write fails after this many bytes.</summary>
    public int? FailWriteAfter { get; set; }
    /// <summary>
    /// These three switches stay on until the test clears them, unlike the names in FailRenameOnto.
    /// </summary>
    public bool FailFlush { get; set; }
    public bool FailRename { get; set; }
    public bool FailDelete { get; set; }
    /// <summary>Reads of files with these names fail as a permission error would.</summary>
    public HashSet<string> Unreadable { get; } = new(StringComparer.Ordinal);
    /// <summary>The next rename onto a file of one of these names fails (once per name).</summary>
    public HashSet<string> FailRenameOnto { get; } = new(StringComparer.Ordinal);

    public void CreateFolder(string path) => _disk.CreateFolder(path);

    public bool Exists(string path)
    {
        ExistsCalls++;
        return _disk.Exists(path);
    }

    public byte[] ReadAllBytes(string path)
    {
        Reads++;
        // Only the file name is compared, so the same name in another folder fails too.
        if (Unreadable.Contains(Path.GetFileName(path))) throw new UnauthorizedAccessException($"injected: \"{path}\" cannot be read");
        return _disk.ReadAllBytes(path);
    }

    public Stream CreateTemp(string path)
    {
        Writes++;
        var stream = _disk.CreateTemp(path);
        // The limit is taken when the stream is created; changing it later leaves open streams
        // alone. It applies to each new temp stream until set to null.
        return FailWriteAfter is { } k ? new LimitedStream(stream, k) : stream;
    }

    /// <summary>
    /// Neither counted nor subject to a fault.
    /// </summary>
    public Stream OpenWrite(string path) => _disk.OpenWrite(path);

    public void Flush(Stream stream)
    {
        if (FailFlush) throw new IOException("injected: flush failed");
        // The disk gets back the stream it made, not the wrapper.
        _disk.Flush(stream is LimitedStream l ? l.Inner : stream);
    }

    public void Rename(string source, string destination)
    {
        // Remove uses the name up, so a retry passes. While FailRename is on, it is not reached
        // and the name stays.
        if (FailRename || FailRenameOnto.Remove(Path.GetFileName(destination))) throw new IOException("injected: rename failed");
        _disk.Rename(source, destination);
    }

    public void Delete(string path)
    {
        if (FailDelete) throw new IOException("injected: delete failed");
        _disk.Delete(path);
    }

    /// <summary>Lets k bytes through to the disk, then fails like a full disk or a pulled plug.</summary>
    private sealed class LimitedStream(Stream inner, int limit) : Stream
    {
        private int _written;
        public Stream Inner => inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With limit 10 and 8 written, a 5-byte buffer passes 2 bytes and then throws. A
            // buffer ending exactly on the limit succeeds.
            var allowed = Math.Max(0, Math.Min(buffer.Length, limit - _written));
            inner.Write(buffer[..allowed]);
            // Pushes the partial data down before the throw, so a torn file is left behind.
            inner.Flush();
            _written += allowed;
            if (allowed < buffer.Length) throw new IOException($"injected: write failed after {limit} bytes");
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
