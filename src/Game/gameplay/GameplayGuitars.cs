using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.World;
using Riffmarch.Shell;

namespace Riffmarch.Gameplay;

/// <summary>
/// The two guitars beside the neck: a camera of their own, drawn over the neck and under the strings and notes, and
/// the player's container on the left and the opponent's on the right.
/// </summary>
public sealed class GameplayGuitars
{
    public const int GuitarLayer = 23;
    public const string WooshSound = "audio/gameplay/woosh.ogg";

    public GameplayGuitarContainer Player { get; }
    public GameplayGuitarContainer Opponent { get; }
    public Camera Camera { get; }

    private GameplayGuitars(GameplayGuitarContainer player, GameplayGuitarContainer opponent, Camera camera)
    {
        Player = player;
        Opponent = opponent;
        Camera = camera;
    }

    public static GameplayGuitars Build(SceneObject root, Camera neckCamera, MeshRenderer? neck)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(neckCamera);
        var cameraObject = new SceneObject("GuitarCamera", root);
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<IPhoneX>();
        camera.FieldOfView = neckCamera.FieldOfView;
        camera.ClearColor = null;
        camera.CullingMask = 1 << GuitarLayer;
        // After the neck and its background, before the strings, lines and notes, which stay on top.
        camera.Depth = 0.5f;
        camera.LightDirection = Vector3.Normalize(new Vector3(0.35f, 0.7f, -0.6f));
        // Far from the stage, so that nothing of the neck could come into its view.
        cameraObject.Transform.Position = new Vector3(0, -100f, 0);
        camera.Enabled = false;
        camera.Enabled = true;
        var player = Container(root, "GuitarContainerUsuario", camera, neckCamera, neck, GuitarScreenRectFitter.Side.Left);
        var opponent = Container(root, "GuitarContainerAdversario", camera, neckCamera, neck, GuitarScreenRectFitter.Side.Right);
        return new GameplayGuitars(player, opponent, camera);
    }

    private static GameplayGuitarContainer Container(SceneObject root, string name, Camera camera, Camera neckCamera, MeshRenderer? neck, GuitarScreenRectFitter.Side side)
    {
        var o = new SceneObject(name, root) { Layer = GuitarLayer };
        var fitter = o.AddComponent<GuitarScreenRectFitter>();
        fitter._targetCamera = camera;
        fitter._guitarNeckCamera = neckCamera;
        fitter._guitarNeckRenderer = neck;
        fitter._screenSide = side;
        var container = o.AddComponent<GameplayGuitarContainer>();
        container._rectFitter = fitter;
        return container;
    }
}
