using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Battle;
using Velmora.Core;

namespace Riffmarch.Social;

/// <summary>
/// Profile photos of players by their social id. Ids come from other players, so only an id of digits is asked
/// for, as one path segment under the configured root; a failed or undecodable download leaves the photo hidden.
/// </summary>
public static class ProfilePhoto
{
    public const string RootSetting = "Social.PictureRoot";
    public const string CacheFolder = "photos";
    public const float ShowTime = 0.5f;

    /// <summary>The picture service's root; empty by default, and then nothing is asked.</summary>
    public static string Root => Settings.Current.GetString(RootSetting, "") ?? "";

    /// <summary>The address asked for an id, or null when none may be asked.</summary>
    public static string? Url(string? id) => PhotoRules.PictureUrl(Root, id);

    /// <summary>
    /// Hides the photo, then downloads the picture of <paramref name="id"/> into it and scales it in; <paramref name="done"/>
    /// is told whether a picture was set. A download that ends after the photo is gone does nothing.
    /// </summary>
    public static void Load(RawImage photo, string? id, Action<bool>? done = null)
    {
        ArgumentNullException.ThrowIfNull(photo);
        photo.Transform.LocalScale = new Vector3(0, 0, 1);
        if (Url(id) is not { } url)
        {
            if (!string.IsNullOrEmpty(id) && Root.Length > 0) Log.Warning("A profile photo id that is not a plain number was not asked for");
            done?.Invoke(false);
            return;
        }
        _ = LoadAsync(photo, id!, url, done);
    }

    private static async Task LoadAsync(RawImage photo, string id, string url, Action<bool>? done)
    {
        var cache = new RemoteFileCache(Path.Combine(AppPaths.DataFolder, CacheFolder));
        var name = id + ".jpg";
        Engine.Rendering.Texture2D? texture = null;
        try
        {
            texture = await cache.GetFileTextureAsync(name, url);
            // A reply that is no picture is as good as no reply; it is not kept for the next time.
            if (texture is null && cache.IsFileInCache(name)) cache.RemoveFromCache(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            Log.Warning($"A profile photo could not be fetched ({e.Message})");
        }
        if (photo.IsDestroyed || photo.SceneObject.IsDestroyed) return;
        if (texture is null)
        {
            done?.Invoke(false);
            return;
        }
        photo.Texture = texture;
        photo.Transform.ScaleTo(Vector3.One, ShowTime).WithEase(Ease.OutBack).BoundTo(photo);
        done?.Invoke(true);
    }
}

/// <summary>The look of a guitar as a battle record gives it.</summary>
public readonly record struct GuitarLook(int Id, string Color, bool UsesSunburst, int Sunburst, int Sticker);

/// <summary>Builds the picture of a guitar under a holder; the guitar models take this over where they exist.</summary>
public interface IGuitarPictures
{
    /// <summary>The picture, built under <paramref name="holder"/> and turned to <paramref name="angles"/>.</summary>
    SceneObject? Build(SceneObject holder, GuitarLook look, Vector3 angles);
}

public static class GuitarPictures
{
    /// <summary>The builder the history and the profile use.</summary>
    public static IGuitarPictures Current { get; set; } = new Guitars.ModelGuitarPictures();
}

/// <summary>A flat guitar glyph in the record's body colour, turned in the picture's plane.</summary>
public sealed class PlainGuitarPictures : IGuitarPictures
{
    public SceneObject? Build(SceneObject holder, GuitarLook look, Vector3 angles)
    {
        ArgumentNullException.ThrowIfNull(holder);
        var glyph = UIWidget.Create<UISprite>("Guitarra" + look.Id, holder);
        glyph.RectTransform.Stretch();
        glyph.SpriteName = Engine.Styling.StyleSheet.MenuIcons.Guitars;
        glyph.Color = Core.ColorUtils.ParseFromColorToString(look.Color);
        // Above the cards and panels it is shown on.
        glyph.Depth = 50;
        glyph.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angles.Z * MathF.PI / 180f);
        return glyph.SceneObject;
    }
}
