using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.UI;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (fractions of the parent), pivot, anchored position and
/// size delta. UI space has Y up; a root's world space is window pixels from the bottom-left corner.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _dirty = true;
    private RectTransform? _lastParent;
    private int _parentStampSeen = -1;
    private Rect _rect;
    private int _worldVersionSeen = -1;
    private int _parentWorldSeen = -1;
    private Transform? _worldParentSeen;
    private Matrix4x4 _world = Matrix4x4.Identity;

    // While no transform anywhere changed and the tree kept its shape, cached results stand without walking parents.
    private int _changeSeen = -1;
    private int _structureSeen = -1;
    private int _screenChangeSeen = -1;
    private int _screenStructureSeen = -1;
    private Rect _screenRect;

    private static bool Unchanged(int change, int structure) => change == ChangeCount && structure == SceneObject.StructureVersion;

    /// <summary>Bumped when the rectangle changes; children compare it to know when to lay out again.</summary>
    public int RectStamp { get; private set; }

    /// <summary>Bumped when the world matrix changes.</summary>
    public int WorldStamp { get; private set; }

    /// <summary>Raised after the rectangle's size or offset changed.</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin { get => _anchorMin; set => SetField(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => SetField(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => SetField(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetField(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => SetField(ref _sizeDelta, value); }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta = _sizeDelta - delta;
            AnchoredPosition = _anchoredPosition + delta * (Vector2.One - _pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta = _sizeDelta + delta;
            AnchoredPosition = _anchoredPosition + delta * _pivot;
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return _rect;
        }
    }

    public Vector2 Size => Rect.Size;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var d = _sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    /// <summary>Anchors at the parent's corners with zero offsets (fills the parent).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, bottom);
        OffsetMax = new Vector2(-right, -top);
    }

    private Rect? ParentRect => Parent is RectTransform p ? p.Rect : null;

    /// <summary>Marks the rectangle for layout again (after a change that the setters cannot see).</summary>
    public void MarkLayoutDirty()
    {
        _dirty = true;
        ChangeCount++;
    }

    private void SetField(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
        ChangeCount++;
    }

    /// <summary>Resolves the rectangle and local position from the parent's rectangle when anything changed.</summary>
    public void EnsureLayout()
    {
        if (!_dirty && Unchanged(_changeSeen, _structureSeen)) return;
        EnsureLayoutSlow();
        _changeSeen = ChangeCount;
        _structureSeen = SceneObject.StructureVersion;
    }

    private void EnsureLayoutSlow()
    {
        var parent = Parent as RectTransform;
        var parentStamp = 0;
        if (parent is not null)
        {
            parent.EnsureLayout();
            parentStamp = parent.RectStamp;
        }
        if (!_dirty && parentStamp == _parentStampSeen && parent == _lastParent) return;
        _dirty = false;
        _parentStampSeen = parentStamp;
        _lastParent = parent;

        Vector2 size;
        if (parent is null)
        {
            size = _sizeDelta;
        }
        else
        {
            var pr = parent._rect;
            var amin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var amax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            size = amax - amin + _sizeDelta;
            var pos = amin + (amax - amin) * _pivot + _anchoredPosition;
            var lp = LocalPosition;
            if (lp.X != pos.X || lp.Y != pos.Y) LocalPosition = new Vector3(pos.X, pos.Y, lp.Z);
        }
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (rect != _rect)
        {
            _rect = rect;
            RectStamp++;
            RectChanged?.Invoke(this);
        }
    }

    /// <summary>Local-to-world matrix, cached until this transform or a parent changes.</summary>
    public Matrix4x4 World
    {
        get
        {
            if (!_dirty && _worldVersionSeen == Version && Unchanged(_worldChangeSeen, _worldStructureSeen) && _parentWorldSeen != int.MinValue) return _world;
            var w = ComputeWorld();
            _worldChangeSeen = ChangeCount;
            _worldStructureSeen = SceneObject.StructureVersion;
            return w;
        }
    }

    private int _worldChangeSeen = -1;
    private int _worldStructureSeen = -1;

    private Matrix4x4 ComputeWorld()
    {
        {
            EnsureLayout();
            var parent = Parent;
            Matrix4x4 pm;
            int pw;
            if (parent is RectTransform rp)
            {
                pm = rp.World;
                pw = rp.WorldStamp;
            }
            else if (parent is not null)
            {
                pm = parent.LocalToWorld;
                pw = int.MinValue;
            }
            else
            {
                pm = Matrix4x4.Identity;
                pw = 0;
            }
            if (Version != _worldVersionSeen || pw != _parentWorldSeen || pw == int.MinValue || parent != _worldParentSeen)
            {
                _worldVersionSeen = Version;
                _parentWorldSeen = pw;
                _worldParentSeen = parent;
                var m = LocalMatrix * pm;
                if (m != _world)
                {
                    _world = m;
                    WorldStamp++;
                }
            }
            return _world;
        }
    }

    public Vector3 WorldPoint(Vector2 local) => Vector3.Transform(new Vector3(local, 0), World);

    /// <summary>World corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = World;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>The axis-aligned screen rectangle (window pixels, Y up) around the world corners.</summary>
    public Rect ScreenRect
    {
        get
        {
            if (!_dirty && Unchanged(_screenChangeSeen, _screenStructureSeen)) return _screenRect;
            _screenRect = ComputeScreenRect();
            _screenChangeSeen = ChangeCount;
            _screenStructureSeen = SceneObject.StructureVersion;
            return _screenRect;
        }
    }

    private Rect ComputeScreenRect()
    {
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a screen point (pixels, Y up) falls inside the rectangle, rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var box = ScreenRect;
        if (screen.X < box.X - 0.5f || screen.X > box.XMax + 0.5f || screen.Y < box.Y - 0.5f || screen.Y > box.YMax + 0.5f) return false;
        if (!Matrix4x4.Invert(World, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screen, 0), inv);
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    public Vector2 ScreenToLocal(Vector2 screen) =>
        Matrix4x4.Invert(World, out var inv) ? new Vector2(Vector3.Transform(new Vector3(screen, 0), inv).X, Vector3.Transform(new Vector3(screen, 0), inv).Y) : Vector2.Zero;
}
