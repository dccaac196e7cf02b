/*
 * Checks the HTTP service against a scripted local server and, where no socket is wanted, against
 * a handler that returns prepared replies. The tests pin down one contract: any reply from a
 * server is a result with its status, a failed exchange is an error result with status 0, and a
 * cancelled call ends as a cancelled task. Downloads are also checked for progress, for the
 * temporary ".part" file and for leaving nothing behind when they break off. Captured logs are
 * searched for values that must not appear in them.
 */
using System.Net;
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class NetHttpServiceTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();
    /// <summary>
    /// The long timeout keeps a slow test machine from turning a local reply into a timeout; the
    /// timeout test makes its own service.
    /// </summary>
    private readonly HttpService _http = new(TimeSpan.FromSeconds(30));

    public void Dispose()
    {
        _http.Dispose();
        _temp.Dispose();
        _logs.Dispose();
    }

    /// <summary>
    /// GetAwaiter().GetResult() rethrows the original exception, where Result or Wait would wrap it
    /// in an AggregateException and break the cancellation checks.
    /// </summary>
    private static T Run<T>(Task<T> task) => task.GetAwaiter().GetResult();
    private static void Wait(Task task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Starts the download outside xUnit's synchronization context, so the operation is done when its task ends, as on
    /// a worker thread; posted to that context, its completion would race the assertions.
    /// </summary>
    private DownloadOperation Download(string url, string path, CancellationToken cancellationToken = default)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        // The context is needed only while the operation starts, because awaits capture it at that
        // moment. It is restored even when the start throws, as the thread belongs to xUnit.
        try { return _http.DownloadToFileAsync(url, path, cancellationToken: cancellationToken); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    [Fact]
    public void HeadReturnsStatusAndTheDateHeader()
    {
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(200, "", ("Date", "Sat, 26 Dec 2026 03:00:00 GMT")));

        var result = Run(_http.HeadAsync(server.Url("/time")));

        Assert.Equal(200, result.Status);
        Assert.False(result.IsError);
        // Asked for in lower case although the server sent "Date", so header look-up must ignore
        // case.
        Assert.Equal("Sat, 26 Dec 2026 03:00:00 GMT", result.Headers["date"]);
        // Assert.Single returns the one request, which also proves that the call was not repeated.
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void FormValuesArriveIntactAndStayOutOfTheLog()
    {
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(200, "ok"));
        // The band name holds &, = and +, which are separators in a form body, plus a space and
        // accented letters, so any missing escape changes what arrives.
        var fields = new Dictionary<string, string>
        {
            ["action"] = "send",
            ["nomeBanda"] = "Rock & Roll = +1 Ação",
            ["sw"] = "hunter2-access-word",
        };

        var result = Run(_http.PostFormAsync(server.Url("/matchmaking?token=querysecret"), fields));

        Assert.Equal("ok", result.Text);
        var request = Assert.Single(server.Requests);
        Assert.StartsWith("application/x-www-form-urlencoded", request.Header("Content-Type"));
        // Splitting before decoding is safe only because an escaped value has no bare & or =;
        // UrlDecode then also turns + back into a space.
        var received = request.BodyText.Split('&').Select(p => p.Split('=')).ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p[1]));
        Assert.Equal(fields, received);
        var logged = string.Join("\n", _logs.Entries.Select(e => e.Message));
        // The path may be logged, but neither the query string nor any field value may be.
        Assert.Contains("/matchmaking", logged);
        Assert.DoesNotContain("querysecret", logged);
        Assert.DoesNotContain("hunter2", logged);
        Assert.DoesNotContain("Ação", logged);
    }

    [Theory]
    [InlineData(200, "fine")]
    [InlineData(404, "no such page")]
    [InlineData(500, "server broke")]
    public void GetGivesTheStatusAndBodyOfAnyReply(int status, string body)
    {
        // The reply repeats the request's X-Ask header, so the body check also proves that the
        // header was sent.
        using var server = new ScriptedHttpListener(r => ScriptedReply.Text(status, body + " " + r.Header("X-Ask")));

        var result = Run(_http.GetAsync(server.Url("/page"), [new("X-Ask", "please")]));

        Assert.Equal(status, result.Status);
        // A 404 or 500 is still an answer. IsError is kept for exchanges that gave no usable
        // reply, so callers must look at Status as well.
        Assert.False(result.IsError);
        Assert.Equal(body + " please", result.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(body + " please"), result.Bytes);
    }

    [Fact]
    public void DownloadReportsProgressToOneAndJoinsARepeatedHeader()
    {
        var body = new byte[300_000];
        // A fixed seed gives the same varied bytes on each run, so a lost or swapped block would
        // show.
        new Random(7).NextBytes(body);
        using var server = new ScriptedHttpListener(_ => new ScriptedReply
        {
            Body = body,
            Headers = [new("x-goog-hash", "crc32c=AAAAAA=="), new("x-goog-hash", "md5=BBBBBB==")],
        });
        var path = _temp.File("songs/a.ogg");

        var operation = Download(server.Url("/a.ogg"), path);
        var result = Run(operation.Task);

        Assert.Equal(200, result.Status);
        // The two x-goog-hash lines become one value joined by a comma and a space, in the order
        // sent.
        Assert.Equal("crc32c=AAAAAA==, md5=BBBBBB==", result.Headers["X-Goog-Hash"]);
        Assert.Equal("300000", result.Headers["content-length"]);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(body.Length, operation.BytesReceived);
        Assert.Same(result, operation.Result);
        Assert.Equal(body, File.ReadAllBytes(path));
        // The data is gathered under a ".part" name, which must be gone once the finished file is
        // in place.
        Assert.False(File.Exists(path + ".part"));
    }

    [Fact]
    public void DownloadProgressFollowsTheContentLengthWhileTheBodyArrives()
    {
        // The server promises 4000 bytes and stalls after 1000, which holds the transfer still at
        // 1000 / 4000 = 0.25.
        var reply = new ScriptedReply { Body = new byte[1000], ContentLength = 4000, HangAfterBytes = 1000 };
        using var server = new ScriptedHttpListener(_ => reply);
        using var cancel = new CancellationTokenSource();

        var operation = _http.DownloadToFileAsync(server.Url("/big"), _temp.File("big.bin"), cancellationToken: cancel.Token);
        Wait(reply.PartSent.Task);
        // Sent does not mean received: the client counts the bytes on another thread, so the test
        // waits until they are counted.
        SpinWait.SpinUntil(() => operation.BytesReceived == 1000);

        Assert.Equal(0.25f, operation.Progress, 3);
        Assert.False(operation.IsDone);
        // Ends the stalled transfer, which would otherwise stay open until the timeout.
        cancel.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => Run(operation.Task));
    }

    public static TheoryData<string> BrokenTransfers => ["cancel", "cut"];

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void ADownloadThatDoesNotFinishLeavesNoFileAndNoPart(string how)
    {
        // "cut" closes the connection after 5000 of 100,000 bytes; "cancel" keeps it open and
        // silent so that the test can cancel in the middle of the body.
        var reply = how == "cut"
            ? new ScriptedReply { Body = new byte[5000], ContentLength = 100_000, CutAfterBytes = 5000 }
            : new ScriptedReply { Body = new byte[5000], ContentLength = 100_000, HangAfterBytes = 5000 };
        using var server = new ScriptedHttpListener(_ => reply);
        using var cancel = new CancellationTokenSource();
        var path = _temp.File("song.ogg");

        var operation = Download(server.Url("/song.ogg"), path, cancel.Token);
        if (how == "cancel")
        {
            Wait(reply.PartSent.Task);
            // Waiting for the first bytes makes sure that writing has begun, so there is something
            // to clean up.
            SpinWait.SpinUntil(() => operation.BytesReceived > 0);
            cancel.Cancel();
            Assert.ThrowsAny<OperationCanceledException>(() => Run(operation.Task));
            // A cancelled download has no result, while the cut one below has an error result.
            Assert.Null(operation.Result);
        }
        else
        {
            var result = Run(operation.Task);
            Assert.True(result.IsError);
            // Status is 0 even though the reply had begun, because its body never became complete.
            Assert.Equal(0, result.Status);
        }

        // Read straight after the task ends, which is reliable because Download started the
        // operation without xUnit's context.
        Assert.True(operation.IsDone);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + ".part"));
    }

    public static TheoryData<string> Calls => ["head", "post", "get", "download"];

    [Theory]
    [MemberData(nameof(Calls))]
    public void ARefusedConnectionIsAnErrorResultNotAnException(string call)
    {
        // Nothing listens on a port just found free, so the connection is refused at once. The
        // query carries a word that must not reach the log.
        var url = $"http://127.0.0.1:{ScriptedHttpListener.FreePort()}/x?sw=secret";
        var result = call switch
        {
            "head" => Run(_http.HeadAsync(url)),
            "post" => Run(_http.PostFormAsync(url, [new("sw", "secret")])),
            "get" => Run(_http.GetAsync(url)),
            _ => Run(_http.DownloadToFileAsync(url, _temp.File("f.bin")).Task),
        };

        Assert.Equal(0, result.Status);
        Assert.True(result.IsError);
        Assert.NotEmpty(result.Error);
        Assert.False(File.Exists(_temp.File("f.bin.part")));
        Assert.DoesNotContain(_logs.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers text that is no address and two well-formed addresses with other schemes; each must
    /// give a result, not an exception.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void AnAddressThatIsNotHttpIsAnErrorResult(string url)
    {
        var result = Run(_http.GetAsync(url));

        Assert.Equal(0, result.Status);
        Assert.Contains("http", result.Error);
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutIntoAnErrorResult()
    {
        // This task is never completed, so the server holds its reply back and only the client's
        // 200 ms limit can end the call.
        var never = new TaskCompletionSource();
        using var server = new ScriptedHttpListener(_ => new ScriptedReply { Before = never.Task });
        using var http = new HttpService(TimeSpan.FromMilliseconds(200));

        var result = Run(http.GetAsync(server.Url("/slow")));

        Assert.Equal(0, result.Status);
        Assert.Contains("no reply", result.Error);
    }

    [Fact]
    public void AReplyOverTheMemoryLimitIsAnErrorResult()
    {
        using var server = new ScriptedHttpListener(_ => new ScriptedReply { Body = new byte[5000] });
        // The body is 5000 bytes against a limit of 1000, so the reply is dropped with an error
        // instead of being returned cut short.
        using var http = new HttpService(TimeSpan.FromSeconds(30), maxResponseBytes: 1000);

        var result = Run(http.GetAsync(server.Url("/huge")));

        Assert.Equal(0, result.Status);
        Assert.Contains("limit", result.Error);
    }

    [Fact]
    public void CancellingBeforeAReplyEndsTheTaskAsCancelled()
    {
        var never = new TaskCompletionSource();
        using var server = new ScriptedHttpListener(_ => new ScriptedReply { Before = never.Task });
        using var cancel = new CancellationTokenSource();

        var task = _http.PostFormAsync(server.Url("/chat"), [new("a", "b")], cancel.Token);
        cancel.Cancel();

        Assert.ThrowsAny<OperationCanceledException>(() => Run(task));
        // The task must be cancelled and not faulted, which is how callers tell their own
        // cancellation from a timeout.
        Assert.True(task.IsCanceled);
    }

    private sealed class CannedHandler(Func<HttpRequestMessage, HttpResponseMessage> reply) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Forces a truly asynchronous reply. Without it the task could be complete already,
            // awaits would run straight on, and the thread checks below would prove nothing.
            await Task.Yield();
            return reply(request);
        }
    }

    [Fact]
    public void AnInjectedHandlerServesAReplyWithNoSocket()
    {
        using var http = new HttpService(TimeSpan.FromSeconds(30), handler: new CannedHandler(request =>
        {
            // The .invalid domain never resolves, so a reply naming the host can only have come
            // from the handler.
            var response = new HttpResponseMessage(HttpStatusCode.Created) { Content = new StringContent("made " + request.RequestUri!.Host) };
            response.Headers.Add("ETag", "\"v1\"");
            return response;
        }));

        var result = Run(http.GetAsync("https://game.invalid/create-id"));

        Assert.Equal(201, result.Status);
        Assert.Equal("made game.invalid", result.Text);
        Assert.Equal("\"v1\"", result.Headers["etag"]);
        // Content-Type belongs to the content and ETag to the response in .NET, yet both must be
        // found in the one Headers collection. The prefix check leaves room for the charset.
        Assert.StartsWith("text/plain", result.Headers["Content-Type"]);
    }

    [Fact]
    public void ContinuationsAndCompletionResumeOnTheMainThread()
    {
        using var fixture = new EngineFixture().WithScenes("Boot");
        using var http = new HttpService(TimeSpan.FromSeconds(30), handler: new CannedHandler(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent([1, 2, 3]) }));
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null, completedOn = null;

        async Task Caller()
        {
            await http.GetAsync("https://cdn.invalid/a");
            resumedOn = Environment.CurrentManagedThreadId;
        }

        var caller = Caller();
        var download = http.DownloadToFileAsync("https://cdn.invalid/b", _temp.File("b.bin"));
        download.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        // Steps the host instead of blocking, because continuations queued for the main thread run
        // inside a frame and a blocked thread would wait for ever. The count is bounded, so a lost
        // continuation ends in a failed assertion and not a hang.
        for (var i = 0; i < 100_000 && !(caller.IsCompleted && download.IsDone); i++)
        {
            Thread.Yield();
            fixture.Host.Step();
        }

        // Stays null if the continuation never ran, which fails this comparison too.
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_temp.File("b.bin")));
    }

    [Fact]
    public void TheDefaultInstanceTakesItsTimeoutFromSettings()
    {
        // A fractional number of seconds shows that the setting is not cut to a whole number.
        var settings = Settings.FromJson("""{ "values": { "Net.TimeoutSeconds": 12.5 } }""", null);

        using var http = HttpService.FromSettings(settings);

        Assert.Equal(TimeSpan.FromSeconds(12.5), http.Timeout);
    }
}
