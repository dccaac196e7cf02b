using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Runtime;

/// <summary>The portrait reference resolution every screen is laid out in.</summary>
public static class UiScale
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    /// <summary>Window pixels per reference unit: min(w/720, h/1280).</summary>
    public static float For(int width, int height) =>
        width <= 0 || height <= 0 ? 1f : MathF.Min(width / ReferenceWidth, height / ReferenceHeight);

    public static float Current => EngineRuntime.CurrentOrNull is { } rt ? For(rt.Screen.Width, rt.Screen.Height) : 1f;
}

public static class Screen
{
    public static int Width => EngineRuntime.Current.Screen.Width;
    public static int Height => EngineRuntime.Current.Screen.Height;

    /// <summary>Pixels kept free at the top and bottom of the window, read from "Screen.SafeAreaInset" unless set here.</summary>
    public static float? SafeAreaInsetOverride { get; set; }

    public static float SafeAreaInset => SafeAreaInsetOverride ?? Math.Max(0f, Settings.Current.GetFloat("Screen.SafeAreaInset", 0f));

    /// <summary>The drawable part of the window in pixels from the bottom-left corner: the whole window less the inset.</summary>
    public static Rect SafeArea
    {
        get
        {
            var w = Width;
            var h = Height;
            var inset = MathF.Min(SafeAreaInset, h / 2f);
            return new Rect(0, inset, w, h - inset * 2);
        }
    }

    /// <summary>Dots per inch such that one point is one reference unit.</summary>
    public static float Dpi => 160f * UiScale.Current;
}
