/*
 * Install sets raylib's log threshold and registers Write as its native callback, which formats
 * each line and passes it to Log by severity.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Riffmarch.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Riffmarch.Engine.Raylib;

/// <summary>Sends the backend's own log lines into the game's log instead of standard output.</summary>
internal static class RaylibTraceLog
{
    public static unsafe void Install(TraceLogLevel level)
    {
        RL.SetTraceLogLevel(level);
        RL.SetTraceLogCallback(&Write);
    }

    /// <summary>
    /// Called from native code through a function pointer, so it must stay static and cannot be
    /// called from C#.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
#pragma warning disable CA1031 // An exception must not cross back into native code; a lost log line is the lesser harm.
        try
        {
            // The text is a printf-style format and args its native argument list, so they must be
            // formatted together.
            var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception)
        {
        }
#pragma warning restore CA1031
    }
}
