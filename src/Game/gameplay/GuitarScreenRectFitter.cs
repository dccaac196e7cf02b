using System.Numerics;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>
/// Fits a guitar into the space beside the far end of the neck: from the screen's edge to the neck's far corner, as
/// tall as it is wide divided by the aspect, hanging below that corner.
/// </summary>
public sealed class GuitarScreenRectFitter : ARendererRectFitter
{
    public enum Side
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The world point whose nearest neck corner the rectangle reaches: the far left one.</summary>
    public static readonly Vector3 CornerProbe = new(-50f, 0f, 50f);

    public Camera? _guitarNeckCamera;
    public MeshRenderer? _guitarNeckRenderer;

    /// <summary>Moves the neck's corner, in world units, before it is projected.</summary>
    public Vector3 _cornerAdjustment = GameplayFeel.BuiltIn._cornerAdjustment;

    /// <summary>Width over height of the rectangle.</summary>
    public float _aspect = GameplayFeel.BuiltIn._aspect;

    public Side _screenSide;

    public override Rect ScreenRect
    {
        get
        {
            if (_targetCamera is null || _guitarNeckCamera is null || _guitarNeckRenderer is null) return default;
            var bounds = _guitarNeckRenderer.Bounds;
            var corner = Vector3.Clamp(CornerProbe, bounds.Min, bounds.Max) + _cornerAdjustment;
            var p = _guitarNeckCamera.WorldToScreenPoint(corner);
            return Compute(_targetCamera.PixelRect, new Vector2(p.X, p.Y), _aspect, _screenSide);
        }
    }

    /// <summary>The rectangle for a camera's pixel rectangle and the projected corner, in window pixels with y up.</summary>
    public static Rect Compute(Rect camera, Vector2 corner, float aspect, Side side)
    {
        float width = corner.X - camera.X;
        if (width <= 0 || aspect <= 0 || !float.IsFinite(width)) return default;
        float height = width / aspect;
        // Screen y grows upwards here, so a rectangle hanging below the corner starts one height lower.
        float x = side == Side.Right ? camera.XMax - width : camera.X;
        return new Rect(x, corner.Y - height, width, height);
    }
}
