using System.Globalization;

namespace Riffmarch.Engine;

/// <summary>Options every host understands.</summary>
public sealed record EngineOptions
{
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    public const string Usage = """
        Usage: riffmarch [options]
          --data-dir PATH     keep saves, settings and logs in PATH instead of the user's data folder
          --frames N          quit normally after N frames
          --screenshot PATH   write a PNG of the last frame to PATH
          --scene NAME        open the scene NAME instead of the boot scene
          --size WxH          initial window size in pixels (default 540x960)
          --help              show this text
        """;

    /// <summary>Parses the command line; on an error returns null and a message.</summary>
    public static EngineOptions? Parse(IReadOnlyList<string> args, out string? error, out bool help)
    {
        error = null;
        help = false;
        var options = new EngineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    help = true;
                    return options;
                case "--data-dir":
                    if (Value() is not { } dir) return Fail(out error, "--data-dir needs a path");
                    options = options with { DataDir = dir };
                    break;
                case "--frames":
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
                case "--size":
                    var size = Value()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], out var w) || !int.TryParse(size[1], out var h) || w < 100 || h < 100 || w > 8192 || h > 8192)
                        return Fail(out error, "--size needs WIDTHxHEIGHT, for example 540x960");
                    options = options with { Width = w, Height = h };
                    break;
                default:
                    return Fail(out error, $"unknown option {arg}");
            }
        }
        return options;
    }

    private static EngineOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }
}
