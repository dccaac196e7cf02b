/*
 * Tests how song audio is fetched over HTTP, cached and chosen over the built-in clip, and which
 * remote base addresses are accepted. The download tests run against a local scripted server: a
 * test sets the reply script, asks RemoteSongManager for a clip, and steps the engine until a
 * callback arrives. The built-in tone file and the served one differ in length, and the server
 * keeps its requests, so a test can tell where a clip came from and whether the network was used.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Objects;
using Riffmarch.Songs;
using Riffmarch.TestSupport;
using static Game.Tests.Songs.SongServicesFixture;

namespace Game.Tests.Songs;

public sealed class SongDownloadTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Songs");
    private static readonly byte[] ThreeSeconds = File.ReadAllBytes(Path.Combine(Fixtures, "tone-3s.ogg"));
    private readonly ScriptedHttpListener _server;
    private readonly SongServicesFixture _f;
    /// <summary>
    /// Looked up anew for each request through the lambda given to the server, so a test can
    /// replace it after the constructor has run.
    /// </summary>
    private Func<ScriptedRequest, ScriptedReply> _script = _ => new ScriptedReply { Body = ThreeSeconds };

    public SongDownloadTests()
    {
        // The server comes first because its addresses go into the settings that the services
        // start with.
        _server = new ScriptedHttpListener(r => _script(r));
        _f = new SongServicesFixture(new()
        {
            ["uri_short_songs"] = _server.Url("/short/"),
            ["uri_full_songs"] = _server.Url("/full/"),
        });
    }

    public void Dispose()
    {
        _f.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The remote name follows the id, such as song9.ogg, unless file overrides it. With final set,
    /// the built-in clip counts as high quality, which rules out a download; length is what a
    /// downloaded clip is checked against.
    /// </summary>
    private static SongData Remote(int id, SongType type = SongType.Short, bool builtIn = true, bool final = false, float length = 3f, string? file = null)
    {
        var song = Song(id, type, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice));
        song.Length = length;
        song.IsSongClipHighQuality = final;
        if (builtIn) song.SongClipFile = new SongAssetReference("tone-2s.ogg", Fixtures);
        if (file is not null) song.GenericData.RemoteFileName = file;
        return song;
    }

    private sealed class Outcome
    {
        public AudioClip? Clip;
        public int Errors;
        public bool Done => Clip is not null || Errors > 0;
    }

    /// <summary>
    /// Steps the engine until a clip or an error is in. With wait false the request is only
    /// started, so several can overlap and the caller must settle them.
    /// </summary>
    private Outcome Ask(SongData song, bool force, bool wait = true)
    {
        var outcome = new Outcome();
        RemoteSongManager.Instance!.GetAudioClipForSong(song, c => outcome.Clip = c, null, () => outcome.Errors++, force);
        if (wait) Assert.True(_f.Services.SettleUntil(() => outcome.Done), "no clip and no error");
        return outcome;
    }

    /// <summary>
    /// Gives no result back: the routine also ends when a download is refused, so callers check the
    /// cache or the requests.
    /// </summary>
    private void Prefetch(SongData song)
    {
        var routine = RemoteSongManager.Instance!.StartRoutine(RemoteSongManager.DownloadSong(song));
        Assert.True(_f.Services.SettleUntil(() => routine.IsDone));
    }

    private IReadOnlyCollection<ScriptedRequest> Gets => _server.Requests;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASongBuiltInAtFinalQualityNeverMakesARequest(bool force)
    {
        var song = Remote(1, final: true);
        Assert.Same(song.SongClip, Ask(song, force).Clip);
        Prefetch(song);
        Assert.Empty(Gets);
    }

    [Fact]
    public void ALowerQualityClipPlaysAtOnceUntilThePrefetchHasCachedTheFile()
    {
        var song = Remote(2);
        Assert.Same(song.SongClip, Ask(song, force: false).Clip);
        Assert.Empty(Gets);

        Prefetch(song);
        Assert.True(RemoteSongManager.IsCached(song));
        var downloaded = Ask(song, force: false).Clip;
        Assert.NotSame(song.SongClip, downloaded);
        Assert.Equal(3f, downloaded!.Length, 1);
        // The one request is the prefetch's, so the second ask was answered from the cache.
        Assert.Single(Gets);
    }

    public static TheoryData<string, bool> Failures => new()
    {
        { "404", true }, { "500", false }, { "cut", true }, { "not ogg", false }, { "404", false }, { "not ogg", true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedForcedDownloadGivesTheBuiltInClipOrTheErrorAndIsTriedAgainNextTime(string failure, bool builtIn)
    {
        _script = _ => failure switch
        {
            "404" => ScriptedReply.Text(404, "not here"),
            "500" => ScriptedReply.Text(500, "broken"),
            "cut" => new ScriptedReply { Body = ThreeSeconds, CutAfterBytes = ThreeSeconds.Length / 2 },
            _ => ScriptedReply.Text(200, "<html>not audio</html>"),
        };
        var song = Remote(3, SongType.Full, builtIn: builtIn);
        var outcome = Ask(song, force: true);
        if (builtIn) Assert.Same(song.SongClip, outcome.Clip);
        else Assert.Equal((null, 1), (outcome.Clip, outcome.Errors));
        Assert.False(RemoteSongManager.IsCached(song));
        // Looks for any file, not just the final name, so a partial download left behind also
        // fails the test.
        Assert.Empty(Directory.GetFiles(RemoteSongManager.RemoteFileCacheFullSongs.CacheDirectory));

        Ask(song, force: true);
        Assert.Equal(2, Gets.Count);
    }

    /// <summary>
    /// The served clip lasts 3 seconds. Against 4.5 it is 1.5 short and is thrown out; against 3.5
    /// it is 0.5 short and stays; against 2 it is longer, which is accepted.
    /// </summary>
    [Theory]
    [InlineData(4.5f, false)]
    [InlineData(3.5f, true)]
    [InlineData(2f, true)]
    public void AClipMoreThanOneSecondShortIsRemovedForTheBuiltInOne(float songLength, bool accepted)
    {
        using var logs = new LogCapture();
        var song = Remote(4, length: songLength);
        var clip = Ask(song, force: true).Clip;
        Assert.Equal(accepted, !ReferenceEquals(song.SongClip, clip));
        Assert.Equal(accepted, RemoteSongManager.IsCached(song));
        Assert.Equal(!accepted, logs.Contains("GetFileAudioClipRoutine returned an AudioClip with incompatible length"));
    }

    /// <summary>
    /// The extension is replaced or added, so a.mp3, a and a.ogg all become a.ogg, both in the
    /// request path and in the cache folder.
    /// </summary>
    [Theory]
    [InlineData("a.mp3")]
    [InlineData("a")]
    [InlineData("a.ogg")]
    public void TheRemoteBaseIsUsedAndEveryNameIsFetchedAndCachedAsOgg(string remoteName)
    {
        var song = Remote(5, file: remoteName);
        Assert.NotSame(song.SongClip, Ask(song, force: true).Clip);
        Assert.Equal("/short/a.ogg", Assert.Single(Gets).Path);
        Assert.True(File.Exists(Path.Combine(RemoteSongManager.RemoteFileCacheShortSongs.CacheDirectory, "a.ogg")));
    }

    /// <summary>
    /// Names with a folder part are refused before a request goes out, for a play and a prefetch
    /// alike. The play ends in its error callback because this song has no built-in clip.
    /// </summary>
    [Theory]
    [InlineData("../escape.ogg")]
    [InlineData("sub/dir.ogg")]
    public void ANameTheCacheRefusesIsAFailedDownloadThatLeavesTheFolderAlone(string remoteName)
    {
        using var logs = new LogCapture();
        var song = Remote(6, builtIn: false, file: remoteName);
        Assert.Equal(1, Ask(song, force: true).Errors);
        Prefetch(song);
        Assert.Empty(Gets);
        Assert.Contains(logs.Errors, e => e.Message.Contains("file name refused", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePrefetchAsksInOrderOneAtATime()
    {
        // The 30 ms delay keeps each download open long enough for an overlapping one to show in
        // the count.
        _script = _ => new ScriptedReply { Body = ThreeSeconds, Before = Task.Delay(30) };
        var locked = P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro, stage: 9);
        var twice = Song(10, SongType.Short, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice), P(SongRealDifficulty.Medium, SongVisualDifficulty.Pro));
        var lockedSong = Song(11, SongType.Short, locked);
        var open = Song(12, SongType.Short, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice));
        var full = Song(13, SongType.Full, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice));
        var catalogue = new SongListData("fixture", [twice, lockedSong, open, full]);
        var availability = new SongAvailabilityManager(catalogue);
        availability.Load();
        var downloader = new SceneObject("Prefetch").AddComponent<RemoteSongDownloader>();
        downloader._songAvailabilityManager = availability;
        downloader._allSongs = catalogue;
        downloader._menuSongs = new SongListData("menu", [full, twice]);

        var most = 0;
        Assert.True(_f.Services.SettleUntil(() =>
        {
            most = Math.Max(most, RemoteSongManager.DownloadsInFlight);
            return downloader.IsFinished;
        }));
        // Song 11 is locked at stage 9 and left out, and song 10 is fetched once despite its two
        // parameters. The menu list names 13 first, but it is still asked for last.
        Assert.Equal(["/short/song10.ogg", "/short/song12.ogg", "/full/song13.ogg"], Gets.Select(r => r.Path));
        Assert.Equal(1, most);
    }

    [Fact]
    public void APlayAndThePrefetchOfOneFileShareOneDownloadAndBothPlaysGetAClip()
    {
        var gate = new TaskCompletionSource();
        _script = _ => new ScriptedReply { Body = ThreeSeconds, Before = gate.Task };
        var song = Remote(7, builtIn: false);
        var play = Ask(song, force: true, wait: false);
        // Waiting for the first request makes sure its download is in flight before the others
        // join.
        Assert.True(_f.Services.SettleUntil(() => Gets.Count == 1));
        var prefetch = RemoteSongManager.Instance!.StartRoutine(RemoteSongManager.DownloadSong(song));
        var preview = Ask(song, force: false, wait: false);
        // Gives the prefetch and the preview time to send requests of their own, which would break
        // the single-request check below.
        _f.Services.Host.Step(3);

        gate.SetResult();
        Assert.True(_f.Services.SettleUntil(() => play.Done && preview.Done && prefetch.IsDone));
        Assert.NotNull(play.Clip);
        Assert.NotNull(preview.Clip);
        Assert.Single(Gets);
    }

    /// <summary>
    /// Stopping the routine silences its callbacks but leaves the transfer running, so the next ask
    /// for the same file joins it instead of sending a second request.
    /// </summary>
    [Fact]
    public void StoppingAWaitingPlayLeavesItsDownloadToTheNextRequest()
    {
        var gate = new TaskCompletionSource();
        _script = _ => new ScriptedReply { Body = ThreeSeconds, Before = gate.Task };
        var song = Remote(8, builtIn: false);
        var waiting = new Outcome();
        var routine = RemoteSongManager.Instance!.GetAudioClipForSong(song, c => waiting.Clip = c, null, () => waiting.Errors++, true);
        Assert.True(_f.Services.SettleUntil(() => Gets.Count == 1));
        routine.Stop();
        _f.Services.Host.Step(2);

        var again = Ask(song, force: true, wait: false);
        gate.SetResult();
        Assert.True(_f.Services.SettleUntil(() => again.Done));
        Assert.NotNull(again.Clip);
        Assert.False(waiting.Done);
        Assert.Single(Gets);
    }

    [Fact]
    public void AResponseCutHalfwayLeavesNothingAtTheCachedPath()
    {
        var reply = new ScriptedReply { Body = ThreeSeconds, HangAfterBytes = ThreeSeconds.Length / 2 };
        _script = _ => reply;
        var song = Remote(9, builtIn: false);
        var play = Ask(song, force: true, wait: false);
        // From here half the body has been sent and the rest is held back. The final path must not
        // exist yet, so that a partial file can't be taken for a finished one.
        Assert.True(_f.Services.SettleUntil(() => reply.PartSent.Task.IsCompleted));
        _f.Services.Host.Step(3);
        var cached = RemoteSongManager.RemoteFileCacheShortSongs.GetCachedFilePath("song9.ogg");
        Assert.False(File.Exists(cached));

        reply.Release.SetResult();
        Assert.True(_f.Services.SettleUntil(() => play.Done));
        Assert.Equal(1, play.Errors);
        Assert.False(File.Exists(cached));
    }
}

public sealed class SongBaseUrlTests
{
    /// <summary>
    /// Each value breaks a rule: plain http to a host that isn't loopback, an ftp scheme, a missing
    /// closing slash, a file scheme. The default base is then used and the logged error names the
    /// setting's key.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/short/")]
    [InlineData("ftp://127.0.0.1/short/")]
    [InlineData("https://example.com/no-slash")]
    [InlineData("file:///etc/")]
    public void AnUnsafeRemoteBaseIsLoggedAndTheSettingIsUsed(string value)
    {
        using var logs = new LogCapture();
        using var f = new SongServicesFixture(new() { ["uri_short_songs"] = value });
        Assert.Equal("https://api.riffmarch.invalid/short-songs/", RemoteSongManager.UriShortSongs);
        Assert.Contains(logs.Errors, e => e.Message.Contains("uri_short_songs", StringComparison.Ordinal));
    }

    /// <summary>
    /// Https is taken for an outside host and plain http for loopback, with or without a port.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example.org/audio/short-songs/")]
    [InlineData("http://127.0.0.1:8080/short/")]
    [InlineData("http://localhost/short/")]
    public void AnHttpsOrLoopbackBaseIsTaken(string value)
    {
        using var f = new SongServicesFixture(new() { ["uri_short_songs"] = value });
        Assert.Equal(value, RemoteSongManager.UriShortSongs);
        var song = ShortSong(1, P(SongRealDifficulty.Easy, SongVisualDifficulty.Novice));
        // The space and the # must be escaped, since a raw # would start a fragment and cut the
        // name short. The extension changes as well, giving a%20b%23c.ogg.
        song.GenericData.RemoteFileName = "a b#c.mp3";
        Assert.Equal(value + "a%20b%23c.ogg", RemoteSongManager.GetRemoteSongUri(song));
    }
}
