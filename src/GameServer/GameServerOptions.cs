namespace Riffmarch.GameServer;

/// <summary>Where the server's lines go: the game's log when embedded, the console when standalone.</summary>
public interface IServerLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>A log made of three callbacks.</summary>
public sealed class DelegateServerLog(Action<string> info, Action<string> warning, Action<string> error) : IServerLog
{
    public static readonly DelegateServerLog None = new(_ => { }, _ => { }, _ => { });

    public void Info(string message) => info(message);
    public void Warning(string message) => warning(message);
    public void Error(string message) => error(message);
}

/// <summary>Everything the server is started with; tests inject the clock, the random source and the store.</summary>
public sealed record GameServerOptions
{
    public const int DefaultStandalonePort = 5080;

    /// <summary>The loopback port; 0 takes a free one (read back from <see cref="GameServerHost.BaseUrl"/>).</summary>
    public int Port { get; init; }

    /// <summary>The store file; null keeps the store in memory.</summary>
    public string? StorePath { get; init; }

    /// <summary>The client access words by name, "sw1" to "sw6".</summary>
    public IReadOnlyDictionary<string, string> AccessWords { get; init; } = new Dictionary<string, string>();

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Draws new player ids and opponents; seeded in tests.</summary>
    public Random Random { get; init; } = Random.Shared;

    public int MinClientVersion { get; init; } = 180;
    public int SeasonLengthDays { get; init; } = 28;
    public DateTimeOffset SeasonStart { get; init; } = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A fixed season number (the "--season" option) instead of the one the clock gives.</summary>
    public int? Season { get; init; }

    /// <summary>Seeds the store with the shipped computer-played opponents.</summary>
    public bool ImportSeeds { get; init; } = true;

    /// <summary>A seed text to use instead of the shipped one (tests).</summary>
    public string? SeedJson { get; init; }

    /// <summary>Logs every answered request (time, endpoint, status, ms).</summary>
    public bool LogRequests { get; init; } = true;

    public IServerLog Log { get; init; } = DelegateServerLog.None;
}
