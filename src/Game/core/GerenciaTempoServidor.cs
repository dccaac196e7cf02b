using System.Collections;
using System.Globalization;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Storage;
using Riffmarch.Tutorial;
using Velmora.Core;

namespace Riffmarch.Core;

/// <summary>
/// The trusted clock: device UTC corrected by the date a public web server states, so paying timers cannot be moved by
/// changing the system time. Also decides the double-reward day and, once per save, rewrites the timer texts.
/// </summary>
public sealed class GerenciaTempoServidor : AMonoSingletonInitializable<GerenciaTempoServidor>
{
    public const string MainServerSetting = "TimeServers.Main";
    public const string SecondaryServerSetting = "TimeServers.Secondary";
    public const string AttemptDelaySetting = "TimeServers.AttemptDelaySeconds";
    /// <summary>Off, the clock is not started at boot and the device clock is used (offline tests and runs).</summary>
    public const string EnabledSetting = "TimeServers.Enabled";
    private const string MainFile = PlayerIdRequest.MainFile;

    private TimeSpan? _serverNowDiff;

    public bool IsDoubleSunday { get; private set; }

    /// <summary>Server time minus device time, once a server has answered in this run.</summary>
    public TimeSpan? ServerNowDiff => _serverNowDiff;

    public static DateTime DeviceUtcNow => (EngineRuntime.CurrentOrNull?.Clock ?? TimeProvider.System).GetUtcNow().UtcDateTime;

    public DateTime Now => _serverNowDiff is { } d ? DeviceUtcNow + d : DeviceUtcNow;

    private static string MainServer => Settings.Current.GetString(MainServerSetting, "https://www.wikipedia.org/")!;
    private static string SecondaryServer => Settings.Current.GetString(SecondaryServerSetting, "https://www.debian.org/")!;
    public static float AttemptDelay => Math.Max(0.5f, Settings.Current.GetFloat(AttemptDelaySetting, 8f));

    /// <summary>
    /// A development start time (<c>--trusted-now</c>): the clock is made even with the time servers off, takes this
    /// date as a server's answer at its start and asks no server.
    /// </summary>
    public static DateTime? TrustedStart { get; set; }

    /// <summary>The clock is wanted this run: the time servers are on, or a development start time is given.</summary>
    public static bool IsWanted => TrustedStart is not null || Settings.Current.GetBool(EnabledSetting, false);

    protected override void Start()
    {
        if (TrustedStart is { } start)
        {
            var now = DeviceUtcNow;
            Apply(DateTime.SpecifyKind(start, DateTimeKind.Utc), now, now);
            Log.Info($"The trusted clock starts at {start:O} (--trusted-now); no time server is asked");
            return;
        }
        FetchServerTime();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) FetchServerTime();
    }

    private readonly HashSet<string> _refusedServers = new(StringComparer.Ordinal);

    public void FetchServerTime()
    {
        if (TrustedStart is null) StartRoutine(FetchRoutine(AttemptDelay));
    }

    private IEnumerator FetchRoutine(float attemptDelay)
    {
        var known = _serverNowDiff is not null;
        var server = MainServer;
        yield return Ask(server, attemptDelay);
        if (known) yield break;
        while (_serverNowDiff is null)
        {
            yield return new WaitForSecondsRealtime(attemptDelay);
            server = server == MainServer ? SecondaryServer : MainServer;
            yield return Ask(server, attemptDelay);
        }
    }

    private IEnumerator Ask(string server, float attemptDelay)
    {
        if (!IsTrustedServer(server))
        {
            // The alternation comes back to it every few seconds; once is enough to say so.
            if (_refusedServers.Add(server)) Log.Error($"Time server {server} is not an https address; it is not asked");
            yield break;
        }
        // A server that accepts and never answers must not stop the alternation.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(attemptDelay), EngineRuntime.Current.Clock);
        var t0 = DeviceUtcNow;
        var request = HttpService.Default.HeadAsync(server, timeout.Token);
        while (!request.IsCompleted) yield return null;
        var t1 = DeviceUtcNow;
        if (!request.IsCompletedSuccessfully || request.Result.Headers["date"] is not { } header) yield break;
        if (!DateTime.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)) yield break;
        Apply(date, t0, t1);
    }

    /// <summary>Takes a stated server date, sent between device times t0 and t1.</summary>
    internal void Apply(DateTime serverDate, DateTime t0, DateTime t1)
    {
        _serverNowDiff = serverDate + (t1 - t0) / 2 - t1;
        IsDoubleSunday = false;
        // A damaged or unwritable main file must not keep the clock from ever being ready.
        try
        {
            IsDoubleSunday = IsDoubleDay(serverDate) && TutorialGUI.TutorialFinished;
            RewriteTimersOnce(serverDate);
            if (!IsDoubleSunday && SaveStore.Current.Exists($"{MainFile}?tag=clicouDomingo"))
                SaveStore.Current.Delete($"{MainFile}?tag=clicouDomingo");
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The trusted clock could not update the saved timers ({e.Message}); it runs on");
        }
        IsInitialized = true;
    }

    /// <summary>Sunday, or Monday up to 05:59:59, in UTC.</summary>
    public static bool IsDoubleDay(DateTime utc) => utc.DayOfWeek == DayOfWeek.Sunday || utc.DayOfWeek == DayOfWeek.Monday && utc.Hour <= 5;

    private static void RewriteTimersOnce(DateTime date)
    {
        var store = SaveStore.Current;
        if (store.Exists($"{MainFile}?tag=unificaTempo")) return;
        var next = date.AddSeconds(1);
        store.Save(next.ToString("M/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture), $"{MainFile}?encrypt=true&tag=horarioCaseFree");
        var text = next.ToString("M/d/yyyy HH:mm:ss", CultureInfo.InvariantCulture);
        store.Save(text, $"{MainFile}?encrypt=true&tag=horarioCaseVitorias");
        store.Save(text, $"{MainFile}?encrypt=true&tag=tempoFuturo");
        store.Save(date.ToString("M/d/yyyy HH:mm:ss", CultureInfo.InvariantCulture), $"{MainFile}?encrypt=true&tag=tempoFuturoFace");
        store.Save(1, $"{MainFile}?encrypt=true&tag=unificaTempo");
    }

    private static bool IsTrustedServer(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
}
