/*
 * Tests GerenciaTempoServidor, the clock that takes its time from a server's date header and falls
 * back to device time until one answers. Services puts the main and secondary addresses into the
 * settings, DateServer plays a server with a fixed date, and reading Instance gives the clock
 * under test. Time moves through the fixture's host, while SettleUntil lets real loopback traffic
 * finish. Once a date is applied, the clock also decides the double day and rewrites saved timer
 * texts, so several tests check the save store as well.
 */
using System.Globalization;
using Riffmarch.Core;
using Riffmarch.TestSupport;

namespace Game.Tests.Net;

public sealed class TrustedClockTests
{
    /// <summary>
    /// One minute before the double day ends: the next row of the theory, Monday 06:00:00, is
    /// already outside it.
    /// </summary>
    private const string MondayEarly = "Mon, 06 Jan 2025 05:59:00 GMT";

    private static ServicesFixture Services(string main, string secondary) => new(settings: s =>
    {
        s.Set(GerenciaTempoServidor.MainServerSetting, main);
        s.Set(GerenciaTempoServidor.SecondaryServerSetting, secondary);
    });

    /// <summary>
    /// The body is empty, so the date header is the only source of time the clock can use.
    /// </summary>
    private static ScriptedHttpListener DateServer(string date) => new(_ => ScriptedReply.Text(200, "", ("date", date)));

    /// <summary>
    /// Sunday 13:00 counts only with the tutorial done, and the double day runs on into Monday
    /// until 06:00.
    /// </summary>
    [Theory]
    [InlineData(MondayEarly, true, true)]
    [InlineData("Mon, 06 Jan 2025 06:00:00 GMT", true, false)]
    [InlineData("Sun, 05 Jan 2025 13:00:00 GMT", false, false)]
    [InlineData("Sun, 05 Jan 2025 13:00:00 GMT", true, true)]
    public void TheDoubleDayFollowsTheServerDateAndTheTutorial(string date, bool tutorialDone, bool expected)
    {
        using var server = DateServer(date);
        using var f = Services(server.BaseUrl + "/", server.BaseUrl + "/");
        if (tutorialDone) f.Store.Save(1, "Quarnel.txt?encrypt=true&tag=tutorialTerminado");
        // The Sunday click is stored in every row, so the last assertion shows whether the clock
        // kept it. It survives while the double day holds and is removed otherwise: at Monday
        // 06:00 both expectations are false.
        f.Store.Save(1, "Quarnel.txt?encrypt=true&tag=clicouDomingo");
        var clock = GerenciaTempoServidor.Instance!;
        Assert.True(f.SettleUntil(() => clock.IsInitialized));
        Assert.Equal(expected, clock.IsDoubleSunday);
        Assert.Equal(expected, f.Store.Exists("Quarnel.txt?tag=clicouDomingo"));
    }

    [Fact]
    public void NowIsTheServersDateOnceItAnswered()
    {
        using var server = DateServer("Tue, 02 Dec 2025 10:00:00 GMT");
        using var f = Services(server.BaseUrl + "/", server.BaseUrl + "/");
        var clock = GerenciaTempoServidor.Instance!;
        // Before any answer Now is the device's time, and exact equality works only because device
        // time does not move between the two reads.
        Assert.Equal(GerenciaTempoServidor.DeviceUtcNow, clock.Now);
        Assert.True(f.SettleUntil(() => clock.IsInitialized));
        var stated = new DateTime(2025, 12, 2, 10, 0, 0, DateTimeKind.Utc);
        // The clock runs on from the stated date while the test settles, so up to one second of
        // progress is allowed.
        Assert.InRange((clock.Now - stated).TotalSeconds, 0, 1);
    }

    [Fact]
    public void WithoutAnAnswerTheServersAlternateEveryAttemptDelay()
    {
        var asked = new List<string>();
        using var hanging = new ScriptedHttpListener(r =>
        {
            lock (asked) asked.Add("main");
            // This task is never completed, so the main server accepts the request and never
            // replies, which forces the clock's own timeout.
            return new ScriptedReply { Before = new TaskCompletionSource().Task };
        });
        var secondaryAnswers = false;
        using var secondary = new ScriptedHttpListener(r =>
        {
            // The list is locked because the listeners may call back on a thread other than the
            // test's.
            lock (asked) asked.Add("secondary");
            return secondaryAnswers ? ScriptedReply.Text(200, "", ("date", MondayEarly)) : ScriptedReply.Text(503, "");
        });
        using var f = Services(hanging.BaseUrl + "/", secondary.BaseUrl + "/");
        var clock = GerenciaTempoServidor.Instance!;
        f.SettleUntil(() => asked.Count >= 1);
        Assert.Equal(["main"], asked);
        Assert.Equal(GerenciaTempoServidor.DeviceUtcNow, clock.Now);

        // The hanging main server is given up after 8 s; 8 s later the secondary is asked, then main again.
        f.Host.StepSeconds(8.1);
        Assert.True(f.SettleUntil(() => asked.Count >= 1));
        f.Host.StepSeconds(8.1);
        Assert.True(f.SettleUntil(() => asked.Count >= 2));
        Assert.Equal(["main", "secondary"], asked);
        // The secondary's 503 arrives at once, so only the 8 s delay passes before main is asked
        // again; a hanging server costs 8 s of timeout plus 8 s of delay.
        f.Host.StepSeconds(8.1);
        Assert.True(f.SettleUntil(() => asked.Count >= 3));
        Assert.Equal(["main", "secondary", "main"], asked);
        Assert.False(clock.IsInitialized);

        secondaryAnswers = true;
        // Main is hanging again, so the next turn of the secondary needs 8 s to give up and 8 s to
        // wait; 16.2 s covers both.
        f.Host.StepSeconds(16.2);
        Assert.True(f.SettleUntil(() => clock.IsInitialized));
        Assert.Equal("secondary", asked[^1]);
    }

    [Fact]
    public void ARoutineStartedWithAKnownOffsetAsksTheMainServerOnceAndEnds()
    {
        var count = 0;
        using var server = new ScriptedHttpListener(_ =>
        {
            Interlocked.Increment(ref count);
            return ScriptedReply.Text(200, "", ("date", MondayEarly));
        });
        using var f = Services(server.BaseUrl + "/", server.BaseUrl + "/");
        var clock = GerenciaTempoServidor.Instance!;
        Assert.True(f.SettleUntil(() => clock.IsInitialized));
        // The clock is already set, so this second fetch should make one request and stop: one
        // from the start plus one here is the expected 2.
        clock.FetchServerTime();
        f.SettleUntil(() => count >= 2);
        f.Host.StepSeconds(30);
        // The condition can never hold, so the call runs to its limit of 200 and gives any stray
        // request time to arrive before the count is checked.
        f.SettleUntil(() => false, 200);
        Assert.Equal(2, count);
    }

    [Fact]
    public void ADamagedMainFileDoesNotKeepTheClockFromBeingReady()
    {
        using var f = Services("http://127.0.0.1:9/", "http://127.0.0.1:9/");
        // Three arbitrary bytes are no readable save. The store is reopened afterwards so that it
        // meets the damaged file instead of what it already held.
        File.WriteAllBytes(Path.Combine(f.Store.Folder, "Quarnel.txt"), [1, 2, 3]);
        Riffmarch.Engine.Storage.SaveStore.Current = Riffmarch.Engine.Storage.SaveStore.Open(f.Folder.Path, Riffmarch.Engine.Core.Settings.Current);
        GerenciaTempoServidor.EnsureInstanceExists();
        var clock = GerenciaTempoServidor.Instance!;

        // The configured servers do not answer, so the date is handed in directly, with the same
        // device time for both other arguments.
        clock.Apply(new DateTime(2025, 1, 5, 13, 0, 0, DateTimeKind.Utc), GerenciaTempoServidor.DeviceUtcNow, GerenciaTempoServidor.DeviceUtcNow);

        Assert.True(clock.IsInitialized);
        // Readiness must not cost the player the file: the damaged bytes stay as they were, and
        // the failure is only logged.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(f.Store.Folder, "Quarnel.txt")));
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("saved timers", StringComparison.Ordinal));
    }

    [Fact]
    public void TheTimerTextsAreRewrittenOnceFromTheServerDate()
    {
        var previous = CultureInfo.CurrentCulture;
        // A "/" in a custom date format becomes the culture's own separator, which is "." in
        // Turkish, so the expected slashes prove invariant formatting.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            using var server = DateServer(MondayEarly);
            using var f = Services(server.BaseUrl + "/", server.BaseUrl + "/");
            var clock = GerenciaTempoServidor.Instance!;
            Assert.True(f.SettleUntil(() => clock.IsInitialized));
            string Tag(string t) => f.Store.Load<string>("Quarnel.txt?tag=" + t);
            // From 05:59:00 three of the texts land one second later and tempoFuturoFace on the
            // second itself. horarioCaseFree alone pads the day, "1/06" against "1/6", so the
            // formats cannot be merged.
            Assert.Equal("1/06/2025 05:59:01", Tag("horarioCaseFree"));
            Assert.Equal("1/6/2025 05:59:01", Tag("horarioCaseVitorias"));
            Assert.Equal("1/6/2025 05:59:01", Tag("tempoFuturo"));
            Assert.Equal("1/6/2025 05:59:00", Tag("tempoFuturoFace"));
            Assert.Equal(1, f.Store.Load<int>("Quarnel.txt?tag=unificaTempo"));

            // A second date, almost four weeks later, must leave the text alone: after the first
            // rewrite unificaTempo is 1 and the timers belong to the player's progress.
            clock.Apply(new DateTime(2025, 2, 1, 0, 0, 0, DateTimeKind.Utc), GerenciaTempoServidor.DeviceUtcNow, GerenciaTempoServidor.DeviceUtcNow);
            Assert.Equal("1/06/2025 05:59:01", Tag("horarioCaseFree"));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void PlainHttpTimeServersOffLoopbackAreNotAsked()
    {
        // Plain http is accepted for the loopback listeners in the other tests, so it is the host
        // that gets these addresses refused.
        using var f = Services("http://time.example/", "http://time.example/");
        var clock = GerenciaTempoServidor.Instance!;
        f.SettleUntil(() => false, 200);
        Assert.False(clock.IsInitialized);
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("not an https address"));
    }

    [Fact]
    public void ARefusedTimeServerIsReportedOnceHoweverOftenTheAlternationComesBackToIt()
    {
        using var f = Services("http://time.example/", "http://other.example/");
        Assert.NotNull(GerenciaTempoServidor.Instance);
        // A minute spans about seven delays of 8 s, so each address comes up several times, yet
        // only two refusals are logged, one per address.
        f.Host.StepSeconds(60);
        var refusals = f.Logs.Errors.Where(e => e.Message.Contains("not an https address")).Select(e => e.Message).ToList();
        Assert.Equal(2, refusals.Count);
        Assert.Contains(refusals, m => m.Contains("time.example"));
        Assert.Contains(refusals, m => m.Contains("other.example"));
    }

    [Fact]
    public void ADevelopmentStartTimeReadiesTheClockWithoutAskingAServerAndRunsOn()
    {
        var count = 0;
        using var server = new ScriptedHttpListener(_ =>
        {
            Interlocked.Increment(ref count);
            return ScriptedReply.Text(200, "", ("date", MondayEarly));
        });
        var start = new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc);
        // TrustedStart is static and is set before the clock exists; the finally block clears it,
        // or later tests would start from this date too.
        GerenciaTempoServidor.TrustedStart = start;
        try
        {
            using var f = Services(server.BaseUrl + "/", server.BaseUrl + "/");
            var clock = GerenciaTempoServidor.Instance!;
            f.Host.Step(2);
            Assert.True(clock.IsInitialized);
            var device0 = GerenciaTempoServidor.DeviceUtcNow;
            var now0 = clock.Now;
            f.Host.StepSeconds(30);
            clock.FetchServerTime();
            f.SettleUntil(() => false, 200);
            // Both clocks must advance by the same amount over the 30 s, so the start time is an
            // offset and not a frozen value.
            Assert.Equal(GerenciaTempoServidor.DeviceUtcNow - device0, clock.Now - now0);
            Assert.InRange((now0 - start).TotalSeconds, 0, 1);
            // Even the explicit FetchServerTime above sent nothing, so a development start time
            // replaces the servers completely.
            Assert.Equal(0, count);
        }
        finally
        {
            GerenciaTempoServidor.TrustedStart = null;
        }
    }
}
