using System.ComponentModel;
using System.Diagnostics;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.GameServer;

namespace Riffmarch.Core;

/// <summary>
/// The embedded game server run as a child process of the game, as the remote server it stands in for would be: its
/// web host and store cost the game's own process nothing. It takes its options on its standard input and stops when
/// that input closes — at the game's quit, or when the game dies — so it never outlives the game; its lines join the
/// game's log.
/// </summary>
public sealed class GameServerChild : IDisposable
{
    /// <summary>How long a stop waits for the child to close its store before it is killed.</summary>
    public static readonly TimeSpan StopWait = TimeSpan.FromSeconds(3);

    private readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<Process?> _process;
    private int _disposed;

    private GameServerChild(ProcessStartInfo command, Func<GameServerOptions> options) =>
        // Starting a process takes a few milliseconds, and reading the options loads the server's types; the main
        // thread waits for neither.
        _process = Task.Run(() => Start(command, options));

    /// <summary>
    /// Starts the child with the options <paramref name="options"/> gives, asked on the worker that starts it;
    /// <see cref="Address"/> completes once it listens, or fails with the reason it did not.
    /// </summary>
    public static GameServerChild Launch(ProcessStartInfo command, Func<GameServerOptions> options)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(options);
        return new GameServerChild(command, options);
    }

    public Task<Uri> Address => _address.Task;

    private Process? Start(ProcessStartInfo command, Func<GameServerOptions> readOptions)
    {
        GameServerOptions options;
        try { options = readOptions(); }
        catch (Exception e)
        {
            Log.Exception(e, "The game server's options could not be read; server requests fail this run");
            _address.TrySetException(new IOException("the game server's options could not be read", e));
            return null;
        }
        command.RedirectStandardInput = true;
        command.RedirectStandardOutput = true;
        command.RedirectStandardError = true;
        command.UseShellExecute = false;
        var process = new Process { StartInfo = command, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => OutputLine(e.Data);
        process.ErrorDataReceived += (_, e) => ErrorLine(e.Data);
        process.Exited += (_, _) => Ended(process);
        try
        {
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.StandardInput.WriteLine(JsonSerializer.Serialize(ChildStart.From(options)));
            process.StandardInput.Flush();
            return process;
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            Log.Error($"The game server process could not be started ({e.Message})");
            _address.TrySetException(new IOException("the game server process could not be started", e));
            process.Dispose();
            return null;
        }
    }

    private void OutputLine(string? line)
    {
        if (line is null) return;
        if (line.StartsWith(ChildMode.ListeningPrefix, StringComparison.Ordinal)
            && Uri.TryCreate(line[ChildMode.ListeningPrefix.Length..], UriKind.Absolute, out var address) && address.IsLoopback)
        {
            Log.Info($"Game server process listening on {address.GetLeftPart(UriPartial.Authority)}");
            _address.TrySetResult(address);
            return;
        }
        Log.Info(line);
    }

    private static void ErrorLine(string? line)
    {
        if (line is null) return;
        if (line.StartsWith(ChildMode.ErrorPrefix, StringComparison.Ordinal)) Log.Error(line[ChildMode.ErrorPrefix.Length..]);
        else if (line.StartsWith(ChildMode.WarningPrefix, StringComparison.Ordinal)) Log.Warning(line[ChildMode.WarningPrefix.Length..]);
        else Log.Warning($"Game server process: {line}");
    }

    private void Ended(Process process)
    {
        var code = process.ExitCode;
        if (_address.TrySetException(new IOException($"the game server process ended before it listened (exit code {code})")))
            Log.Error($"The game server process ended before it listened (exit code {code}); server requests fail this run");
        else if (Volatile.Read(ref _disposed) == 0)
            Log.Error($"The game server process ended (exit code {code}); server requests fail from now on");
    }

    /// <summary>Closes the child's input, which stops it; one that has not ended after <see cref="StopWait"/> is killed.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
#pragma warning disable RS0030 // The start takes milliseconds and needs no other thread of the game's to end.
        var process = _process.GetAwaiter().GetResult();
#pragma warning restore RS0030
        if (process is null) return;
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(StopWait))
            {
                Log.Warning($"The game server process did not stop within {StopWait.TotalSeconds:0} s; it is ended");
                process.Kill(entireProcessTree: true);
                process.WaitForExit(StopWait);
            }
            // The last lines of its log are read before the process is let go.
            if (process.HasExited) process.WaitForExit();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Win32Exception)
        {
            Log.Warning($"Stopping the game server process: {e.Message}");
        }
        finally
        {
            process.Dispose();
        }
    }
}
