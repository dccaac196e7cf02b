using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.World;
using Riffmarch.Guitars;

namespace Riffmarch.Gameplay;

/// <summary>
/// Holds one of the two guitars beside the neck (the player's or the opponent's): builds or adopts it, hides it, and
/// spins it in before the song.
/// </summary>
public sealed class GameplayGuitarContainer : Component
{
    public const string StickerFolder = "textures/guitars/stickers";

    public GuitarScreenRectFitter? _rectFitter;
    public int _guitarId = 1;
    public int _adesivoId;
    public float AnimationDuration = 1f;

    private Transform? _guitarTransform;
    private Vector3 _guitarScale = Vector3.One;
    private Quaternion _spinBase = Quaternion.Identity;
    private float _spinAngle;
    private Sequence? _animation;
    private bool _hidden;
    private bool _builtHere;

    public Transform? GuitarTransform => _guitarTransform is null || _guitarTransform.SceneObject.IsDestroyed ? null : _guitarTransform;

    public VariaveisGuitarra? VariaveisGuitarra => GuitarTransform?.SceneObject.GetComponent<VariaveisGuitarra>();

    /// <summary>The turn about the guitar's own x axis, in degrees; it runs on past 360 while spinning.</summary>
    public float SpinAngle => _spinAngle;

    public bool IsHidden => _hidden;

    public void InstantiateGuitar(int guitarId, int adesivoId)
    {
        _guitarId = guitarId;
        _adesivoId = adesivoId;
        InstantiateGuitar();
    }

    /// <summary>Builds the guitar named by the id; a missing template leaves the held guitar as it was.</summary>
    public void InstantiateGuitar()
    {
        var path = GuitarModels.TemplatePath(_guitarId);
        var prefabs = Engine.Runtime.EngineRuntime.Current.Prefabs;
        if (!prefabs.Has(path))
        {
            Log.Error($"Gameplay: there is no guitar {_guitarId} (\"{path}\")");
            return;
        }
        var guitar = prefabs.Instantiate(path, SceneObject);
        if (guitar is null)
        {
            Log.Error($"Gameplay: guitar {_guitarId} could not be built");
            return;
        }
        DestroyGuitar();
        Hold(guitar);
        _builtHere = true;
        foreach (var child in guitar.Children)
        {
            if (child.Name != GuitarModels.StickerName || child.GetComponent<MeshRenderer>() is not { } sticker) continue;
            var texture = LoadSticker(_adesivoId);
            sticker.Material.Texture = texture;
            sticker.SceneObject.SetActive(texture is not null);
        }
        _rectFitter?.Target = guitar.Transform;
    }

    /// <summary>Adopts a guitar built elsewhere (the versus screen's); none changes nothing.</summary>
    public void TakeOwnershipOfGuitar(Transform? guitarTransform)
    {
        if (guitarTransform is null || guitarTransform.SceneObject.IsDestroyed) return;
        if (_guitarTransform != guitarTransform) DestroyGuitar();
        guitarTransform.SceneObject.SetParent(SceneObject);
        Hold(guitarTransform.SceneObject);
        _builtHere = false;
        _rectFitter?.Target = guitarTransform;
    }

    private void Hold(SceneObject guitar)
    {
        _guitarTransform = guitar.Transform;
        guitar.Transform.LocalPosition = Vector3.Zero;
        guitar.Transform.LocalRotation = Quaternion.Identity;
        guitar.Layer = SceneObject.Layer;
        foreach (var child in guitar.Children) child.Layer = SceneObject.Layer;
        _guitarScale = guitar.Transform.LocalScale;
        _spinAngle = 0f;
        _hidden = false;
    }

    public void HideImmediately()
    {
        if (GuitarTransform is not { } t) return;
        StopAnimation();
        if (!_hidden) _guitarScale = t.LocalScale;
        _hidden = true;
        t.LocalScale = Vector3.Zero;
    }

    public void ShowImmediately()
    {
        if (GuitarTransform is not { } t) return;
        StopAnimation();
        _hidden = false;
        t.LocalScale = _guitarScale;
        _rectFitter?.Refresh();
    }

    /// <summary>
    /// Grows the guitar back to its size while it turns twice over about its x axis; the caller starts the song when it
    /// completes. Without a guitar the sequence is empty and completes at once.
    /// </summary>
    public Sequence AnimateSpawning()
    {
        StopAnimation();
        var sequence = Tweens.Sequence().BoundTo(this);
        _animation = sequence;
        if (GuitarTransform is not { } t) return sequence;
        if (!_hidden) _guitarScale = t.LocalScale;
        _hidden = false;
        var size = _guitarScale;
        t.LocalScale = Vector3.Zero;
        sequence.Insert(0f, t.ScaleTo(size, AnimationDuration).WithEase(Ease.OutBack));
        sequence.Insert(0f, SpinTo(_spinAngle - 720f, 1f));
        return sequence;
    }

    /// <summary>Turns the guitar to 720° about its x axis in 2 s.</summary>
    public Tween? AnimateSpinning()
    {
        if (GuitarTransform is null) return null;
        StopAnimation();
        var sequence = Tweens.Sequence().BoundTo(this);
        _animation = sequence;
        sequence.Insert(0f, SpinTo(720f, 2f));
        return sequence;
    }

    private ValueTween<float> SpinTo(float degrees, float seconds)
    {
        var t = _guitarTransform!;
        _spinBase = t.LocalRotation * Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle * MathF.PI / 180f));
        return Tweens.To(() => _spinAngle, v =>
        {
            _spinAngle = v;
            if (!t.SceneObject.IsDestroyed) t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, v * MathF.PI / 180f) * _spinBase;
        }, degrees, seconds).WithEase(Ease.OutBack);
    }

    private void StopAnimation()
    {
        _animation?.Stop();
        _animation = null;
    }

    public void DestroyGuitar()
    {
        StopAnimation();
        if (GuitarTransform is { } t)
        {
            // Destruction waits for the end of the frame; the old guitar must not be drawn beside the new one.
            t.SceneObject.SetActive(false);
            if (_builtHere) ReleaseTextures(t.SceneObject);
            SceneObject.Destroy(t.SceneObject);
        }
        _guitarTransform = null;
        _builtHere = false;
        _hidden = false;
    }

    protected override void OnDestroy()
    {
        StopAnimation();
        if (_builtHere && GuitarTransform is { } t) ReleaseTextures(t.SceneObject);
        _builtHere = false;
    }

    /// <summary>The finishes and the sticker were made for this guitar alone.</summary>
    private static void ReleaseTextures(SceneObject guitar)
    {
        if (guitar.GetComponent<VariaveisGuitarra>() is { } definition)
        {
            definition.texturaNormal?.Dispose();
            foreach (var finish in definition.sunburst) finish.Dispose();
        }
        if (guitar.FindChild(GuitarModels.StickerName)?.GetComponent<MeshRenderer>() is { Material.Texture: { } sticker }) sticker.Dispose();
    }

    /// <summary>The sticker picture "Guitarra/Adesivos/adesivo" + id, or none when it does not exist.</summary>
    public static Texture2D? LoadSticker(int id)
    {
        var path = AppPaths.Asset($"{StickerFolder}/adesivo{id}.png");
        if (id <= 0 || !File.Exists(path)) return null;
        try
        {
            var image = ImageLoader.Read(path);
            return new Texture2D(image.Width, image.Height, image.Rgba, "adesivo" + id) { KeepPixels = false };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Gameplay: sticker {id} could not be read ({e.Message}); the guitar shows none");
            return null;
        }
    }
}
