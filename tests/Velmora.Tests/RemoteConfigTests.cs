/*
 * Tests how the remote config reader starts and how it answers reads. ServicesFixture puts the
 * reader on top of a fake service that can fail or pause at a chosen step. At start-up the values
 * are fetched and activated, then copied into RemoteValues before OnInitialized is raised. Reads
 * look at that snapshot first and then at DefaultValues, a table the tests fill after start-up.
 * The first class covers start-up, failure and quitting; the second covers type conversion and the
 * order of sources.
 */
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.ServiceSdk;
using Riffmarch.TestSupport;
using Velmora.Core;
using Velmora.RemoteConfig;
using Velmora.ServiceSdk;

namespace Velmora.Tests;

public sealed class RemoteConfigStartUpTests
{
    [Fact]
    public void AFailedFetchIsLoggedWithItsStepAndCodeAndTheReaderStillInitialises()
    {
        using var f = new ServicesFixture((svc, _) =>
        {
            svc.Set("battle_song_list_size", "8");
            svc.Failure = (FakeRemoteConfigService.Step.Fetch, 7);
        });
        // The table is filled after start-up has already failed, so it must be looked up at read
        // time. The 8 set in the service never reaches RemoteValues, and the read below gives 6.
        f.Reader.DefaultValues["battle_song_list_size"] = 6;
        var error = Assert.Single(f.Logs.Exceptions);
        Assert.IsType<RemoteConfigInitializationException>(error.Exception);
        Assert.Contains("Failed to initialize: step 'Fetch'", error.Message);
        Assert.Contains("error code 7", error.Message);
        Assert.True(f.Reader.IsInitialized);
        Assert.Null(f.Reader.RemoteValues);
        Assert.Equal(6, f.Reader.GetInt("battle_song_list_size"));
    }

    [Fact]
    public void AnUnavailableKitMeansTheReaderNeverStartsButStillAnswersFromTheTable()
    {
        using var f = new ServicesFixture((_, sdk) => sdk.Status = DependencyStatus.UnavailableMissing);
        f.Reader.DefaultValues["battle_song_list_size"] = 6;
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("UnavailableMissing"));
        Assert.False(ServiceSdkInitializer.Instance.IsInitialized);
        Assert.False(f.Reader.IsInitialized);
        Assert.Equal(6, f.Reader.GetInt("battle_song_list_size"));

        var wait = f.Reader.WaitUntilInitialized().WithTimeout(TimeSpan.FromSeconds(5));
        // Moves engine time just past the 5-second limit. The wait ends with false because the
        // reader never initialised.
        f.Host.StepSeconds(5.1);
        Assert.False(wait.Result);
    }

    [Fact]
    public void QuittingDuringTheFetchLogsNothingAndStillInitialises()
    {
        // Held at the fetch and not settled, so the quit arrives in the middle of start-up. The
        // reader must still finish, and the interruption must not be logged as an error.
        using var f = new ServicesFixture((svc, _) => svc.Hold(FakeRemoteConfigService.Step.Fetch), settle: false);
        Assert.False(f.Reader.IsInitialized);
        f.Host.Quit();
        f.Host.Step();
        Assert.True(f.Reader.IsInitialized);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Level >= Riffmarch.Engine.Core.LogLevel.Error);
    }

    [Fact]
    public void ASuccessfulStartTakesASnapshotBeforeAnnouncing()
    {
        IReadOnlyDictionary<string, ConfigValue>? seen = null;
        using var f = new ServicesFixture((svc, _) =>
        {
            svc.Set("a", "1");
            // Pausing before activation leaves time to attach the handler. The handler copies
            // RemoteValues at the moment of the announcement, so a snapshot taken later would
            // leave it null.
            svc.Hold(FakeRemoteConfigService.Step.Activate);
        }, settle: false);
        f.Reader.OnInitialized += () => seen = f.Reader.RemoteValues;
        f.Remote.Release(FakeRemoteConfigService.Step.Activate);
        Assert.True(f.SettleUntil(() => f.Reader.IsInitialized));
        Assert.NotNull(seen);
        Assert.Equal("1", seen!["a"].StringValue);
        Assert.Equal(TimeSpan.FromHours(12), f.Remote.LastCacheExpiration);
    }
}

public sealed class RemoteConfigReadTests : IDisposable
{
    /// <summary>
    /// The fixture is made anew for each test, since xUnit creates an instance of the class per
    /// test. "number" holds text that is no number, "wide" is 2^32 + 1, and "masked" carries the
    /// default source instead of the remote one.
    /// </summary>
    private readonly ServicesFixture _f = new((svc, _) =>
    {
        svc.Set("number", "abc");
        svc.Set("semi", "1;2;3");
        svc.Set("json", "[1,2,3]");
        svc.Set("wide", "4294967297");
        svc.Set("masked", "99", ValueSource.DefaultValue);
        svc.Set("flag", "true");
        svc.Set("words", "a, b;;c");
        svc.Set("span", "12h");
        svc.Set("thing", "{\"NAME\":\"x\",\"count\":3}");
    });

    public RemoteConfigReadTests()
    {
        var table = _f.Reader.DefaultValues;
        table["number"] = 6;
        table["masked"] = 5;
        table["tableList"] = "4,5";
        table["tableSeq"] = new List<int> { 7, 8 };
        table["none"] = null;
        table["latency"] = 0;
        table["thingDefault"] = new Thing { Name = "t" };
    }

    public void Dispose() => _f.Dispose();

    public sealed class Thing
    {
        public string? Name { get; set; }
        public int Count { get; set; }
    }

    [Fact]
    public void BadRemoteNumbersFallBackToTheTableWithALoggedError()
    {
        Assert.Equal(6, _f.Reader.GetInt("number"));
        Assert.Contains(_f.Logs.Errors, e => e.Message.Contains("\"number\""));
    }

    [Fact]
    public void ReadsFollowTheSourceOrder()
    {
        Assert.Equal([1, 2, 3], _f.Reader.GetIntList("semi"));
        Assert.Equal([1, 2, 3], _f.Reader.GetIntList("json"));
        Assert.Equal([4, 5], _f.Reader.GetIntList("tableList"));
        Assert.Equal([7, 8], _f.Reader.GetIntList("tableSeq"));
        // A key present in the table with null counts as found: the result is true and the list
        // null. An absent key, as with "outside", gives false.
        Assert.True(_f.Reader.TryGetIntList("none", out var none));
        Assert.Null(none);
        Assert.True(_f.Reader.TryGetInt("wide", out var wide));
        // 4294967297 is 2^32 + 1; narrowed to 32 bits it leaves 1, and the read still succeeds.
        Assert.Equal(1, wide);
        // The service's 99 has the default source, so the table's 5 wins over it.
        Assert.Equal(5, _f.Reader.GetInt("masked"));
        Assert.True(_f.Reader.GetBool("flag"));
        Assert.Equal(0, _f.Reader.GetInt("outside"));
        Assert.False(_f.Reader.TryGetInt("outside", out _));
        // The table holds the integer 0, which is converted to the requested double.
        Assert.Equal(0.0, _f.Reader.GetDouble("latency"));
        Assert.True(_f.Reader.TryGetStringList("words", out var words));
        Assert.Equal(["a", "b", "c"], words);
        Assert.True(_f.Reader.TryGetSerializableTimeSpan("span", out var span));
        Assert.Equal(TimeSpan.FromHours(12), span.TimeSpan);
    }

    [Fact]
    public void ObjectsMatchMemberNamesWithoutRegardToCase()
    {
        var thing = _f.Reader.GetObject<Thing>("thing");
        Assert.Equal(("x", 3), (thing!.Name, thing.Count));
        Assert.Equal("t", _f.Reader.GetObject<Thing>("thingDefault")!.Name);
        // Neither the remote "abc" nor the table's 6 can become a Thing, so the read fails and the
        // log names the wanted type.
        Assert.False(_f.Reader.TryGetObject<Thing>("number", out _));
        Assert.Contains(_f.Logs.Errors, e => e.Message.Contains("not a Thing"));
    }
}
