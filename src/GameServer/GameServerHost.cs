/*
 * Runs an HTTP server on the loopback address and answers form posts from a game store. The
 * constructor queues StartCore on the thread pool; it opens the store, may import seeds, builds
 * the endpoints and then starts Kestrel, reporting the result through the address task. A POST
 * passes from Handle to Answer, which checks it and calls the endpoint, and Handle writes the
 * reply. Disposal first awaits the start, so the fields StartCore fills are settled, then stops
 * the web app before it closes the store that running requests use.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Riffmarch.GameServer;

/// <summary>
/// The game server on 127.0.0.1: every endpoint at "/{name}" and "/{name}.php", HEAD and GET "/" for the date.
/// <see cref="Launch"/> starts it on the thread pool; <see cref="Address"/> completes once it listens.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// 262,144 bytes. Kestrel, the form reader and the early Content-Length check in Answer share
    /// this bound, so change it here and not at one of them.
    /// </summary>
    public const int MaxBodyBytes = 256 * 1024;
    public const string StoreFolder = "game-server";
    public const string StoreFile = "server.db";

    private readonly GameServerOptions _options;
    /// <summary>
    /// Continuations run asynchronously so that code awaiting the address does not run inside
    /// StartCore. A continuation that blocked on Dispose there would wait for a start that cannot
    /// finish.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// StartCore hands its failures to the address task, so DisposeAsync can await this one after a
    /// failed start too.
    /// </summary>
    private readonly Task _start;
    private WebApplication? _app;
    private SqliteGameStore? _store;
    private GameEndpoints? _endpoints;
    /// <summary>
    /// 0 until the first disposal, then 1; swapped atomically so that two racing disposals cannot
    /// both run the shutdown.
    /// </summary>
    private int _disposed;

    private GameServerHost(GameServerOptions options)
    {
        _options = options;
        _start = Task.Run(StartCore);
    }

    /// <summary>Starts the server in the background; a failure to start ends <see cref="Address"/> with it.</summary>
    public static GameServerHost Launch(GameServerOptions options)
    {
        // Checked here so that null throws at the caller instead of surfacing later through the
        // address.
        ArgumentNullException.ThrowIfNull(options);
        return new GameServerHost(options);
    }

    /// <summary>Starts the server and waits until it listens.</summary>
    public static async Task<GameServerHost> StartAsync(GameServerOptions options)
    {
        var host = Launch(options);
        try
        {
            await host.Address.ConfigureAwait(false);
        }
        catch
        {
            // A start can fail after the store was opened, for example on a port already in use,
            // so the host is disposed before the error goes on.
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return host;
    }

    /// <summary>The base address ("http://127.0.0.1:port") once listening.</summary>
    public Task<Uri> Address => _address.Task;

    /// <summary>The base address without a final slash; only once listening.</summary>
    public string BaseUrl => Address.IsCompletedSuccessfully
        ? Address.Result.ToString().TrimEnd('/')
        : throw new InvalidOperationException("the game server is not listening yet");

    /// <summary>
    /// Set early in StartCore, so it can be readable before the address completes.
    /// </summary>
    public IGameStore Store => _store ?? throw new InvalidOperationException("the game server has not opened its store");

    /// <summary>The store file under a data folder.</summary>
    public static string StorePathIn(string dataFolder) => Path.Combine(dataFolder, StoreFolder, StoreFile);

    private async Task StartCore()
    {
        try
        {
            var watch = Stopwatch.StartNew();
            // Kept in the field at once, so that disposal closes the store even when a later step
            // of the start throws.
            _store = OpenStore();
            if (_options.ImportSeeds) ImportSeeds(_store);
            _endpoints = new GameEndpoints(_store, _options);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
            // Without providers the framework's own messages go nowhere; the server reports
            // through the log in its options.
            builder.Logging.ClearProviders();
            // A quitting game waits for the stop; open requests get a moment, not the default half minute.
            builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // Reading a body beyond this raises BadHttpRequestException with status 413, which
                // Answer passes on.
                k.Limits.MaxRequestBodySize = MaxBodyBytes;
                // Loopback only, in every mode: the forms carry the access words.
                k.Listen(IPAddress.Loopback, _options.Port);
            });
            // The form reader has limits of its own. Breaking one raises InvalidDataException,
            // which Answer turns into 400.
            builder.Services.Configure<Microsoft.AspNetCore.Http.Features.FormOptions>(o =>
            {
                o.MultipartBodyLengthLimit = MaxBodyBytes;
                o.ValueLengthLimit = MaxBodyBytes;
            });
            var app = builder.Build();
            app.MapMethods("/", ["GET", "HEAD"], static (HttpContext _) => Results.Ok());
            // The pattern takes one path segment, so "/a/b" does not match it and falls through to
            // the 404 below.
            app.MapPost("/{name}", Handle);
            app.MapFallback(static (HttpContext c) => Results.StatusCode(StatusCodes.Status404NotFound));
            await app.StartAsync().ConfigureAwait(false);
            _app = app;
            // With port 0 the system picks the port during the start, so the real address has to
            // be read back from the server.
            var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var uri = new Uri(listening.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
            _options.Log.Info($"Game server listening on {uri.ToString().TrimEnd('/')} ({watch.ElapsedMilliseconds} ms)");
            _address.TrySetResult(uri);
        }
        catch (Exception e)
        {
            _options.Log.Error($"The game server did not start: {e.Message}");
            // The exception ends the address task, and StartCore itself completes normally.
            _address.TrySetException(e);
        }
    }

    private SqliteGameStore OpenStore()
    {
        if (_options.StorePath is null) return SqliteGameStore.InMemory();
        var store = SqliteGameStore.OpenFile(_options.StorePath, _options.Clock, out var damaged);
        if (damaged is not null)
            _options.Log.Error($"The game server's store would not open; it is kept as {Path.GetFileName(damaged)} and a fresh one is started");
        return store;
    }

    /// <summary>
    /// A seed that cannot be parsed does not stop the server. Parsing comes before the store is
    /// touched, so such a failure changes nothing in it.
    /// </summary>
    private void ImportSeeds(SqliteGameStore store)
    {
        try
        {
            var seeds = SeedData.Parse(_options.SeedJson ?? SeedData.ShippedJson());
            // Seeds pass the same check as uploads: a record the client cannot play is never served.
            var usable = seeds.Records.Where(r => BattleRecordCheck.Check(r.Json, r.Song, r.Owner, out _) is not null).ToList();
            // With 10 records of which 8 pass, this reports 2 and the import goes on with the 8.
            if (usable.Count < seeds.Records.Count)
                _options.Log.Error($"{seeds.Records.Count - usable.Count} seeded opponent records are unusable and are left out");
            // False means this seed version is already in the store, so the line is logged only
            // when something was replaced.
            if (store.ImportSeeds(seeds.Version, seeds.Players, usable))
                _options.Log.Info($"Game server seeded with {seeds.Players.Count} players and {usable.Count} opponent records");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _options.Log.Error($"The game server's seed could not be read ({e.Message}); the store keeps what it has");
        }
    }

    private async Task Handle(HttpContext context, string name)
    {
        var watch = Stopwatch.StartNew();
        // Cuts the four characters of a lower-case ".php", so "x.php" and "x" reach the same
        // endpoint; "x.PHP" stays whole.
        var endpointName = name.EndsWith(".php", StringComparison.Ordinal) ? name[..^4] : name;
        // Not null here, because StartCore sets the endpoints before the server accepts requests.
        var endpoint = _endpoints!.Find(endpointName);
        var reply = await Answer(context, endpoint).ConfigureAwait(false);
        context.Response.StatusCode = reply.Status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        if (reply.Text.Length > 0) await context.Response.WriteAsync(reply.Text, Encoding.UTF8).ConfigureAwait(false);
        if (_options.LogRequests)
        {
            var time = _options.Clock.GetUtcNow().ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // Logs the endpoint's own name or a fixed text, not the path the client sent. The time
            // comes from the injected clock, the duration from a real stopwatch.
            _options.Log.Info($"{time} {(endpoint is null ? "(unknown path)" : endpoint.Name)} {reply.Status} {watch.ElapsedMilliseconds} ms");
        }
    }

    /// <summary>
    /// Checks run from cheap to costly: declared size, endpoint, form, access word, then the
    /// fields. The first that fails decides the status.
    /// </summary>
    private async Task<EndpointReply> Answer(HttpContext context, EndpointInfo? endpoint)
    {
        // A chunked request has no length, and comparing null gives false; Kestrel's limit then
        // applies while the body is read.
        if (context.Request.ContentLength > MaxBodyBytes) return new EndpointReply(StatusCodes.Status413PayloadTooLarge, "");
        if (endpoint is null) return EndpointReply.NotFound;
        IFormCollection form;
        try
        {
            // A body of another content type is not read; the request goes on with no fields.
            form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync().ConfigureAwait(false) : FormCollection.Empty;
        }
        catch (BadHttpRequestException e)
        {
            return new EndpointReply(e.StatusCode == StatusCodes.Status413PayloadTooLarge ? e.StatusCode : StatusCodes.Status400BadRequest, "");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException)
        {
            _options.Log.Warning($"{endpoint.Name}: the form could not be read");
            return new EndpointReply(StatusCodes.Status400BadRequest, "");
        }
        var fields = new FormFields(form);
        if (!_endpoints!.HasWord(endpoint, fields)) return new EndpointReply(StatusCodes.Status403Forbidden, "");
        try
        {
            if (endpoint.SendsAction) fields.OneOf("action", "send");
            return endpoint.Handle(fields);
        }
        catch (FieldException e)
        {
            // Names the field but leaves its value out of the log.
            _options.Log.Warning($"{endpoint.Name}: field \"{e.Field}\" refused");
            return new EndpointReply(StatusCodes.Status400BadRequest, "");
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            _options.Log.Error($"{endpoint.Name}: the store failed ({e.SqliteErrorCode})");
            return new EndpointReply(StatusCodes.Status500InternalServerError, "");
        }
    }

    public async ValueTask DisposeAsync()
    {
        // A later call returns at once and does not wait for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            // Disposing during the start waits for it; otherwise a store or listener could appear
            // after the cleanup.
            await _start.ConfigureAwait(false);
            if (_app is not null)
            {
                await _app.StopAsync().ConfigureAwait(false);
                await _app.DisposeAsync().ConfigureAwait(false);
            }
        }
        finally
        {
            // In a finally block so that the store is closed even when stopping the web app
            // throws.
            _store?.Dispose();
        }
    }

    /// <summary>Stops the server; the stop needs no other thread, so waiting for it here is safe.</summary>
    public void Dispose()
    {
#pragma warning disable RS0030 // Kestrel's stop runs on the thread pool, never on the caller's thread.
        // GetResult rethrows the original exception, where Wait would wrap it in an
        // AggregateException.
        Task.Run(async () => await DisposeAsync().ConfigureAwait(false)).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }
}
