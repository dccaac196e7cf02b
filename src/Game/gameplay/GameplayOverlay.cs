using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;

namespace Riffmarch.Gameplay;

/// <summary>The timer label over the highway (the points bars show the score).</summary>
public sealed class GameplayOverlay : Drawable
{
    private static FontFile? _font;
    private FontFace? _small;
    private int _faceHeight;
    private GuitarGameplay? _gameplay;
    private readonly char[] _timer = new char[8];

    protected override void Awake()
    {
        _gameplay = GetComponent<GuitarGameplay>();
        SortingOrder = 10;
    }

    protected override void Draw(IRenderer renderer)
    {
        if (_gameplay is null) return;
        if (_small is null || _faceHeight != renderer.Height)
        {
            _font ??= FontFile.Load(AppPaths.Asset("fonts/DejaVuSans.ttf"));
            _faceHeight = renderer.Height;
            _small = _font.Face(Math.Max(12, renderer.Height / 32), EngineRuntime.Current.Rasterizer);
        }
        float w = renderer.Width, h = renderer.Height;
        int seconds = (int)Math.Max(0, Math.Ceiling(_gameplay.RemainingTime));
        int n = FormatTimer(seconds, _timer);
        float scale = _gameplay.TimerLabelScale;
        if (scale > 0.01f)
        {
            // Grows from its centre, as the label does when the song is about to start.
            var text = _timer.AsSpan(0, n);
            float tw = _small!.MeasureWidth(text), th = _small.LineHeight;
            var centre = new Vector2(w * 0.04f + tw / 2, h * 0.02f + th / 2);
            renderer.DrawText(_small, text, centre - new Vector2(tw, th) * scale / 2, scale, 0f, Color.White);
        }
    }

    /// <summary>Writes "m:ss" (minutes up to 99) into the buffer without allocating; returns the length.</summary>
    public static int FormatTimer(int seconds, char[] into)
    {
        int min = Math.Min(seconds / 60, 99), sec = seconds % 60, n = 0;
        if (min >= 10) into[n++] = (char)('0' + min / 10);
        into[n++] = (char)('0' + min % 10);
        into[n++] = ':';
        into[n++] = (char)('0' + sec / 10);
        into[n++] = (char)('0' + sec % 10);
        return n;
    }
}
