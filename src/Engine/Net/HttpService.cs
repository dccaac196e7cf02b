/*
 * Sends HTTP requests and turns their outcome into an HttpResult or a finished DownloadOperation.
 * HEAD, GET and form posts go through SendAsync to SendOnWorkerAsync, which gathers the body in
 * memory under a size limit; downloads go through DownloadAsync, which streams it to a part file
 * and commits that at the end. Both build the message with BuildRequest, restart a timer before
 * each read, and log through Done, Fail or Refuse. The calls of one service share its HttpClient,
 * so dispose the service only after they have ended.
 */
using System.Net.Sockets;
using System.Security.Authentication;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Engine.Net;

/// <summary>
/// The game's HTTP calls over one client. Every call takes a token: cancelling it ends the task as cancelled; any
/// other failure (refused, reset, timeout, name lookup, TLS, a reply over the memory limit) is a result with status 0
/// and an error text. The log gets method, host, path, status and duration only — never queries, forms or headers.
/// </summary>
public sealed class HttpService : IDisposable
{
    public const string TimeoutSetting = "Net.TimeoutSeconds";
    public const string MaxResponseSetting = "Net.MaxResponseBytes";
    private const int BufferSize = 81920;

    /// <summary>
    /// TempOf gives the part path a body is streamed to, and Commit is called for the final path
    /// once that part file is closed.
    /// </summary>
    private static readonly AtomicFileWriter Downloads = new(tempSuffix: ".part");
    private static HttpService? _default;

    private readonly HttpClient _client;
    private readonly TimeProvider _clock;

    /// <param name="timeout">How long a call may wait for the next part of its reply.</param>
    /// <param name="maxResponseBytes">The largest reply held in memory; downloads to a file are not capped.</param>
    /// <param name="handler">Sends the requests (tests script it); disposed with the service. Null for the platform's own.</param>
    /// <param name="clock">Times each call for the log; the system clock when null.</param>
    public HttpService(TimeSpan timeout, long maxResponseBytes = 64L * 1024 * 1024, HttpMessageHandler? handler = null, TimeProvider? clock = null)
    {
        // This refuses Timeout.InfiniteTimeSpan too, as that is −1 ms.
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), "The timeout must be positive.");
        Timeout = timeout;
        MaxResponseBytes = maxResponseBytes;
        _clock = clock ?? TimeProvider.System;
        // Certificate checks stay the platform's own: no validation callback is ever installed.
        _client = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        // The client's own limit is switched off so that the timer each call restarts between
        // reads decides alone; the client's default of 100 seconds would cut in on a longer
        // setting.
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public static HttpService Default
    {
        // Built from the settings at the first read and then kept, so a later change of those
        // settings does not reach it.
        get => _default ??= FromSettings(Settings.Current);
        set => _default = value;
    }

    public TimeSpan Timeout { get; }
    public long MaxResponseBytes { get; }

    public static HttpService FromSettings(Settings settings, HttpMessageHandler? handler = null)
    {
        var seconds = settings.GetDouble(TimeoutSetting, 30);
        // Written as a negated test so that NaN, which is not greater than anything, is caught
        // along with zero and negative values.
        if (!(seconds > 0) || double.IsInfinity(seconds))
        {
            Log.Warning($"Setting \"{TimeoutSetting}\" must be a positive number of seconds; 30 is used.");
            seconds = 30;
        }
        var max = (long)settings.GetDouble(MaxResponseSetting, 64L * 1024 * 1024);
        // A limit of zero or less falls back to 64 MB (67,108,864 bytes), here without a warning.
        return new HttpService(TimeSpan.FromSeconds(seconds), max > 0 ? max : 64L * 1024 * 1024, handler);
    }

    public Task<HttpResult> HeadAsync(string url, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Head, url, null, null, cancellationToken);

    /// <summary>Posts the fields form-encoded ("application/x-www-form-urlencoded").</summary>
    public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> fields, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(fields);
        // The fields are read and encoded on the calling thread, so the caller may change its
        // collection once this returns.
        return SendAsync(HttpMethod.Post, url, new FormUrlEncodedContent(fields.ToList()), null, cancellationToken);
    }

    /// <summary>
    /// The headers are enumerated later, on the worker, so the caller must leave the collection
    /// alone until the task has ended.
    /// </summary>
    public Task<HttpResult> GetAsync(string url, IEnumerable<KeyValuePair<string, string>>? requestHeaders = null, CancellationToken cancellationToken = default) =>
        SendAsync(HttpMethod.Get, url, null, requestHeaders, cancellationToken);

    /// <summary>Streams the body to "path.part" and renames it to <paramref name="path"/>, flushed to disk, only once the whole body has arrived.</summary>
    public DownloadOperation DownloadToFileAsync(string url, string path, IEnumerable<KeyValuePair<string, string>>? requestHeaders = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var operation = new DownloadOperation(path);
        // DownloadAsync runs on the calling thread up to its first real wait, so a refused address
        // already has its Result set when the operation is returned.
        operation.Task = DownloadAsync(operation, url, requestHeaders, cancellationToken);
        return operation;
    }

    // A request starts on a worker: a client's first request sets up its connection machinery, which would cost the
    // calling thread (often the main one, in the first frames) tens of milliseconds.
    private Task<HttpResult> SendAsync(HttpMethod method, string url, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers, CancellationToken cancellationToken) =>
        Task.Run(() => SendOnWorkerAsync(method, url, content, headers, cancellationToken), CancellationToken.None);

    /// <summary>
    /// SendAsync gives Task.Run no token, so this body runs even when the caller has already
    /// cancelled; the request and its content are then still disposed, and the send ends as
    /// cancelled.
    /// </summary>
    private async Task<HttpResult> SendOnWorkerAsync(HttpMethod method, string url, HttpContent? content, IEnumerable<KeyValuePair<string, string>>? headers, CancellationToken cancellationToken)
    {
        var started = _clock.GetTimestamp();
        using var request = BuildRequest(method, url, headers, content, out var error);
        if (request is null) return Refuse(method, error, started);
        // The linked source fires on the caller's token or on the timer, whichever comes first;
        // the handlers below tell the two apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        try
        {
            // Returning at the headers lets the announced length be checked before the body is
            // read; by default the client would buffer the whole body first.
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength;
            // A missing length is null and compares as false, so a reply without one passes here
            // and is held to the limit by the count in the loop.
            if (length > MaxResponseBytes) return Fail(method, request.RequestUri!, $"the reply of {length} bytes is over the limit of {MaxResponseBytes}", started);
            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var memory = new MemoryStream(length is > 0 ? (int)length.Value : 0);
            var buffer = new byte[BufferSize];
            while (true)
            {
                // Restarting the timer makes the timeout a limit on silence, not on the whole
                // reply: at 30 s, a body that sends something every 20 s can run for minutes.
                timeout.CancelAfter(Timeout);
                var read = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                if (read == 0) break;
                // Checked before the write, so the stream never holds more than the limit: with a
                // limit of 100,000, holding 81,920 and reading 20,000 more fails at 101,920, while
                // exactly 100,000 passes.
                if (memory.Length + read > MaxResponseBytes) return Fail(method, request.RequestUri!, $"the reply is over the limit of {MaxResponseBytes} bytes", started);
                memory.Write(buffer, 0, read);
            }
            var status = (int)response.StatusCode;
            Done(method, request.RequestUri!, status, started);
            return new HttpResult(status, HttpHeaders.From(response), memory.ToArray(), "");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // A timeout raises the same exception type but leaves the caller's token unset, so it
            // passes this handler by and becomes a result in the next one.
            throw;
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            return Fail(method, request.RequestUri!, Describe(e, timeout.IsCancellationRequested), started);
        }
    }

    private async Task<HttpResult> DownloadAsync(DownloadOperation operation, string url, IEnumerable<KeyValuePair<string, string>>? headers, CancellationToken cancellationToken)
    {
        var started = _clock.GetTimestamp();
        var part = Downloads.TempOf(operation.Path);
        // Stays null until there is an outcome, so in the finally block null means the download
        // was cancelled or ended in an unexpected exception.
        HttpResult? result = null;
        using var request = BuildRequest(HttpMethod.Get, url, headers, null, out var error);
        try
        {
            if (request is null)
            {
                result = Refuse(HttpMethod.Get, error, started);
                return result;
            }
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(Timeout);
            try
            {
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                operation.SetLength(response.Content.Headers.ContentLength ?? -1);
                var folder = Path.GetDirectoryName(Path.GetFullPath(operation.Path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                // The braces matter: both streams must be closed before Commit, as the part file
                // is opened with FileShare.None and could not be renamed while open on Windows.
                await using (var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false))
                await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
                {
                    var buffer = new byte[BufferSize];
                    while (true)
                    {
                        timeout.CancelAfter(Timeout);
                        var read = await body.ReadAsync(buffer, timeout.Token).ConfigureAwait(false);
                        if (read == 0) break;
                        await file.WriteAsync(buffer.AsMemory(0, read), timeout.Token).ConfigureAwait(false);
                        operation.AddReceived(read);
                    }
                    await file.FlushAsync(timeout.Token).ConfigureAwait(false);
                }
                Downloads.Commit(operation.Path);
                var status = (int)response.StatusCode;
                Done(HttpMethod.Get, request.RequestUri!, status, started);
                // The body is in the file, so the result carries none and its Bytes are empty.
                result = new HttpResult(status, HttpHeaders.From(response), null, "");
                return result;
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                Log.Info($"HTTP GET {Where(request.RequestUri!)} cancelled after {Elapsed(started)} ms");
                throw;
            }
            catch (Exception e) when (IsTransportFailure(e) || e is IOException or UnauthorizedAccessException)
            {
                // Disk trouble, such as a full drive or a folder without write access, also ends
                // as a result with status 0, not as an exception.
                result = Fail(HttpMethod.Get, request.RequestUri!, Describe(e, timeout.IsCancellationRequested), started);
                return result;
            }
        }
        finally
        {
            // Runs on success too, where the part file has been committed and must be left alone;
            // otherwise the incomplete file is removed.
            if (result is null || result.IsError) TryDelete(part);
            // Reached on each way out of the try block, cancellation included, because without it
            // the operation would never complete for those waiting on it.
            operation.Finish(result);
        }
    }

    /// <summary>
    /// Takes over the content: it is disposed with the returned request, or here when the request
    /// is refused. A null return comes with the reason in error.
    /// </summary>
    private static HttpRequestMessage? BuildRequest(HttpMethod method, string url, IEnumerable<KeyValuePair<string, string>>? headers, HttpContent? content, out string error)
    {
        error = "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            content?.Dispose();
            error = "the address is not an absolute http or https address";
            return null;
        }
        var request = new HttpRequestMessage(method, uri) { Content = content };
        if (headers is null) return request;
        foreach (var (name, value) in headers)
        {
            // The request's own collection rejects content headers such as Content-Type, which are
            // then tried on the content. A GET has no content, so there such a header refuses the
            // whole request.
            if (request.Headers.TryAddWithoutValidation(name, value)) continue;
            if (content is not null && content.Headers.TryAddWithoutValidation(name, value)) continue;
            request.Dispose();
            error = $"the request header \"{name}\" is not allowed";
            return null;
        }
        return request;
    }

    /// <summary>
    /// Cancellation counts as a failure here because both callers deal with the caller's own token
    /// in an earlier handler, whose order must be kept.
    /// </summary>
    private static bool IsTransportFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or SocketException or AuthenticationException or InvalidOperationException;

    private string Describe(Exception e, bool timedOut)
    {
        if (e is OperationCanceledException && timedOut) return $"no reply within {Timeout.TotalSeconds:0.###} s";
        // Walks down through HttpRequestException and IOException wrappers to the first other type
        // or the innermost one, so a refused connection shows the socket's message in brackets
        // after the general one.
        var inner = e;
        while (inner.InnerException is not null && inner is HttpRequestException or IOException) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private HttpResult Fail(HttpMethod method, Uri uri, string error, long started)
    {
        Log.Warning($"HTTP {method} {Where(uri)} failed after {Elapsed(started)} ms: {error}");
        return HttpResult.Failure(error);
    }

    /// <summary>
    /// Used when no request could be built, so there is no parsed address to log and the line names
    /// only the method and the reason.
    /// </summary>
    private HttpResult Refuse(HttpMethod method, string error, long started)
    {
        Log.Warning($"HTTP {method} request refused after {Elapsed(started)} ms: {error}");
        return HttpResult.Failure(error);
    }

    private void Done(HttpMethod method, Uri uri, int status, long started) =>
        Log.Info($"HTTP {method} {Where(uri)} {status} in {Elapsed(started)} ms");

    /// <summary>
    /// Leaves out the query, where keys and personal values may travel, as well as the port and any
    /// user name in the address.
    /// </summary>
    private static string Where(Uri uri) => uri.Host + uri.AbsolutePath;

    /// <summary>
    /// The start must be a timestamp from the same _clock; the result is cut to whole milliseconds,
    /// so 12.9 reads as 12.
    /// </summary>
    private long Elapsed(long started) => (long)_clock.GetElapsedTime(started).TotalMilliseconds;

    /// <summary>
    /// Called from a finally block ahead of Finish, so a file that cannot be deleted is only
    /// logged: an exception here would replace the result and leave the operation unfinished.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished download {Path.GetFileName(path)}: {e.Message}");
        }
    }

    public void Dispose() => _client.Dispose();
}
