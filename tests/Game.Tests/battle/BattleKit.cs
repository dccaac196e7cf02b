using Riffmarch.Core;
using Riffmarch.Platform.CrashReporting;
using Riffmarch.TestSupport;

namespace Game.Tests.Battle;

/// <summary>
/// A cancellable delay the test drives: waits it lets through end at once, the others wait for a release. By default
/// the pauses end at once and the 10-s request time-outs never do.
/// </summary>
public sealed class ScriptedDelay
{
    private readonly Func<TimeSpan, bool> _atOnce;
    private readonly List<(TimeSpan Span, TaskCompletionSource Done)> _held = [];

    public ScriptedDelay(Func<TimeSpan, bool>? atOnce = null) => _atOnce = atOnce ?? (s => s != TimeSpan.FromSeconds(10));

    public List<TimeSpan> Requested { get; } = [];

    public Task Delay(TimeSpan span, CancellationToken token)
    {
        lock (Requested) Requested.Add(span);
        if (_atOnce(span)) return Task.CompletedTask;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        token.Register(() => done.TrySetCanceled(token));
        lock (_held) _held.Add((span, done));
        return done.Task;
    }

    public int HeldCount(TimeSpan span)
    {
        lock (_held) return _held.Count(h => h.Span == span && !h.Done.Task.IsCompleted);
    }

    /// <summary>Ends every held wait of this length.</summary>
    public void Release(TimeSpan span)
    {
        lock (_held)
            foreach (var h in _held.Where(h => h.Span == span)) h.Done.TrySetResult();
    }
}

/// <summary>
/// A services fixture whose server requests go to a scripted listener (or a dead port), with a fake crash reporter
/// that is put back on dispose.
/// </summary>
public sealed class BattleKit : IDisposable
{
    private readonly ICrashReporter _previousCrashes = CrashReportingPlatform.Current;

    public BattleKit(Func<ScriptedRequest, ScriptedReply>? script, Action<Riffmarch.Engine.Core.Settings>? settings = null,
        Action<Riffmarch.Platform.RemoteConfigService.FakeRemoteConfigService>? remote = null, string? serverUrl = null)
    {
        Listener = script is null ? null : new ScriptedHttpListener(script);
        var baseUrl = serverUrl ?? Listener?.BaseUrl ?? $"http://127.0.0.1:{ScriptedHttpListener.FreePort()}";
        ServerRequests.ResetForNewRun();
        ServerRequests.ClearLocalServer();
        ServerRequests.IsOffline = false;
        F = new ServicesFixture((svc, _) =>
        {
            svc.Set("endpoint_url_format_map", $$"""{"*": "{{baseUrl}}/{0}"}""");
            remote?.Invoke(svc);
        },
            settings, hooks: RemoteConfigManager.InstallLoadHook);
        CrashReportingPlatform.Current = Crashes;
    }

    public ServicesFixture F { get; }
    public ScriptedHttpListener? Listener { get; }
    public FakeCrashReporter Crashes { get; } = new();

    public IReadOnlyList<System.Collections.Specialized.NameValueCollection> Forms(string endpoint) =>
        Listener is null ? [] : Listener.Requests.Where(r => r.Path == "/" + endpoint).Select(r => System.Web.HttpUtility.ParseQueryString(r.BodyText)).ToList();

    public static string[] Keys(ScriptedRequest r) =>
        r.BodyText.Split('&').Select(p => Uri.UnescapeDataString(p.Split('=')[0])).ToArray();

    private Riffmarch.Core.VariaveisDeJogo? _state;

    /// <summary>The game state without its save load, in a mode, the tutorial finished or not.</summary>
    public Riffmarch.Core.VariaveisDeJogo State(Riffmarch.Core.VariaveisDeJogo.GameMode mode, bool tutorialFinished = true)
    {
        var o = new Riffmarch.Engine.Objects.SceneObject(nameof(Riffmarch.Core.VariaveisDeJogo));
        o.SetActive(false);
        var state = o.AddComponent<Riffmarch.Core.VariaveisDeJogo>();
        state._loadSaveOnAwake = false;
        o.SetActive(true);
        state.CurrentGameMode = mode;
        F.Store.Save(tutorialFinished ? 10 : 3, "Quarnel.txt?encrypt=true&tag=tutorial");
        if (tutorialFinished) F.Store.Save(1, "Quarnel.txt?encrypt=true&tag=tutorialTerminado");
        return _state = state;
    }

    public void Dispose()
    {
        // The game state and the match controller are process-wide instances: gone before the next test.
        if (_state is { IsDestroyed: false }) Riffmarch.Engine.Objects.SceneObject.Destroy(_state.SceneObject);
        if (Riffmarch.Battle.PreencheDados.Instance is { } match) Riffmarch.Engine.Objects.SceneObject.Destroy(match.SceneObject);
        F.Host.Step();
        CrashReportingPlatform.Current = _previousCrashes;
        F.Dispose();
        Listener?.Dispose();
        ServerRequests.ResetForNewRun();
    }
}
