using System.Numerics;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.World;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>
/// The stage behind the neck: a picture of the venue, drawn anew from the stage's table at every scene start, on a
/// quad at the back of the neck camera's view so that everything else is drawn in front of it.
/// </summary>
public sealed class GameplayBackground : Component
{
    public const string Folder = "textures/backgrounds";

    /// <summary>How far along the camera's view the picture stands, beyond the end of the neck.</summary>
    public const float Distance = 60f;

    /// <summary>The draw of the background; a test or a seeded run sets its own.</summary>
    public static Func<double> RandomSource { get; set; } = static () => Rng.Shared.NextDouble();

    /// <summary>Forces one background for this run (the command line's --background).</summary>
    public static int? Forced { get; set; }

    private MeshRenderer _rawImage = null!;
    private Camera? _camera;

    /// <summary>The background shown ("Fundos" number), or −1 when none could be loaded.</summary>
    public int Shown { get; private set; } = -1;

    public Texture2D? Texture => _rawImage.Material.Texture;

    /// <summary>Builds the picture for the neck camera and shows the background the saved stage draws.</summary>
    public static GameplayBackground AddTo(SceneObject root, Camera camera, int layer)
    {
        var o = new SceneObject("GameplayBackground", root) { Layer = layer };
        var background = o.AddComponent<GameplayBackground>();
        background._camera = camera;
        var renderer = background._rawImage = o.AddComponent<MeshRenderer>();
        renderer.Mesh = HighwayMeshes.Standing(1f);
        renderer.Material.Unlit = true;
        renderer.Enabled = false;
        background.Place();
        return background;
    }

    /// <summary>The texture for a saved stage and tutorial step in a game mode.</summary>
    public void GetBackgroundTexure(int stage, int tutorialStep, bool battleOrChallenge)
    {
        int n = Forced ?? BackgroundRules.Pick(stage, tutorialStep, battleOrChallenge, RandomSource());
        var texture = Load(n);
        Shown = texture is null ? -1 : n;
        _rawImage.Material.Texture = texture;
        _rawImage.Enabled = texture is not null;
    }

    private static Texture2D? Load(int n)
    {
        var path = AppPaths.Asset($"{Folder}/{n}.png");
        if (!File.Exists(path))
        {
            Log.Warning($"Gameplay: background {n} is missing; the stage stays dark");
            return null;
        }
        try
        {
            var image = ImageLoader.Read(path);
            return new Texture2D(image.Width, image.Height, image.Rgba, "backgrounds/" + n) { KeepPixels = false };
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Gameplay: background {n} could not be read ({e.Message}); the stage stays dark");
            return null;
        }
    }

    protected override void LateUpdate() => Place();

    /// <summary>Faces the camera at the back of its view and fills it, whatever the window's shape.</summary>
    private void Place()
    {
        if (_camera is null || _camera.IsDestroyed) return;
        var cam = _camera.Transform;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        var t = Transform;
        var at = cam.Position + forward * Distance;
        if (t.Position != at) t.Position = at;
        if (t.Rotation != cam.Rotation) t.Rotation = cam.Rotation;
        float height = 2f * Distance * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f) * 1.02f;
        float width = height * MathF.Max(_camera.Aspect, Backgrounds.Aspect);
        // A window wider than the picture widens it and keeps its proportions by growing it upwards out of view.
        var scale = new Vector3(width, MathF.Max(height, width / Backgrounds.Aspect), 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    private static class Backgrounds
    {
        public const float Aspect = 288f / 512f;
    }
}
