using Riffmarch.Dev;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Raylib;

namespace Riffmarch.Desktop;

#pragma warning disable RS0030 // The command line head: its usage, its errors and its listings are the console output.

public static class Program
{
    /// <summary>The usage in three sections (the window and the run, services and saves, playing a song), a blank line between them.</summary>
    public static string HelpText { get; } = string.Join(
        "\n\n", EngineOptions.Usage, "Services and saves:\n" + GameOptions.Usage, "Playing a song:\n" + Gameplay.GameplayDevOptions.Usage);

    public static int Main(string[] args)
    {
        // The embedded game server runs as this program's child (see LocalGameServer.ChildCommand); the child's whole
        // life is this one wait.
        if (args is [GameServer.ChildMode.Flag]) return GameServer.ChildMode.Run(Console.In, Console.Out, Console.Error).GetAwaiter().GetResult();
        StartupTimeline.Mark("runtime");
        var dev = Gameplay.GameplayDevOptions.Extract(args, out var afterDev, out var devError);
        Gameplay.GameplayDevOptions.Current = dev;
        var game = GameOptions.Extract(afterDev, out var rest, out var gameError);
        string? error = devError ?? gameError;
        var help = false;
        var options = error is null ? EngineOptions.Parse(rest, out error, out help) : null;
        if (help)
        {
            Console.WriteLine(HelpText);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine($"riffmarch: {error}");
            Console.Error.WriteLine(HelpText);
            return 2;
        }
        if (game.FindOpponent && dev.SongId is null)
        {
            Console.Error.WriteLine("riffmarch: --find-opponent needs --song");
            return 2;
        }
        if (EngineBootstrap.DataFolderProblem(options.DataDir, mustWrite: !game.InspectSave) is { } problem)
        {
            Console.Error.WriteLine($"riffmarch: {problem}");
            return 2;
        }
        if (!game.IsListing && !RaylibHost.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(RaylibHost.NoDisplayMessage);
            return 3;
        }
        // The listing is the output; only warnings and errors join it on the console.
        if (game.IsListing) ConsoleLogSink.Instance.MinimumLevel = LogLevel.Warning;
        EngineBootstrap.InitializeLog(options, readOnlyData: game.InspectSave);
        StartupTimeline.Mark("log");
        var listing = game.IsListing;
        var jitProfile = listing ? null : StartJitProfile();
        // The settings, then the saves, the preferences and the platform services, are read on workers while the window
        // opens; what needs them waits for them.
        if (listing) LoadSettings();
        var settings = listing ? Task.CompletedTask : Task.Run(LoadSettings);
        if (game.ServerUrl is { } serverUrl)
        {
            settings.Wait();
            if (!Core.ServerRequests.IsAllowedServer(serverUrl))
            {
                Console.Error.WriteLine($"riffmarch: --server-url must be loopback http or https on Server.AllowedHosts: {serverUrl}");
                EngineBootstrap.Shutdown();
                return 2;
            }
        }
        var services = listing ? Task.CompletedTask : settings.ContinueWith(_ => OpenServices(game), TaskScheduler.Default);
        if (listing) OpenServices(game);
        else
        {
            var menuFirst = dev.SongId is null && options.Scene is null;
            settings.ContinueWith(_ => StartPreloads(menuFirst), TaskScheduler.Default);
        }
        // The song check reads the catalogue, which reads the settings.
        if (dev.SongId is not null) settings.Wait();
        try
        {
            if (dev.SongId is not null && dev.CheckSong(Songs.SongCatalogue.Current) is { } songError)
            {
                Console.Error.WriteLine($"riffmarch: {songError}");
                return 2;
            }
            if (dev.SongId is not null) StartupTimeline.Mark("song check");
            if (game.PrintConfig) return ConfigPrinter.Run(Console.Out);
            if (game.InspectSave) return SaveInspector.Run(Console.Out, Console.Error);
            if (game.FindOpponent) return OpponentFinder.Run(dev, game, Console.Out, Console.Error);
            Core.LocalGameServer.ChildCommand = ServerChildCommand;
            return RaylibHost.Run(options, GameSetup.Title, waitForSettings: settings.Wait, configure: runtime =>
            {
                services.GetAwaiter().GetResult();
                StartupTimeline.Mark("services");
                GameSetup.Configure(runtime);
                dev.Install(runtime);
                if (options.Scene is { } scene && !runtime.Scenes.Has(scene))
                    throw new StartRefusedException($"no scene named \"{scene}\"; the scenes are: {string.Join(", ", GameSetup.SceneNames(runtime))}");
            });
        }
        catch (StartRefusedException e)
        {
            Console.Error.WriteLine($"riffmarch: {e.Message}");
            return 2;
        }
        finally
        {
            // A start refused before the window still lets the services finish opening before they are closed.
            try { services.Wait(); }
            catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "Opening the saves and the services failed"); }
            jitProfile?.Finish();
            EngineBootstrap.Shutdown();
        }
    }

    /// <summary>How long a start is recorded for the next one: the boot and the first scenes, not a whole session.</summary>
    private static readonly TimeSpan JitRecordTime = TimeSpan.FromSeconds(15);

    /// <summary>Plays back what the last start compiled, on a spare core while the window opens, and records this one.</summary>
    private static StartupJitProfile? StartJitProfile()
    {
        if (StartupJitProfile.ResolveFolder(Environment.GetEnvironmentVariable) is not { } folder) return null;
        var profile = StartupJitProfile.Begin(folder, new RuntimeJitProfiler(), Environment.ProcessId, DateTime.UtcNow);
        if (profile is not null) _ = Task.Delay(JitRecordTime).ContinueWith(_ => profile.Finish(), TaskScheduler.Default);
        return profile;
    }

    /// <summary>This program again, in its server mode: the same executable, or the same assembly under the dotnet host.</summary>
    private static System.Diagnostics.ProcessStartInfo ServerChildCommand()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(process);
        if (Path.GetFileNameWithoutExtension(process) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(GameServer.ChildMode.Flag);
        return start;
    }

    /// <summary>The settings, or the built-in values with the reason logged: a worker's failure must not stop the start.</summary>
    private static void LoadSettings()
    {
        try { EngineBootstrap.LoadSettings(); }
        catch (Exception e) { Log.Exception(e, "Reading the settings failed; the built-in values are used"); }
    }

    private static void OpenServices(GameOptions game)
    {
        EngineBootstrap.InitializeServices();
        GameSetup.OpenPlatformServices(game);
    }

    /// <summary>Reads what the first scene needs but no window does on workers, while the main thread opens the window.</summary>
    /// <param name="menuFirst">The menu comes first: only its band page shows the band's sheets, whose decoded pixels
    /// (some 20 MB) would otherwise sit undrawn through a song started straight from the command line.</param>
    private static void StartPreloads(bool menuFirst)
    {
        _ = Task.Run(static () => Preload("the song catalogue", static () => _ = Songs.SongCatalogue.Current));
        _ = Task.Run(static () => Preload("the UI sprites", Engine.UI.SpriteRegistry.EnsureLoaded));
        if (menuFirst) _ = Task.Run(static () => Preload("the band's pictures", Band.BandArt.Preload));
    }

    private static void Preload(string what, Action load)
    {
        try { load(); }
        catch (Exception e) { Log.Exception(e, $"Preloading {what} failed; it is read when first needed"); }
    }
}
