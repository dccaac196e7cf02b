/*
 * Starts the game in a window: it parses the options, checks for a display, initialises the engine
 * and returns the host's result as exit code. Help ends with 0, bad options with 2 and a missing
 * display with 3, all before the engine is initialised.
 */
using Riffmarch.Engine;
using Riffmarch.Engine.Backends.Raylib;

namespace Riffmarch;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = EngineOptions.Parse(args, out var error, out var help);
        if (help)
        {
            Console.WriteLine(EngineOptions.Usage);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine($"riffmarch: {error}");
            Console.Error.WriteLine(EngineOptions.Usage);
            return 2;
        }
        if (!RaylibHost.HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(RaylibHost.NoDisplayMessage);
            return 3;
        }
        EngineBootstrap.Initialize(options);
        try
        {
            return RaylibHost.Run(options, GameSetup.Title, runtime =>
            {
                GameSetup.Configure(runtime);
                // Scene names are known only after Configure, so this check cannot move up to the
                // parsing.
                if (options.Scene is { } scene && !runtime.Scenes.Has(scene))
                    throw new ArgumentException($"No scene named \"{scene}\"; known scenes: {string.Join(", ", GameSetup.SceneNames(runtime))}");
            });
        }
        finally
        {
            // Runs even when the host throws.
            EngineBootstrap.Shutdown();
        }
    }
}
