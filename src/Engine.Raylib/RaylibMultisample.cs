using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Riffmarch.Engine.Core;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Riffmarch.Engine.Raylib;

/// <summary>Reports whether the window's framebuffer really multisamples, as the window asks it to.</summary>
internal static partial class RaylibMultisample
{
    private const int SampleBuffers = 0x80A8;
    private const int Samples = 0x80A9;
    private const int Multisample = 0x809D;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;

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

    /// <summary>
    /// Whether the samples really smooth edges: a driver may hand out a multisampled framebuffer and still cover every
    /// sample of a pixel alike (software renderers do), which costs the samples and gives hard edges.
    /// </summary>
    public static bool Report()
    {
        switch (Query())
        {
            case null: return false;
            case > 1 and var n:
                if (EdgesBlend())
                {
                    Log.Info($"Multisampling: {n} samples per pixel");
                    return true;
                }
                Log.Warning($"The framebuffer has {n} samples per pixel, but the driver covers them all alike: its edges stay hard");
                return false;
            default:
                Log.Warning("The display offers no multisampled framebuffer: polygon edges are drawn without smoothing");
                return false;
        }
    }

    /// <summary>Draws a slanted triangle into the back buffer and looks for a blended pixel along one row of it.</summary>
    private static unsafe bool EdgesBlend()
    {
        const int size = 32;
        if (RL.GetRenderHeight() < size || RL.GetRenderWidth() < size) return true;
        RL.ClearBackground(Color.Black);
        // Counter-clockwise on screen, as the backend draws front faces.
        RL.DrawTriangle(new Vector2(2, 2), new Vector2(9, size - 2), new Vector2(size - 2, 5), Color.White);
        Rlgl.DrawRenderBatchActive();
        var row = stackalloc byte[size * 4];
        ReadPixels(0, RL.GetRenderHeight() - size / 2, size, 1, Rgba, UnsignedByte, row);
        RL.ClearBackground(Color.Black);
        for (var x = 0; x < size; x++)
            if (row[x * 4] is > 16 and < 240) return true;
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glIsEnabled")]
    private static partial byte IsEnabled(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void Enable(int capability);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GetIntegerv(int name, int* value);
}
