using System.Runtime.InteropServices;
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Raylib;

/// <summary>Reports whether the window's framebuffer really multisamples, as the window asks it to.</summary>
internal static partial class RaylibMultisample
{
    private const int SampleBuffers = 0x80A8;
    private const int Samples = 0x80A9;
    private const int Multisample = 0x809D;

    /// <summary>The samples per pixel of the current context's framebuffer, or null where it cannot be asked.</summary>
    public static unsafe int? Query()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            int buffers = 0, samples = 0;
            GetIntegerv(SampleBuffers, &buffers);
            GetIntegerv(Samples, &samples);
            if (buffers <= 0) return 0;
            // The framebuffer has the samples; they smooth edges only while multisampling is switched on.
            if (IsEnabled(Multisample) == 0) Enable(Multisample);
            return IsEnabled(Multisample) != 0 ? samples : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public static void Report()
    {
        switch (Query())
        {
            case null: break;
            case > 1 and var n: Log.Info($"Multisampling: {n} samples per pixel"); break;
            default: Log.Warning("The display offers no multisampled framebuffer: polygon edges are drawn without smoothing"); break;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glIsEnabled")]
    private static partial byte IsEnabled(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GetIntegerv(int name, int* value);
}
