using System.Globalization;
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Text;

namespace Riffmarch.Engine.UI;

/// <summary>
/// The development overlay in the top-left corner: the frame-time graph of the last frames and the current figures,
/// switched on and off with a key (the setting "Dev.FrameStatsKey", F3 by default). It is drawn after everything else
/// and, unless it was asked for at start, left out of the frames a host captures.
/// </summary>
public sealed class FrameStatsOverlay : IDrawPass, IFrameSystem
{
    public const string KeySetting = "Dev.FrameStatsKey";
    public const Key DefaultKey = Key.F3;

    private const int GraphFrames = 120;
    private const float BarWidth = 2f;
    private const float GraphHeight = 48f;
    private const float GraphMaxMs = 50f;
    private const int FontPixels = 13;
    private const string Glyphs = "0123456789.:/%- abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private static readonly Color Panel = new(0f, 0f, 0f, 0.72f);
    private static readonly Color OnTime = Color.FromHex("#4cd964");
    private static readonly Color Late = Color.FromHex("#ff9f0a");
    private static readonly Color Dropped = Color.FromHex("#ff3b30");
    private static readonly Color Guide = new(1f, 1f, 1f, 0.35f);

    private readonly Key _key;
    private readonly char[] _line = new char[64];
    private int _length;
    private FontFace? _face;

    private FrameStatsOverlay(Key key, bool visible, bool inCaptures)
    {
        _key = key;
        Visible = visible;
        InCaptures = inCaptures;
    }

    public int Order => int.MaxValue;

    public bool Visible { get; set; }

    /// <summary>Drawn into captured frames too (it was asked for at start).</summary>
    public bool InCaptures { get; }

    /// <summary>Set by the host for a frame it captures, so the overlay stays out of the picture.</summary>
    public bool Capturing { get; set; }

    /// <summary>Adds the overlay to a runtime; <paramref name="showAtStart"/> also puts it into captured frames.</summary>
    public static FrameStatsOverlay Install(EngineRuntime runtime, bool showAtStart)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var overlay = new FrameStatsOverlay(KeyFromSettings(Settings.Current), showAtStart, showAtStart);
        runtime.AddDrawPass(overlay);
        runtime.AddSystem(FramePhase.AfterInput, overlay);
        return overlay;
    }

    /// <summary>The toggle key a setting names; a name that is not a key is reported and F3 is used.</summary>
    public static Key KeyFromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var name = settings.GetString(KeySetting, null);
        if (string.IsNullOrWhiteSpace(name)) return DefaultKey;
        if (Enum.TryParse<Key>(name.Trim(), ignoreCase: true, out var key) && Enum.IsDefined(key) && !int.TryParse(name, out _)) return key;
        Log.Error($"The setting \"{KeySetting}\" names no key (\"{name}\"); the frame statistics use {DefaultKey}");
        return DefaultKey;
    }

    void IFrameSystem.Run(EngineRuntime runtime)
    {
        if (runtime.Input.GetKeyDown(_key)) Visible = !Visible;
    }

    void IDrawPass.Draw(EngineRuntime runtime, IRenderer renderer)
    {
        if (!Visible || (Capturing && !InCaptures)) return;
        _face ??= new FontFile("overlay", UiFonts.LatinRegular.File.Data).Face(FontPixels, runtime.Rasterizer, Codepoints());
        var stats = runtime.FrameStats;
        var target = (float)stats.TargetIntervalMs;
        const float x0 = 6f, y0 = 6f, pad = 6f;
        var width = GraphFrames * BarWidth + pad * 2;
        var lineHeight = _face.LineHeight + 2;
        var height = pad * 2 + GraphHeight + 4 + lineHeight * 3;
        renderer.DrawRect(new Rect(x0, y0, width, height), Panel);

        // The graph: one bar per frame, newest on the right, with guides at the target and at 1.5 times it.
        var baseY = y0 + pad + GraphHeight;
        var n = Math.Min(stats.Count, GraphFrames);
        float worst = 0, sum = 0, updateMax = 0, drawMax = 0;
        for (var i = 0; i < n; i++)
        {
            var s = stats.Recent(i);
            var h = MathF.Min(s.IntervalMs / GraphMaxMs, 1f) * GraphHeight;
            var colour = s.IntervalMs > target * 1.5f ? Dropped : s.IntervalMs > target * 1.1f ? Late : OnTime;
            renderer.DrawRect(new Rect(x0 + pad + (GraphFrames - 1 - i) * BarWidth, baseY - h, BarWidth, h), colour);
            worst = MathF.Max(worst, s.IntervalMs);
            sum += s.IntervalMs;
            updateMax = MathF.Max(updateMax, s.UpdateMs);
            drawMax = MathF.Max(drawMax, s.DrawMs);
        }
        foreach (var guide in (ReadOnlySpan<float>)[target, target * 1.5f])
        {
            var gy = baseY - MathF.Min(guide / GraphMaxMs, 1f) * GraphHeight;
            renderer.DrawRect(new Rect(x0 + pad, gy, GraphFrames * BarWidth, 1), Guide);
        }

        var latest = n > 0 ? stats.Recent(0) : default;
        var mean = n > 0 ? sum / n : 0;
        var fps = mean > 0 ? 1000f / mean : 0;
        var ty = baseY + 4;
        var left = x0 + pad;
        _length = 0;
        Put(latest.IntervalMs, "0.0"); Put(" ms  "); Put(fps, "0"); Put(" fps  max "); Put(worst, "0.0");
        renderer.DrawText(_face, Line, new Vector2(left, ty), 1f, 0f, Color.White);
        _length = 0;
        Put("update "); Put(latest.UpdateMs, "0.00"); Put("/"); Put(updateMax, "0.00");
        Put("  draw "); Put(latest.DrawMs, "0.00"); Put("/"); Put(drawMax, "0.00");
        renderer.DrawText(_face, Line, new Vector2(left, ty + lineHeight), 1f, 0f, Color.White);
        _length = 0;
        Put("gc "); Put(GC.CollectionCount(0), "0"); Put("/"); Put(GC.CollectionCount(1), "0"); Put("/"); Put(GC.CollectionCount(2), "0");
        Put("  target "); Put(target, "0.00"); Put(" ms");
        renderer.DrawText(_face, Line, new Vector2(left, ty + lineHeight * 2), 1f, 0f, Color.White);
    }

    // The figures are formatted into a kept buffer, so drawing them allocates nothing.
    private ReadOnlySpan<char> Line => _line.AsSpan(0, _length);

    private void Put(string s)
    {
        var n = Math.Min(s.Length, _line.Length - _length);
        s.AsSpan(0, n).CopyTo(_line.AsSpan(_length));
        _length += n;
    }

    private void Put(float value, string format)
    {
        if (value.TryFormat(_line.AsSpan(_length), out var written, format, CultureInfo.InvariantCulture)) _length += written;
    }

    private static int[] Codepoints()
    {
        var list = new int[Glyphs.Length];
        for (var i = 0; i < Glyphs.Length; i++) list[i] = Glyphs[i];
        return list;
    }
}
