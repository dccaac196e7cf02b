/*
 * Checks the remote file cache, its texture and audio loaders, and the downloader against a
 * scripted HTTP server on this machine and a temporary folder. A test sets the server's script,
 * starts the call on the engine's main thread, then steps the host in a loop until the task or
 * routine ends, since nothing else advances the engine here. It then compares the result with the
 * files left in the folder and the requests the server recorded. Both classes build their own
 * engine and folder for each test and drop them in Dispose.
 */
using System.Security.Cryptography;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;
using Velmora.Core;

namespace Velmora.Tests;

public sealed class RemoteFileCacheTests : IDisposable
{
#pragma warning disable CA5351 // The storage service's hash header is MD5: the tests write it as the service does.
    /// <summary>
    /// Digest of the body the default script sends, in the base64 form that the header carries.
    /// </summary>
    private static readonly string AbcMd5 = Convert.ToBase64String(MD5.HashData("abc"u8));
    /// <summary>
    /// A well-formed digest of a different body, so a row using it fails on the comparison and not
    /// on parsing.
    /// </summary>
    private static readonly string AbdMd5 = Convert.ToBase64String(MD5.HashData("abd"u8));
#pragma warning restore CA5351
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot");
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Read through the field on each request, so a test can swap the script after the server has
    /// started.
    /// </summary>
    private Func<ScriptedRequest, ScriptedReply> _script = _ => ScriptedReply.Text(200, "abc");
    private readonly ScriptedHttpListener _server;
    private readonly RemoteFileCache _cache;

    public RemoteFileCacheTests()
    {
        _server = new ScriptedHttpListener(r => _script(r));
        // The "songs" subfolder is not created here. That lets a test prove that a refused call
        // did not create it.
        _cache = new RemoteFileCache(Path.Combine(_dir.Path, "songs"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _dir.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Steps the engine while the task is pending, because work posted to the main thread moves on
    /// only inside a step. GetResult rethrows the task's own exception rather than an
    /// AggregateException, which is what lets callers assert on IOException or ArgumentException
    /// directly.
    /// </summary>
    private T Await<T>(Task<T> task)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!task.IsCompleted && watch.ElapsedMilliseconds < 10_000)
        {
            _f.Host.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    private bool Download(string name = "a.ogg") => Await(_f.Host.OnMainThread(() => _cache.DownloadFileIfNotCachedAsync(name, _server.Url("/" + name))));

    /// <summary>
    /// Lists whatever is in the folder, partial files included, so an empty result also shows that
    /// no temporary file stayed behind. A folder that does not exist counts as empty.
    /// </summary>
    private string[] FilesLeft() => Directory.Exists(_cache.CacheDirectory) ? Directory.GetFiles(_cache.CacheDirectory).Select(p => Path.GetFileName(p)).ToArray() : [];

    /// <summary>
    /// Header value and whether the file should be kept. Only the md5 part decides: it is found
    /// before or after another hash and after a space, and a header without md5, or no header at
    /// all, lets the file through.
    /// </summary>
    public static TheoryData<string?, bool> Digests => new()
    {
        { $"md5={AbcMd5}", true },
        { $"crc32c=AAAAAA==,md5={AbcMd5}", true },
        { $"md5={AbcMd5},crc32c=AAAAAA==", true },
        { $"crc32c=AAAAAA==, md5={AbcMd5}", true },
        { $"md5={AbdMd5}", false },
        { "crc32c=AAAAAA==", true },
        { null, true },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void ADownloadIsKeptOnlyWhenItsDigestMatches(string? header, bool kept)
    {
        // A null row leaves the header out altogether, which is a different case from sending it
        // empty.
        _script = _ => header is null ? ScriptedReply.Text(200, "abc") : ScriptedReply.Text(200, "abc", ("x-goog-hash", header));
        Assert.Equal(kept, Download());
        Assert.Equal(kept ? ["a.ogg"] : [], FilesLeft());
    }

    [Fact]
    public void AnUnreadableDigestLogsTheIntegrityErrorAndKeepsNothing()
    {
        using var logs = new LogCapture();
        // An exclamation mark is not in the base64 alphabet, so this digest cannot be decoded at
        // all, unlike the mismatch case above.
        _script = _ => ScriptedReply.Text(200, "abc", ("x-goog-hash", "md5=!!"));
        Assert.False(Download());
        Assert.Empty(FilesLeft());
        // The failure reaches the caller as a plain false. The reason is found only in the log, as
        // one exception whose message gives the cause on its first line and the target path on its
        // second.
        var entry = Assert.Single(logs.Exceptions);
        var lines = entry.Message.Split('\n');
        Assert.Equal("It wasn't able to determine the downloaded file's integrity.", lines[0]);
        Assert.Equal($"File=\"{_cache.GetCachedFilePath("a.ogg")}\"", lines[1]);
    }

    /// <summary>
    /// These replies carry no digest, so the status code alone must keep the page out of the cache.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorPageIsNotCached(int status)
    {
        _script = _ => ScriptedReply.Text(status, "<html>not here</html>");
        Assert.False(Download());
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public void ACachedFileIsServedWithoutARequest()
    {
        Assert.True(Download());
        var started = false;
        Assert.True(Await(_f.Host.OnMainThread(() => _cache.DownloadFileIfNotCachedAsync("a.ogg", _server.Url("/a.ogg"), downloadStartedCallback: _ => started = true))));
        // Still the one request from the first download: the second call was answered from disk
        // and its started callback stayed silent.
        Assert.Single(_server.Requests);
        Assert.False(started);
        Assert.Equal("abc", Await(_f.Host.OnMainThread(() => _cache.GetFileTextAsync("a.ogg", _server.Url("/a.ogg")))));
        _cache.RemoveFromCache("a.ogg");
        Assert.True(Download());
        // Removing the file is what makes the next call go to the server again, taking the count
        // from 1 to 2.
        Assert.Equal(2, _server.Requests.Count);
    }

    /// <summary>
    /// Unfinished data sits under the final name plus ".part", so the cache lookup does not see it.
    /// The new download must replace those bytes: appending to them would give "ababc" instead of
    /// "abc".
    /// </summary>
    [Fact]
    public void APartialFileLeftByAKilledRunIsNotServed()
    {
        Directory.CreateDirectory(_cache.CacheDirectory);
        File.WriteAllText(_cache.GetCachedFilePath("a.ogg") + ".part", "ab");
        Assert.False(_cache.IsFileInCache("a.ogg"));
        Assert.True(Download());
        Assert.Equal("abc", File.ReadAllText(_cache.GetCachedFilePath("a.ogg")));
        Assert.Equal(["a.ogg"], FilesLeft());
    }

    [Fact]
    public void CancellingTheTransferLeavesNoFile()
    {
        var answered = new TaskCompletionSource();
        // The reply is tied to a task that the test completes itself, so the transfer is still
        // open when the token is cancelled.
        _script = _ => new ScriptedReply { Before = answered.Task, Body = new byte[200_000] };
        using var cts = new CancellationTokenSource();
        var task = _f.Host.OnMainThread(() => _cache.DownloadFileIfNotCachedAsync("a.ogg", _server.Url("/a.ogg"), cts.Token));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits until the request has reached the server. Cancelling earlier would test a download
        // that never began.
        while (_server.Requests.Count == 0 && watch.ElapsedMilliseconds < 5000)
        {
            _f.Host.Step();
            Thread.Sleep(1);
        }
        cts.Cancel();
        // Gives the cancellation up to 200 steps, about a second, to come through the engine.
        for (var i = 0; i < 200 && !task.IsCompleted; i++)
        {
            _f.Host.Step();
            Thread.Sleep(5);
        }
        Assert.True(task.IsCanceled);
        // Lets the held reply go, so the server is not left waiting on it.
        answered.TrySetResult();
        // Clean-up may finish a little after the task does, so this polls for up to two seconds.
        // Its result is ignored because the assertion below decides.
        SpinWait.SpinUntil(() => _server.Requests.Count > 0 && FilesLeft().Length == 0, 2000);
        Assert.Empty(FilesLeft());
    }

    [Fact]
    public void ADownloadThatCannotBeFlushedIntoPlaceLeavesNothingCached()
    {
        var files = new FaultyFileSystem { FailFlush = true };
        // A second cache over the same folder, so FilesLeft sees its files while the file system
        // underneath can be told to fail.
        var cache = new RemoteFileCache(_cache.CacheDirectory, files);

        Assert.Throws<IOException>(() => Await(_f.Host.OnMainThread(() => cache.DownloadFileIfNotCachedAsync("a.ogg", _server.Url("/a.ogg")))));

        Assert.Empty(FilesLeft());
        files.FailFlush = false;
        // The same cache object is used again: a failed flush must not leave state that blocks a
        // later attempt.
        Assert.True(Await(_f.Host.OnMainThread(() => cache.DownloadFileIfNotCachedAsync("a.ogg", _server.Url("/a.ogg")))));
        Assert.Equal(["a.ogg"], FilesLeft());
    }

    /// <summary>
    /// Covers the empty name, both kinds of parent reference, a subfolder and a drive prefix. Each
    /// must be refused before a request is sent or the folder is created.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../x.ogg")]
    [InlineData("a/b.ogg")]
    [InlineData("C:x")]
    [InlineData("..")]
    public void NamesThatCouldLeaveTheFolderAreRefused(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => _cache.GetCachedFilePath(name));
        Assert.Equal("fileName", e.ParamName);
        // The call sits inside the lambda with Await, so the assertion holds whether the exception
        // is thrown at once or stored in the task.
        Assert.Throws<ArgumentException>(() => Await(_cache.DownloadFileIfNotCachedAsync(name, _server.Url("/x"))));
        Assert.Empty(_server.Requests);
        Assert.False(Directory.Exists(_cache.CacheDirectory));
    }

    [Fact]
    public void AnEmptyFolderMakesTheNameThePath()
    {
        Assert.Equal("song.ogg", new RemoteFileCache("").GetCachedFilePath("song.ogg"));
        // The text in brackets is added by ArgumentException itself when it has a parameter name.
        Assert.Equal("File name cannot be empty (Parameter 'fileName')", Assert.Throws<ArgumentException>(() => new RemoteFileCache("").GetCachedFilePath("")).Message);
    }

    [Fact]
    public void TexturesComeOnlyFromRealImages()
    {
        using var png = new MemoryStream();
        // Two RGBA pixels side by side, red then green, so the size is 2 by 1 and pixel (0, 0) is
        // red.
        Png.Write(png, 2, 1, [255, 0, 0, 255, 0, 255, 0, 255]);
        var bytes = png.ToArray();
        using var jpeg = new MemoryStream();
        // 64 blue pixels of four bytes each, for an 8 by 8 picture.
        var blue = Enumerable.Repeat<byte[]>([0, 0, 255, 255], 64).SelectMany(p => p).ToArray();
        new StbImageWriteSharp.ImageWriter().WriteJpg(blue, 8, 8, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 95);
        var jpegBytes = jpeg.ToArray();
        _script = r => r.Path switch
        {
            "/icon.png" => new ScriptedReply { Body = bytes },
            "/photo.jpg" => new ScriptedReply { Body = jpegBytes },
            _ => ScriptedReply.Text(200, "not an image"),
        };
        // The pixels must stay readable because GetPixel is called on the texture below.
        var texture = Await(_f.Host.OnMainThread(() => _cache.GetFileTextureAsync("icon.png", _server.Url("/icon.png"), nonReadable: false)));
        Assert.NotNull(texture);
        Assert.Equal(("icon.png", 2, 1), (texture!.Name, texture.Width, texture.Height));
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        var photo = Await(_f.Host.OnMainThread(() => _cache.GetFileTextureAsync("photo.jpg", _server.Url("/photo.jpg"), nonReadable: false)));
        Assert.Equal((8, 8), (photo!.Width, photo.Height));
        // JPEG is lossy, so blue is checked against a range and not for an exact 1.
        Assert.InRange(photo.GetPixel(4, 4).B, 0.94f, 1f);
        // This path falls to the script's default arm, which answers 200 with plain text. The
        // download itself succeeds, so it is the content, and not the .jpg name, that gets it
        // refused with null and a logged error.
        Assert.Null(Await(_f.Host.OnMainThread(() => _cache.GetFileTextureAsync("icon.jpg", _server.Url("/icon.jpg")))));
        Assert.Contains(_f.Logs.Errors, e => e.Message.Contains("icon.jpg") && e.Message.Contains("not a PNG or JPEG"));
    }
}

public sealed class CachedAudioAndDownloaderTests : IDisposable
{
    private readonly EngineFixture _f = new EngineFixture().WithScenes("Boot");
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Has no behaviour of its own: it only gives StartRoutine a component to run on.
    /// </summary>
    private sealed class Runner : Component;

    public void Dispose()
    {
        _dir.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// Steps the engine until the condition holds or ten seconds pass. The condition is tested once
    /// more at the end, so a timeout returns false and fails the caller's assertion.
    /// </summary>
    private bool Settle(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.ElapsedMilliseconds < 10_000)
        {
            _f.Host.Step();
            Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void ACachedOggIsDecodedWithoutADownload()
    {
        var cache = new RemoteFileCache(_dir.Path);
        // Placing a real file under the cached name makes the lookup succeed, so the URL passed
        // below must never be needed.
        File.Copy(AppPaths.Asset("audio/dev/click-track.ogg"), cache.GetCachedFilePath("song.ogg"));
        AudioClip? clip = null;
        string? error = null;
        var started = false;
        var routine = new SceneObject("R").AddComponent<Runner>().StartRoutine(cache.GetFileAudioClipRoutine(
            "song.ogg", "http://127.0.0.1:9/never", AudioType.OggVorbis, c => clip = c, e => error = e, _ => started = true));
        Assert.True(Settle(() => routine.IsDone));
        Assert.Null(error);
        Assert.False(started);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 9.5f, 10.5f);
    }

    [Fact]
    public void AFailedDownloadReportsItsError()
    {
        using var server = new ScriptedHttpListener(_ => ScriptedReply.Text(404, "gone"));
        var cache = new RemoteFileCache(_dir.Path);
        string? error = null;
        var routine = new SceneObject("R").AddComponent<Runner>().StartRoutine(cache.GetFileAudioClipRoutine(
            "song.ogg", server.Url("/song.ogg"), AudioType.OggVorbis, _ => { }, e => error = e));
        Assert.True(Settle(() => routine.IsDone));
        // The callback receives a fixed text without the status code, and the routine still runs
        // to its end.
        Assert.Equal("Error on downloading file task.", error);
    }

    [Fact]
    public void TheDownloaderRevalidatesWithItsTag()
    {
        // Acts as a server that knows one version: a request carrying the matching tag gets 304
        // and no body, any other gets the full text. The inner quotes belong to the tag and must
        // survive the round trip.
        using var server = new ScriptedHttpListener(r => r.Header("If-None-Match") == "\"v1\""
            ? new ScriptedReply { Status = 304, Reason = "Not Modified", Headers = [new("ETag", "\"v1\"")] }
            : ScriptedReply.Text(200, "fresh", ("ETag", "\"v1\""), ("Expires", "Wed, 21 Oct 2026 07:28:00 GMT")));
        var first = _f.Host.OnMainThread(() => FileDownloader.DownloadTextAsync(server.Url("/data.json")));
        Assert.True(Settle(() => first.IsCompleted));
        Assert.Equal((200L, "fresh", "\"v1\""), (first.Result.ResponseCode, first.Result.Text, first.Result.CacheTag));
        Assert.Equal(new DateTime(2026, 10, 21, 7, 28, 0, DateTimeKind.Utc), first.Result.Expiration);
        Assert.Equal(DateTimeKind.Utc, first.Result.Expiration!.Value.Kind);

        var again = _f.Host.OnMainThread(() => FileDownloader.DownloadBytesAsync(server.Url("/data.json"), "\"v1\""));
        Assert.True(Settle(() => again.IsCompleted));
        Assert.Equal(304L, again.Result.ResponseCode);
        Assert.Equal("\"v1\"", again.Result.CacheTag);
        // The 304 reply has no Expires header, and the expiry from the first call is not carried
        // over.
        Assert.False(again.Result.HasExpiration);
        Assert.Equal("\"v1\"", server.Requests.Last().Header("If-None-Match"));

        // Nothing is set up to answer on this port. The failed connection must come back as a
        // result with IsError set, not as an exception.
        var refused = _f.Host.OnMainThread(() => FileDownloader.DownloadTextAsync($"http://127.0.0.1:{ScriptedHttpListener.FreePort()}/x"));
        Assert.True(Settle(() => refused.IsCompleted));
        Assert.True(refused.Result.IsError);
        Assert.Null(refused.Result.Text);
    }
}
