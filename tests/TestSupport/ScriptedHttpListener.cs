using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Riffmarch.TestSupport;

/// <summary>One received request, as the listener saw it.</summary>
public sealed record ScriptedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string Path => Target.Split('?')[0];
    public string BodyText => Encoding.UTF8.GetString(Body);
    public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>What the listener answers to one request.</summary>
public sealed class ScriptedReply
{
    public int Status { get; init; } = 200;
    public string Reason { get; init; } = "OK";
    /// <summary>Sent in order; a name may repeat.</summary>
    public List<KeyValuePair<string, string>> Headers { get; init; } = [];
    public byte[] Body { get; init; } = [];
    /// <summary>Announce this length instead of the body's own (to cut or hang mid-body).</summary>
    public long? ContentLength { get; init; }
    /// <summary>Awaited before anything is sent: a delay the test controls.</summary>
    public Task? Before { get; init; }
    /// <summary>When set, only this many body bytes are sent, then the listener waits for <see cref="Release"/>.</summary>
    public int? HangAfterBytes { get; init; }
    /// <summary>When set, only this many body bytes are sent, then the connection is reset.</summary>
    public int? CutAfterBytes { get; init; }
    /// <summary>Completed by the listener once the partial body of a hang has been sent.</summary>
    public TaskCompletionSource PartSent { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Ends a hang (the connection is then closed).</summary>
    public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public static ScriptedReply Text(int status, string body, params (string Name, string Value)[] headers) => new()
    {
        Status = status,
        Reason = status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" },
        Body = Encoding.UTF8.GetBytes(body),
        Headers = headers.Select(h => new KeyValuePair<string, string>(h.Name, h.Value)).ToList(),
    };
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 at a port the system picks. Each request is answered by the script and the
/// connection closed. Only loopback is ever bound, so tests never leave the machine.
/// </summary>
public sealed class ScriptedHttpListener : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<ScriptedRequest, ScriptedReply> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ScriptedRequest> _requests = new();
    private readonly List<Task> _connections = [];
    private readonly Task _accepting;

    public ScriptedHttpListener(Func<ScriptedRequest, ScriptedReply> script)
    {
        _script = script;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Off the caller's synchronisation context: a test's main-thread loop is not pumped while it waits here.
        _accepting = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public IReadOnlyCollection<ScriptedRequest> Requests => _requests.ToArray();

    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>A loopback port nothing listens on (bound, read, released).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            lock (_connections) _connections.Add(Task.Run(() => Serve(client)));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream).ConfigureAwait(false);
                if (request is null) return;
                _requests.Enqueue(request);
                var reply = _script(request);
                if (reply.Before is { } before) await before.WaitAsync(_stop.Token).ConfigureAwait(false);
                await WriteReply(client, stream, request, reply).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private async Task<ScriptedRequest?> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, _stop.Token).ConfigureAwait(false) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 65536) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        var lengthText = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        var body = new byte[lengthText is null ? 0 : int.Parse(lengthText, System.Globalization.CultureInfo.InvariantCulture)];
        var read = 0;
        while (read < body.Length)
        {
            var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            read += n;
        }
        return new ScriptedRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    private async Task WriteReply(TcpClient client, NetworkStream stream, ScriptedRequest request, ScriptedReply reply)
    {
        var head = new StringBuilder();
        head.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {reply.Status} {reply.Reason}\r\n");
        foreach (var (name, value) in reply.Headers) head.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {reply.ContentLength ?? reply.Body.Length}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.UTF8.GetBytes(head.ToString()), _stop.Token).ConfigureAwait(false);
        if (request.Method == "HEAD") return;
        var limit = reply.HangAfterBytes ?? reply.CutAfterBytes ?? reply.Body.Length;
        await stream.WriteAsync(reply.Body.AsMemory(0, Math.Min(limit, reply.Body.Length)), _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        if (reply.CutAfterBytes is not null)
        {
            client.Client.LingerState = new LingerOption(true, 0);
            client.Client.Close();
            return;
        }
        if (reply.HangAfterBytes is not null)
        {
            reply.PartSent.TrySetResult();
            await reply.Release.Task.WaitAsync(_stop.Token).ConfigureAwait(false);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Task[] open;
        lock (_connections) open = _connections.ToArray();
        try
        {
            Task.WaitAll([_accepting, .. open], TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
