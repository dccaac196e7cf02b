using Riffmarch.Engine.Scenes;

namespace Riffmarch.Engine.Net;

/// <summary>A download to a file: progress from the content length (else bytes received), then the result.</summary>
public sealed class DownloadOperation : AsyncOperation
{
    private readonly SynchronizationContext? _context;
    private long _received;
    private long _length = -1;

    internal DownloadOperation(string path)
    {
        Path = path;
        _context = SynchronizationContext.Current;
    }

    public string Path { get; }
    public long BytesReceived => Interlocked.Read(ref _received);
    /// <summary>The announced length, or −1 when the server sent none.</summary>
    public long ContentLength => Interlocked.Read(ref _length);
    public HttpResult? Result { get; private set; }
    /// <summary>Ends with the result, or as cancelled when the caller's token was cancelled.</summary>
    public Task<HttpResult> Task { get; internal set; } = null!;

    public override float Progress
    {
        get
        {
            if (IsDone) return 1f;
            var length = ContentLength;
            var received = BytesReceived;
            if (length > 0) return Math.Min(0.999f, (float)((double)received / length));
            // Without a length there is no fraction to give; the count of bytes is the best sign of life.
            return received > 0 ? Math.Min(0.999f, received / (received + 1_000_000f)) : 0f;
        }
        protected set { }
    }

    internal void SetLength(long length) => Interlocked.Exchange(ref _length, length);
    internal void AddReceived(int count) => Interlocked.Add(ref _received, count);

    internal void Finish(HttpResult? result)
    {
        Result = result;
        if (_context is null) Complete();
        else _context.Post(static s => ((DownloadOperation)s!).Complete(), this);
    }
}
