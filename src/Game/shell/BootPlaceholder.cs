/*
 * Draws the game's name centred in the window while the boot scene has nothing else to show. Build
 * sets the runtime's clear colour, which serves as the background, and adds the component; each
 * Draw then takes a face sized to the window height and centres the text with TitleRect.
 */
using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;

namespace Riffmarch.Shell;

/// <summary>The boot scene until the real start-up screens exist: the game's name on its dark stage.</summary>
public sealed class BootPlaceholder : Drawable
{
    public static readonly Color Background = Color.FromHex("140F1F");
    public static readonly Color TitleColor = Color.FromHex("FFCD32");
    public const string TitleText = "Riffmarch";

    private static FontFile? _font;
    private FontFace? _face;
    private int _faceHeight;

    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = Background;
        new SceneObject("Title").AddComponent<BootPlaceholder>();
    }

    /// <summary>Where the title is drawn in a window of the given size.</summary>
    public static Rect TitleRect(FontFace face, int width, int height)
    {
        // The width is measured from the face, so the rectangle fits only text drawn with that
        // same face.
        var w = face.MeasureWidth(TitleText);
        return new Rect((width - w) / 2f, (height - face.LineHeight) / 2f, w, face.LineHeight);
    }

    public static FontFace FaceFor(int windowHeight)
    {
        // The font file is loaded on first use and shared by later calls.
        _font ??= FontFile.Load(AppPaths.Asset("fonts/DejaVuSans-Bold.ttf"));
        // The size is 9 % of the window height, at least 12: a height of 720 gives 64.8, so 65,
        // and 100 gives 9, so 12.
        var size = Math.Max(12, (int)MathF.Round(windowHeight * 0.09f));
        return _font.Face(size, EngineRuntime.Current.Rasterizer);
    }

    protected override void Draw(IRenderer renderer)
    {
        // Only a change of height needs a new face; a change of width just moves the centred text.
        if (_face is null || _faceHeight != renderer.Height)
        {
            _face = FaceFor(renderer.Height);
            _faceHeight = renderer.Height;
        }
        var rect = TitleRect(_face, renderer.Width, renderer.Height);
        renderer.DrawText(_face, TitleText, new Vector2(MathF.Round(rect.X), MathF.Round(rect.Y)), 1f, 0f, TitleColor);
    }
}
