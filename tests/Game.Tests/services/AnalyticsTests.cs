/*
 * Follows analytics events from the game's static facade down to the platform SDK, and checks the
 * manager's start-up and the desktop's file output. The SDK is reached through a static property,
 * so the constructor puts a recording fake there before each test and Dispose leaves a new one
 * behind.
 */
using Riffmarch.Platform.AnalyticsSdk;
using Riffmarch.TestSupport;
using ServiceAnalytics = Velmora.Analytics.AnalyticsManager;

namespace Game.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    private readonly FakeAnalyticsSdk _sdk = new();

    public AnalyticsTests() => AnalyticsSdkPlatform.Current = _sdk;

    /// <summary>
    /// A fresh fake, so that events logged by later tests don't land in this test's list.
    /// </summary>
    public void Dispose() => AnalyticsSdkPlatform.Current = new FakeAnalyticsSdk();

    [Fact]
    public void TheFacadesThreeFormsReachTheAnalyticsService()
    {
        Riffmarch.Services.AnalyticsManager.LogEvent("view_store");
        Riffmarch.Services.AnalyticsManager.LogEvent("song_buy", new Dictionary<string, object> { ["song"] = 10101, ["price"] = 2.5f });
        Riffmarch.Services.AnalyticsManager.LogEvent("play_level", "level", 3);
        Assert.Equal(["view_store", "song_buy", "play_level"], _sdk.Events.Select(e => e.Name));
        // An event logged by name alone arrives with an empty parameter set, not null.
        Assert.Empty(_sdk.Events[0].Parameters);
        Assert.Equal(2.5f, _sdk.Events[1].Parameters["price"]);
        Assert.Equal(3, _sdk.Events[2].Parameters["level"]);
    }

    [Fact]
    public void TheManagerIsInitialisedOnceTheServiceKitIs()
    {
        // The singleton is static, so one initialised by an earlier test would satisfy the check
        // below without the hook having run.
        ServicesFixture.ResetSingleton<ServiceAnalytics>();
        using var f = new ServicesFixture(hooks: ServiceAnalytics.InstallLoadHook);
        Assert.True(f.SettleUntil(() => ServiceAnalytics.Instance.IsInitialized));
    }

    [Fact]
    public void TheDesktopServiceWritesOneJsonLinePerEvent()
    {
        using var folder = new TempFolder();
        var sdk = new FileAnalyticsSdk(folder.Path, TimeProvider.System);
        // The file is read back as lines, so each event must fit on one; null parameters must be
        // accepted and still give a line.
        sdk.LogEvent("finish_level", new Dictionary<string, object> { ["stars"] = 2 });
        sdk.LogEvent("rating_impression", null);
        var lines = File.ReadAllLines(Path.Combine(folder.Path, FileAnalyticsSdk.FileName));
        Assert.Equal(2, lines.Length);
        using var first = System.Text.Json.JsonDocument.Parse(lines[0]);
        Assert.Equal("finish_level", first.RootElement.GetProperty("name").GetString());
        Assert.Equal(2, first.RootElement.GetProperty("parameters").GetProperty("stars").GetInt32());
    }
}
