/*
 * Turns a host's command-line arguments into an immutable options record, or into an error
 * message. Parse walks the arguments once from left to right, and its local function Value moves
 * the same index past an option's value. Each accepted option replaces the record with a changed
 * copy, so a repeated option takes its last value. The first bad argument ends the walk through
 * Fail. Limits are checked only in Parse; a record built directly in code can hold any values.
 */
using System.Globalization;

namespace Riffmarch.Engine.Hosting;

/// <summary>Options every host understands.</summary>
public sealed record EngineOptions
{
    /// <summary>
    /// Null leaves the choice to AppPaths.ResolveDataFolder, which EngineBootstrap calls with this
    /// value and the environment. Parse does not check the path; EngineBootstrap.DataFolderProblem
    /// can do that.
    /// </summary>
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>Frames step a manual clock by exactly <see cref="ManualFrameSeconds"/> each, unpaced, instead of wall time.</summary>
    public bool ManualFrameClock { get; init; }

    /// <summary>The mix goes to no sound device; the frame loop pulls it, so the DSP clock follows the frame clock.</summary>
    public bool ManualAudio { get; init; }

    /// <summary>The frame whose picture <see cref="Screenshot"/> takes; the last one when null.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>Print one line of frame statistics per scene at exit (and log it).</summary>
    public bool FrameStats { get; init; }

    /// <summary>Show the frame-statistics overlay from the start, in screenshots too.</summary>
    public bool FrameOverlay { get; init; }

    /// <summary>
    /// HeadlessHost has the same step as its own default and the usage text states it in words, so
    /// a change here has to be repeated in both.
    /// </summary>
    public const double ManualFrameSeconds = 1.0 / 60.0;

    public const string Usage = """
        Usage: riffmarch [options]
          --data-dir PATH     keep saves, settings and logs in PATH instead of the user's data folder
          --frames N          quit normally after N frames
          --screenshot PATH   write a PNG of the last frame to PATH
          --scene NAME        open the scene NAME instead of the boot scene
          --size WxH          initial window size in pixels (default 540x960)
          --screenshot-frame N  take the screenshot at frame N (the game runs on)
          --frame-clock manual  every frame is exactly 1/60 s of game time, unpaced (deterministic runs)
          --audio manual      mix to no sound device, pulled by the frame loop (the DSP clock follows the frames)
          --frame-stats       print frame statistics per scene at exit (interval, update, draw, collections)
          --frame-overlay     show the frame-statistics overlay (F3) from the start, screenshots included
          --help              show this text
        """;

    /// <summary>Parses the command line; on an error returns null and a message.</summary>
    public static EngineOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        // Both out values start in the no-error, no-help state, so the branches below set only
        // what differs.
        error = null;
        help = false;
        var options = new EngineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                // Takes the next argument and advances the loop index, so the loop does not read
                // it again as an option. An argument starting with "--" is left in place and null
                // is returned: "--scene --frame-stats" reports a missing scene name. A single dash
                // still counts as a value.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    // Returns at once, so later arguments go unchecked, while a bad one before it
                    // has already failed. The record is not null here, so the caller has to look
                    // at help as well.
                    help = true;
                    return options;
                case "--data-dir":
                    if (Value() is not { } dir) return Fail(out error, "--data-dir needs a path");
                    options = options with { DataDir = dir };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail, as do a
                    // missing value and one too large for an int. Zero parses and is caught by the
                    // second test.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return Fail(out error, "--frames needs a positive whole number");
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    if (Value() is not { } shot) return Fail(out error, "--screenshot needs a path");
                    options = options with { Screenshot = shot };
                    break;
                case "--scene":
                    if (Value() is not { } scene) return Fail(out error, "--scene needs a scene name");
                    options = options with { Scene = scene };
                    break;
                case "--frame-stats":
                    options = options with { FrameStats = true };
                    break;
                case "--frame-overlay":
                    options = options with { FrameOverlay = true };
                    break;
                case "--screenshot-frame":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var at) || at <= 0)
                        return Fail(out error, "--screenshot-frame needs a positive whole number");
                    options = options with { ScreenshotFrame = at };
                    break;
                case "--frame-clock":
                    switch (Value())
                    {
                        case "manual": options = options with { ManualFrameClock = true }; break;
                        // Restates the default, which lets a later "system" undo an earlier
                        // "manual".
                        case "system": options = options with { ManualFrameClock = false }; break;
                        default: return Fail(out error, "--frame-clock needs manual or system");
                    }
                    break;
                case "--audio":
                    switch (Value())
                    {
                        case "manual": options = options with { ManualAudio = true }; break;
                        case "device": options = options with { ManualAudio = false }; break;
                        default: return Fail(out error, "--audio needs manual or device");
                    }
                    break;
                case "--size":
                    var size = Value()?.Split('x');
                    // The length test comes first because it also catches a missing value and
                    // guards both indexes. "540x960" splits into 540 and 960; "540X960" stays one
                    // part and fails. Each side may be 100 to 8192 inclusive.
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                        return Fail(out error, "--size needs WIDTHxHEIGHT, for example 540x960");
                    options = options with { Width = w, Height = h };
                    break;
                default:
                    // Stray words land here too: an unquoted "--data-dir my folder" takes "my" and
                    // then fails on "folder".
                    return Fail(out error, $"unknown option {arg}");
            }
        }
        return options;
    }

    private static EngineOptions? Fail(out string error, string message)
    {
        // Sets the message and returns null together, so a branch can reject its argument in one
        // return statement.
        error = message;
        return null;
    }
}
