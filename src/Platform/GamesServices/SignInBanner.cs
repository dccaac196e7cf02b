using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;

namespace Riffmarch.Platform.GamesServices;

/// <summary>
/// The games service's pop-up across the top of the window: a rounded panel with the player's initial and a line of text,
/// drawn over every scene in its own pass so that scene changes do not cut it short.
/// </summary>
public sealed class SignInBanner : IDrawPass
{
    public const double ShowSeconds = 2.0;
    public const double SlideSeconds = 0.2;
    public const double FadeSeconds = 0.3;

    private static SignInBanner? _current;

    private readonly EngineRuntime _runtime;
    private string _text = "";
    private string _initial = "";
    private double _shownAt = double.NegativeInfinity;

    private SignInBanner(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Above the scene and the UI.</summary>
    public int Order => 10_000;

    /// <summary>Shows the banner for <see cref="ShowSeconds"/> in the running engine; false when no engine runs (tools).</summary>
    public static bool Show(string text, string initial)
    {
        if (EngineRuntime.CurrentOrNull is not { HasShutDown: false } runtime) return false;
        if (_current is null || _current._runtime != runtime)
        {
            _current = new SignInBanner(runtime);
            runtime.AddDrawPass(_current);
        }
        _current._text = text;
        _current._initial = initial;
        _current._shownAt = runtime.Time.UnscaledTimeAsDouble;
        return true;
    }

    /// <summary>The banner's panel in a window of the given size, once it has slid in.</summary>
    public static Rect PanelRect(int width, int height)
    {
        var margin = MathF.Round(height * 0.0125f);
        var panelHeight = MathF.Round(height * 0.06f);
        return new Rect(margin, margin, width - 2 * margin, panelHeight);
    }

    public void Draw(EngineRuntime runtime, IRenderer renderer)
    {
        var elapsed = runtime.Time.UnscaledTimeAsDouble - _shownAt;
        if (elapsed < 0 || elapsed >= ShowSeconds || _text.Length == 0) return;

        var panel = PanelRect(renderer.Width, renderer.Height);
        FontFace face;
        try { face = UiFonts.LatinBold.Face(Math.Max(10, (int)MathF.Round(panel.Height * 0.42f))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Without its font the banner goes, rather than failing every frame.
            Log.Exception(e, "The sign-in banner's font could not be loaded");
            _text = "";
            return;
        }

        var slide = (float)Math.Clamp(elapsed / SlideSeconds, 0, 1);
        slide = 1f - (1f - slide) * (1f - slide);
        panel = panel with { Y = panel.Y - (panel.YMax + 2) * (1f - slide) };
        var alpha = (float)Math.Clamp((ShowSeconds - elapsed) / FadeSeconds, 0, 1);

        var edge = MathF.Max(2f, MathF.Round(panel.Height * 0.035f));
        var radius = panel.Height * 0.3f;
        renderer.DrawRectRounded(panel, radius, Fade(StyleSheet.Palette.PanelEdge, alpha));
        var inner = new Rect(panel.X + edge, panel.Y + edge, panel.Width - 2 * edge, panel.Height - 2 * edge);
        renderer.DrawRectRounded(inner, radius - edge, Fade(StyleSheet.Palette.Panel, alpha));

        var badgeRadius = inner.Height * 0.34f;
        var badgeCenter = new Vector2(inner.X + inner.Height * 0.5f, inner.Y + inner.Height * 0.5f);
        renderer.DrawCircle(badgeCenter, badgeRadius, Fade(StyleSheet.Palette.Primary, alpha));
        if (_initial.Length > 0)
        {
            var w = face.MeasureWidth(_initial);
            renderer.DrawText(face, _initial, new Vector2(MathF.Round(badgeCenter.X - w / 2), MathF.Round(badgeCenter.Y - face.LineHeight / 2f)), 1f, 0f,
                Fade(StyleSheet.Palette.Text, alpha));
        }

        // A long name is cut at the panel's edge.
        var textX = inner.X + inner.Height;
        renderer.PushScissor(new Rect(textX, inner.Y, inner.XMax - textX - inner.Height * 0.3f, inner.Height));
        renderer.DrawText(face, _text, new Vector2(MathF.Round(textX), MathF.Round(inner.Y + (inner.Height - face.LineHeight) / 2f)), 1f, 0f,
            Fade(StyleSheet.Palette.Text, alpha));
        renderer.PopScissor();
    }

    private static Color Fade(Color c, float alpha) => c with { A = c.A * alpha };
}
