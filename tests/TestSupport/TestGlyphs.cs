using Riffmarch.Engine.Raylib;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.TestSupport;

/// <summary>The window backend's font reader: plain CPU work, so headless runs draw the same glyphs as the game.</summary>
public static class TestGlyphs
{
    public static IGlyphRasterizer Rasterizer { get; } = new RaylibGlyphRasterizer();
}
