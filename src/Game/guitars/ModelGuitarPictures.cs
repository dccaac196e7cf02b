using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Social;

namespace Riffmarch.Guitars;

/// <summary>
/// A flat picture of a guitar model in the record's colour and finish, with its sticker: the history's rows and the
/// profile show many guitars at once, so each look is painted once from the model's outline rather than lit in 3D.
/// </summary>
public sealed class ModelGuitarPictures : IGuitarPictures
{
    public const int Size = 96;

    // The picture's window on the model, in model units: the body at the bottom, the head at the top.
    private const float Bottom = -1.2f, Top = 3.2f;
    private const float Scale = Size / (Top - Bottom);

    private static readonly Lock Gate = new();
    private static readonly Dictionary<GuitarLook, Sprite> Pictures = [];
    private static readonly Dictionary<int, Sprite?> Stickers = [];

    public SceneObject? Build(SceneObject holder, GuitarLook look, Vector3 angles)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (GuitarModels.Find(look.Id) is not { } model)
        {
            Log.Warning($"Guitars: no model {look.Id} to picture; the plain glyph is shown");
            return new PlainGuitarPictures().Build(holder, look, angles);
        }
        var picture = UIWidget.Create<UISprite>("Guitarra" + look.Id, holder);
        picture.RectTransform.Stretch();
        picture.SpriteName = Picture(model, look).Name;
        // Above the cards and panels it is shown on.
        picture.Depth = 50;
        picture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angles.Z * MathF.PI / 180f);
        if (look.Sticker > 0 && Sticker(look.Sticker) is { } sticker)
        {
            var s = UIWidget.Create<UISprite>(GuitarModels.StickerName, picture.SceneObject);
            s.SpriteName = sticker.Name;
            s.Depth = 51;
            // Where the model carries it: low on the body, towards the treble side.
            var (u, v) = ToPicture(0.34f, -0.42f);
            const float half = 0.21f * Scale / Size;
            s.RectTransform.AnchorMin = new Vector2(u - half, 1f - v - half);
            s.RectTransform.AnchorMax = new Vector2(u + half, 1f - v + half);
            s.RectTransform.SizeDelta = Vector2.Zero;
        }
        return picture.SceneObject;
    }

    /// <summary>The painted picture of one look, made again when a closed window took its pixels.</summary>
    private static Sprite Picture(GuitarModel model, GuitarLook look)
    {
        lock (Gate)
        {
            if (Pictures.TryGetValue(look, out var kept) && !kept.Texture.IsSpent && !kept.Texture.IsDisposed) return kept;
            var name = $"guitar-picture-{look.Id}-{look.Color}-{(look.UsesSunburst ? look.Sunburst : -1)}";
            var sprite = SpriteRegistry.Register(name, new Texture2D(Size, Size, Paint(model, look), name) { KeepPixels = false });
            Pictures[look] = sprite;
            return sprite;
        }
    }

    private static Sprite? Sticker(int id)
    {
        lock (Gate)
        {
            if (Stickers.TryGetValue(id, out var kept) && (kept is null || (!kept.Texture.IsSpent && !kept.Texture.IsDisposed))) return kept;
            var texture = GameplayGuitarContainer.LoadSticker(id);
            var sprite = texture is null ? null : SpriteRegistry.Register("guitar-sticker-" + id, texture);
            Stickers[id] = sprite;
            return sprite;
        }
    }

    /// <summary>The model's body, neck, head and hardware, painted flat with a dark edge; transparent around them.</summary>
    public static byte[] Paint(GuitarModel model, GuitarLook look)
    {
        ArgumentNullException.ThrowIfNull(model);
        var body = model.Custom ? Color.White : ColorUtils.ParseFromColorToString(look.Color);
        var sunburst = look.UsesSunburst && model.Sunbursts > 0
            ? Rules.Battle.GuitarLookRules.Finish(look.Sunburst, model.Sunbursts)
            : null;
        var outline = GuitarModels.Outline(model.Shape);
        var head = GuitarModels.HeadOutline(model.Shape);
        var (min, max) = Bounds(outline);
        var px = new Color[Size * Size];
        const float neckTop = 2.4f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float wx = (x + 0.5f) / Scale - Size / Scale / 2f, wy = Top - (y + 0.5f) / Scale;
                Color? c = null;
                if (Inside(head, wx, wy - neckTop - 0.28f)) c = model.Head;
                if (MathF.Abs(wx) <= 0.12f && wy >= 0.3f && wy <= neckTop) c = MathF.Abs(wx) <= 0.1f ? model.Board : model.Neck;
                if (Inside(outline, wx, wy))
                {
                    var tint = sunburst is { } s ? GuitarFinishes.SunburstAt(s, (wx - min.X) / (max.X - min.X), (max.Y - wy) / (max.Y - min.Y)) : Color.White;
                    c = body * tint;
                }
                // Pickups and bridge, then the strings over everything.
                if (MathF.Abs(wx) <= 0.19f && (MathF.Abs(wy - 0.08f) <= 0.065f || MathF.Abs(wy + 0.22f) <= 0.065f)) c = model.Hardware;
                if (MathF.Abs(wx) <= 0.21f && MathF.Abs(wy + 0.5f) <= 0.05f) c = model.Hardware;
                if (c is not null && wy >= -0.5f && wy <= neckTop + 0.05f && StringAt(wx)) c = Color.FromHex("eeeef4");
                if (c is { } colour) px[y * Size + x] = colour with { A = 1f };
            }
        return Rgba(px);
    }

    private static bool StringAt(float wx)
    {
        for (int s = 0; s < 4; s++)
            if (MathF.Abs(wx - (s - 1.5f) * 0.05f) <= 0.012f) return true;
        return false;
    }

    /// <summary>Edge pixels (a painted pixel beside an empty one) are darkened into an outline, as the game's art has.</summary>
    private static byte[] Rgba(Color[] px)
    {
        var bytes = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = px[y * Size + x];
                if (c.A <= 0f) continue;
                bool edge = x == 0 || y == 0 || x == Size - 1 || y == Size - 1
                    || px[y * Size + x - 1].A <= 0f || px[y * Size + x + 1].A <= 0f || px[(y - 1) * Size + x].A <= 0f || px[(y + 1) * Size + x].A <= 0f;
                if (edge) c = new Color(c.R * 0.25f, c.G * 0.25f, c.B * 0.25f, 1f);
                int i = (y * Size + x) * 4;
                bytes[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
                bytes[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
                bytes[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
                bytes[i + 3] = 255;
            }
        return bytes;
    }

    private static (float U, float V) ToPicture(float wx, float wy) => ((wx + Size / Scale / 2f) * Scale / Size, (Top - wy) * Scale / Size);

    private static (Vector2 Min, Vector2 Max) Bounds(Vector2[] points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Even-odd test against a closed outline.</summary>
    private static bool Inside(Vector2[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
