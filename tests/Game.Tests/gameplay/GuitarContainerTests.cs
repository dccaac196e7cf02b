/*
 * Checks how a container beside the neck builds, adopts, fits and releases its guitar, and how a
 * match brings the player's guitar in before the count-in. Tests of one container set up a small
 * scene through Stage; tests of a match open a song with MatchScene and step the host until a
 * condition holds. The rectangle arithmetic, the renderer fit and the model list are also checked
 * directly. Where a guitar has to lie in its rectangle, ScreenBox projects the renderers' bounds
 * and AssertInside compares the two. The addressable registry and the match scene are shared
 * static state, so Dispose restores them after each test.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.Guitars;
using Riffmarch.TestSupport;

namespace Game.Tests.Gameplay;

/// <summary>The guitars beside the neck: built, adopted, hidden, spun in, and kept off the lanes.</summary>
public sealed class GuitarContainerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so this holds the registry as it was before
    /// the test body ran.
    /// </summary>
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    /// <summary>
    /// Runs after a test's own fixture has gone, because each fixture is a using local of the test
    /// method; it also runs when an assertion failed.
    /// </summary>
    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        MatchScene.Reset();
    }

    /// <summary>A neck seen by the highway's camera and the two containers beside it.</summary>
    private static GameplayGuitars Stage(EngineFixture f)
    {
        // The guitar templates are registered before any container is built, because
        // InstantiateGuitar looks its guitar up by id and only logs an error when there is no such
        // template.
        f.Host.Boot();
        GuitarModels.Register(f.Runtime.Prefabs);
        var root = new SceneObject("Stage");
        var camera = new SceneObject("NeckCamera", root).AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.Transform.Position = new Vector3(0, 7.7f, -4.8f);
        camera.Transform.LocalEulerAngles = new Vector3(33.5f, 0, 0);
        var neck = new SceneObject("Neck", root).AddComponent<MeshRenderer>();
        neck.Mesh = HighwayMeshes.Strip(4.4f, -1.5f, 30f, 1f, 1f);
        var guitars = GameplayGuitars.Build(root, camera, neck);
        f.Host.Step();
        return guitars;
    }

    /// <summary>
    /// Both a null and a destroyed transform must be ignored, whether or not a guitar is held. With
    /// nothing held, the expected transform and scale are null and the child count is 0; with
    /// guitar 3 held, the count stays 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AdoptingNoGuitarLeavesTheContainerAsItWas(bool holding)
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var container = Stage(f).Player;
        if (holding) container.InstantiateGuitar(3, 1);
        var held = container.GuitarTransform;
        var scale = held?.LocalScale;
        var gone = new SceneObject("Gone");
        SceneObject.Destroy(gone);
        // The step lets the destruction finish first, so the container is handed the transform of
        // an object that is already gone.
        f.Host.Step();

        // Both calls come before a single step, so a held guitar wrongly released by either one
        // would show up in the checks below.
        container.TakeOwnershipOfGuitar(null);
        container.TakeOwnershipOfGuitar(gone.Transform);
        f.Host.Step();

        Assert.Same(held, container.GuitarTransform);
        Assert.Equal(scale, container.GuitarTransform?.LocalScale);
        Assert.Equal(holding ? 1 : 0, container.SceneObject.Children.Count);
    }

    /// <summary>
    /// The guitar starts away from the container and turned by 40 degrees, so the parent, rotation
    /// and fit can only be right if adoption set them. No step follows the call: the fit has to be
    /// finished when TakeOwnershipOfGuitar returns.
    /// </summary>
    [Fact]
    public void AnAdoptedGuitarMovesUnderTheContainerOnItsLayerAndIsFittedBesideTheNeck()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var container = Stage(f).Opponent;
        var built = GuitarModels.Build(GuitarModels.Find(5)!);
        built.Transform.Position = new Vector3(3, 4, 5);
        built.Transform.LocalEulerAngles = new Vector3(0, 40, 0);

        container.TakeOwnershipOfGuitar(built.Transform);

        Assert.Same(container.SceneObject, built.Parent);
        Assert.Same(built.Transform, container._rectFitter!.Target);
        Assert.Equal(Quaternion.Identity, built.Transform.LocalRotation);
        Assert.All(built.Children.Append(built), o => Assert.Equal(GameplayGuitars.GuitarLayer, o.Layer));
        AssertInside(container._rectFitter.ScreenRect, ScreenBox(container));
    }

    /// <summary>
    /// In the first row the left rectangle is 180 wide and 180 / 0.6 = 300 high, so it spans y 530
    /// to 830, and the right one spans x 360 to 540. The third row has a camera starting at x 120:
    /// the width is 300 − 120 = 180, and the right rectangle ends at 840, not 720.
    /// </summary>
    public static TheoryData<Rect, Vector2, float> Corners => new()
    {
        // the camera's pixel rectangle, the projected corner (y up), the aspect
        { new Rect(0, 0, 540, 960), new Vector2(180, 830), 0.6f },
        { new Rect(0, 0, 540, 960), new Vector2(120, 700), 1f },
        { new Rect(120, 0, 720, 960), new Vector2(300, 840), 0.5f },
    };

    /// <summary>
    /// The width is the distance from the camera's left edge to the corner, and the height follows
    /// from the aspect. The right rectangle is checked against the left one, so a change to one
    /// side alone fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corners))]
    public void TheRightRectangleHasTheLeftOnesSizeAgainstTheRightEdgeAndBothHangBelowTheCorner(Rect camera, Vector2 corner, float aspect)
    {
        var left = GuitarScreenRectFitter.Compute(camera, corner, aspect, GuitarScreenRectFitter.Side.Left);
        var right = GuitarScreenRectFitter.Compute(camera, corner, aspect, GuitarScreenRectFitter.Side.Right);

        Assert.Equal(camera.X, left.X);
        Assert.Equal(corner.X - camera.X, left.Width, 3);
        Assert.Equal(left.Width / aspect, left.Height, 3);
        Assert.Equal(corner.Y, left.YMax, 3);
        Assert.Equal(left.Size, right.Size);
        Assert.Equal(left.Y, right.Y);
        Assert.Equal(camera.XMax, right.XMax, 3);
    }

    /// <summary>
    /// A corner left of the screen would give a negative width, one on the edge a width of zero,
    /// and an aspect of zero a division by zero. All three must return the default rectangle, which
    /// callers can tell from a real one by its zero width.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.6f)]
    [InlineData(0f, 0.6f)]
    [InlineData(150f, 0f)]
    public void ACornerAtOrBeyondTheScreensEdgeGivesNoRectangle(float cornerX, float aspect)
    {
        var rect = GuitarScreenRectFitter.Compute(new Rect(0, 0, 540, 960), new Vector2(cornerX, 800), aspect, GuitarScreenRectFitter.Side.Right);

        Assert.Equal(default, rect);
    }

    /// <summary>
    /// The offsets move the mesh away from its object's pivot. A fit that placed the pivot instead
    /// of the bounds' centre would pass the first row and fail the other two.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-3f, 4f)]
    public void AnObjectWhosePivotIsOffItsCentreIsFittedIntoTheMiddleOfItsRectangle(float offsetX, float offsetY)
    {
        using var f = new EngineFixture(720, 1280).WithScenes("T");
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10;
        var box = new SceneObject("Box");
        box.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(1, 2, 1), new Vector3(offsetX, offsetY, 0));
        var rect = new Rect(100, 300, 200, 400);

        Riffmarch.Shell.ARendererRectFitter.Fit(box.Transform, camera, 5, box.GetChildrenRendererBounds()!.Value, rect, false);

        // The bounds are read again because the fit has moved the box; its centre must now project
        // to the middle of the rectangle, (200, 500).
        var centre = camera.WorldToScreenPoint(box.GetChildrenRendererBounds()!.Value.Center);
        Assert.Equal(rect.Center.X, centre.X, 2);
        Assert.Equal(rect.Center.Y, centre.Y, 2);
    }

    /// <summary>
    /// Id 99 lies outside the twelve models, so the lookup fails. The held guitar 7 may only be
    /// replaced once a new one exists; otherwise a bad id would leave the player with none.
    /// </summary>
    [Fact]
    public void AMissingTemplateLogsItsIdAndKeepsTheHeldGuitar()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var container = Stage(f).Player;
        container.InstantiateGuitar(7, 2);
        var held = container.GuitarTransform!;

        container.InstantiateGuitar(99, 2);
        // A destruction asked for by the failed call would take effect by the end of this step, so
        // the checks after it would catch it.
        f.Host.Step();

        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("99", StringComparison.Ordinal));
        Assert.Same(held, container.GuitarTransform);
        Assert.False(held.SceneObject.IsDestroyed);
        Assert.Equal(7, container.VariaveisGuitarra!.id);
    }

    /// <summary>
    /// Ownership of the textures decides who disposes them: the container releases those of a
    /// guitar it instantiated, while an adopted guitar's finishes stay usable after the guitar is
    /// destroyed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AGuitarBuiltHereReleasesItsFinishesWhenItGoesAndAnAdoptedOneKeepsThem(bool adopted)
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var container = Stage(f).Player;
        if (adopted) container.TakeOwnershipOfGuitar(GuitarModels.Build(GuitarModels.Find(2)!).Transform);
        else container.InstantiateGuitar(2, 4);
        var definition = container.VariaveisGuitarra!;
        // The list is made up front, since the definition goes with the guitar; ToList also keeps
        // the query from running again after the destruction.
        var textures = definition.sunburst.Append(definition.texturaNormal!).ToList();

        container.DestroyGuitar();
        f.Host.Step();

        Assert.Null(container.GuitarTransform);
        Assert.All(textures, t => Assert.Equal(!adopted, t.IsDisposed));
    }

    /// <summary>
    /// The rows sit on both sides of the valid range: 1 and 8 have a picture, 0 and 9 do not. A
    /// number without a picture hides the sticker object and is not an error, so the log must stay
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(8, true)]
    [InlineData(0, false)]
    [InlineData(9, false)]
    public void TheStickerShowsItsPictureOrIsHiddenWhenThereIsNone(int sticker, bool shown)
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        var container = Stage(f).Player;

        container.InstantiateGuitar(4, sticker);

        var child = container.GuitarTransform!.SceneObject.FindChild(GuitarModels.StickerName)!;
        var renderer = child.GetComponent<MeshRenderer>()!;
        Assert.Equal(shown, child.ActiveSelf);
        Assert.Equal(shown, renderer.Material.Texture is not null);
        Assert.Equal(GameplayGuitars.GuitarLayer, child.Layer);
        Assert.Empty(f.Logs.Errors);
    }

    /// <summary>
    /// The ids must run from 1 to 12 in list order. Each model is built from its own description,
    /// and the id, the custom flag and the number of finishes must arrive unchanged in the guitar's
    /// definition.
    /// </summary>
    [Fact]
    public void EveryModelIsBuiltFromItsDescriptionWithItsFinishesAndAStickerSpot()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        f.Host.Boot();
        Assert.Equal(Enumerable.Range(1, 12), GuitarModels.All.Select(m => m.Id));
        foreach (var model in GuitarModels.All)
        {
            var guitar = GuitarModels.Build(model);
            var definition = guitar.GetComponent<VariaveisGuitarra>()!;
            Assert.Equal((model.Id, model.Custom, model.Sunbursts), (definition.id, definition.custom, definition.sunburst.Length));
            Assert.NotNull(definition.texturaNormal);
            Assert.Same(guitar, definition.corCorpo!.SceneObject.Parent);
            Assert.NotNull(guitar.FindChild(GuitarModels.StickerName)?.GetComponent<MeshRenderer>());
            // Centred on its pivot, so it spins in place.
            var bounds = guitar.GetChildrenRendererBounds()!.Value;
            Assert.InRange(bounds.Center.Length(), 0f, 0.001f);
            Assert.True(bounds.Size.Y > bounds.Size.X, $"guitar {model.Id} should stand taller than wide");
        }
    }

    /// <summary>
    /// Only the first row expects a finish: index 1 of guitar 2. On the same guitar a missing tag
    /// and the index 7 both expect the plain texture, so a bad index must not throw. Guitars 4 and
    /// 8 expect white although a colour is saved for them.
    /// </summary>
    public static TheoryData<int, string?, int?, bool, int> SavedLooks => new()
    {
        // guitar in use, saved colour, saved finish (null: no tag), expect white, finish shown (−1: the plain texture)
        { 2, "2f7df6", 1, false, 1 },
        { 2, "2f7df6", null, false, -1 },
        { 2, "35d07a", 7, false, -1 },
        { 4, "35d07a", null, true, -1 },
        { 8, "ff873d", 0, true, -1 },
        { 1, "ffcd32", 0, false, -1 },
    };

    [Theory]
    [MemberData(nameof(SavedLooks))]
    public void TheSoloPlayersGuitarTakesTheSavedColourWhiteWhenCustomAndItsFinishByIndex(int id, string? colour, int? finish, bool white, int shown)
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        // The look is saved in the callback so that it is in the store before the scene opens and
        // prepares the guitar. The tags for colour, finish and sticker are made from the guitar's
        // id.
        var g = MatchScene.Open(f, MatchScene.Taps(12), 12, VariaveisDeJogo.GameMode.Offline, beforeScene: () =>
        {
            var file = SaveFiles.Guitars;
            SaveStore.Current.Save(id, file.Encrypted(GuitarTags.EmUso));
            SaveStore.Current.Save(3, file.Encrypted(GuitarTags.Adesivo(id)));
            if (colour is not null) SaveStore.Current.Save(Color.FromHex(colour), file.Encrypted(GuitarTags.Cor(id)));
            if (finish is { } k) SaveStore.Current.Save(k, file.Encrypted(GuitarTags.CorSunburstId(id)));
        });
        // The guitar does not exist as soon as the scene opens, so the test steps until the
        // container holds one, with a limit of 240.
        Assert.True(f.Host.StepUntil(() => g.GuitarContainerUsuario?.GuitarTransform is not null, 60 * 4));

        var container = g.GuitarContainerUsuario!;
        var definition = container.VariaveisGuitarra!;
        var body = definition.corCorpo!.Material;
        Assert.Equal(id, definition.id);
        Assert.Equal(white ? Color.White : Color.FromHex(colour!), body.Color);
        Assert.Same(shown >= 0 ? definition.sunburst[shown] : definition.texturaNormal, body.Texture);
        Assert.True(container.GuitarTransform!.SceneObject.FindChild(GuitarModels.StickerName)!.ActiveSelf);
        // Prepared hidden, until the start spins it in.
        Assert.Equal(Vector3.Zero, container.GuitarTransform.LocalScale);
        // A solo run has no opponent, so the other container exists but stays empty.
        Assert.Null(g.GuitarContainerAdversario!.GuitarTransform);
    }

    [Fact]
    public void ASaveWithoutAGuitarInUsePlaysTheSongOnTheStartingGuitarAndLeavesTheFileAlone()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(12), 12, VariaveisDeJogo.GameMode.Offline);
        // The file's presence and bytes are recorded before the steps that lead to the song, so
        // both a newly created file and a rewritten one would be noticed.
        var guitars = Path.Combine(f.Saves.Path, "QuarnelGuitarras.txt");
        bool existed = File.Exists(guitars);
        byte[]? before = existed ? File.ReadAllBytes(guitars) : null;

        Assert.True(f.Host.StepUntil(() => g.StartedPlayingSong, 60 * 8));

        Assert.Equal(PularTutorialGP.TutorialGuitarID, g.GuitarContainerUsuario!.VariaveisGuitarra!.id);
        // Single also fails on a repeated warning, so the missing tag may be reported only once on
        // the way to the song.
        var warning = Assert.Single(f.Logs.Warnings, w => w.Message.Contains("GUITARRAEMUSO", StringComparison.Ordinal));
        Assert.Equal(warning.Message.ToUpperInvariant(), warning.Message);
        Assert.Equal(existed, File.Exists(guitars));
        if (before is not null) Assert.Equal(before, File.ReadAllBytes(guitars));
        // The starting guitar is a fallback for this song: the tag must still be missing, not
        // filled in with the fallback's id.
        Assert.False(SaveStore.Current.Exists(SaveFiles.Guitars.Tag(GuitarTags.EmUso)));
        // The same scene plays on: nothing reopened it.
        Assert.Same(g, GuitarGameplay.Instance);
    }

    /// <summary>
    /// Two sizes share the 9:16 shape, one is narrower, and the square one leaves the most width
    /// for its height.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },
        { 720, 1280 },
        { 540, 1170 },
        { 960, 960 },
    };

    /// <summary>
    /// Follows one start from the woosh to the landed guitar, then checks the place where it
    /// landed. The angle runs downwards, from 0 past −720 and back to −720, which is two whole
    /// turns.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void TheGuitarSpinsInWithTheWooshBeforeTheCountInAndLandsBesideTheNeckOffTheLanes(int width, int height)
    {
        using var f = new AudioGameFixture(width: width, height: height);
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(12), 12, VariaveisDeJogo.GameMode.Offline);
        Assert.True(f.Host.StepUntil(() => g.WooshesPlayed > 0, 60 * 4));
        var container = g.GuitarContainerUsuario!;
        Assert.NotNull(container.GuitarTransform);

        // The count-in waits for the player's guitar to land.
        float lowest = 0f;
        // Both conditions are needed. The angle alone would end the loop during the overshoot,
        // when it is already below −720; the tween alone could end it before the turn has begun.
        // The frame limit inside turns a spin that never settles into a failure instead of a hang.
        while (container.SpinAngle > -720f || Tweens.IsTweening(container))
        {
            Assert.False(g.SongBanner.SceneObject.ActiveSelf);
            Assert.False(g.StartedPlayingSong);
            lowest = MathF.Min(lowest, container.SpinAngle);
            f.Host.Step();
            Assert.True(f.Host.Runtime.Time.FrameCount < 60 * 10, "the spin never ended");
        }
        Assert.True(lowest < -720f, "the turn runs on past two whole turns before it settles");
        Assert.Equal(-720f, container.SpinAngle, 3);
        // The banner gets only a few steps to appear, which ties the count-in to the landing.
        Assert.True(f.Host.StepUntil(() => g.SongBanner.SceneObject.ActiveSelf, 5));
        Assert.Equal(1, g.WooshesPlayed);

        var rect = container._rectFitter!.ScreenRect;
        Assert.True(rect.Width > 40 && rect.Height > 60, $"the guitar's rectangle {rect} is too small to read");
        AssertInside(rect, ScreenBox(container));
        // Each part's lowest right corner, where the neck comes nearest, stays left of the neck's edge.
        var neck = g.Visuals!.Camera;
        var bounds = g.SceneObject.FindChild("bracoGuitarra")!.GetComponent<MeshRenderer>()!.Bounds;
        // The neck's left edge is taken as a straight line on the screen between its near and far
        // corners at height 0.
        var near = neck.WorldToScreenPoint(new Vector3(bounds.Min.X, 0, bounds.Min.Z));
        var far = neck.WorldToScreenPoint(new Vector3(bounds.Min.X, 0, bounds.Max.Z));
        foreach (var part in container.GuitarTransform!.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            var box = ScreenBox(container._rectFitter._targetCamera!, part);
            // Finds the edge's x at the height of the part's lower side. With near at (60, 0), far
            // at (220, 800) and a part starting at y 400, the edge is at 60 + 160 × 400 / 800 =
            // 140, so the part may reach no further right than 140.
            float edgeX = near.X + (far.X - near.X) * (box.Y - near.Y) / (far.Y - near.Y);
            Assert.True(box.XMax <= edgeX, $"the guitar's {part.SceneObject.Name} {box} reaches over the neck's edge at x {edgeX}");
        }
        Assert.True(rect.YMax <= neck.PixelRect.YMax, $"the guitar's rectangle {rect} leaves the top of the window");
    }

    /// <summary>
    /// Waits until the banner is part-way open and still moving, then checks without another step,
    /// so a stop that only starts a closing animation fails.
    /// </summary>
    [Fact]
    public void StoppingTheCountInDisplayHidesTheBannerAtOnceInTheMiddleOfItsShow()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(12), 12, VariaveisDeJogo.GameMode.Offline);
        Assert.True(f.Host.StepUntil(() => g.SongBanner.IsAnimating && g.SongBanner.Openness > 0.2f, 60 * 6));

        g.StopCountdownDisplay();

        Assert.False(g.SongBanner.SceneObject.ActiveSelf);
        Assert.False(g.SongBanner.IsAnimating);
    }

    /// <summary>The guitar's drawn box on the screen, from its renderers' corners seen by the guitar camera.</summary>
    private static Rect ScreenBox(GameplayGuitarContainer container)
    {
        var camera = container._rectFitter!._targetCamera!;
        var box = default(Rect);
        // Inactive parts are left out, so a hidden sticker does not widen the box.
        foreach (var r in container.GuitarTransform!.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            var part = ScreenBox(camera, r);
            // A width of 0 marks the box as still empty, so the first part replaces it; starting
            // from the default rectangle would otherwise pull the box to the screen's origin.
            // Later parts extend it: (10, 10)–(20, 30) and (15, 5)–(40, 25) give (10, 5)–(40, 30).
            box = box.Width == 0 ? part : Rect.FromMinMax(Vector2.Min(box.Position, part.Position), Vector2.Max(box.Position + box.Size, part.Position + part.Size));
        }
        return box;
    }

    /// <summary>
    /// Projects all eight corners of the renderer's world bounds and keeps the extremes, because
    /// perspective can make any of them the outermost.
    /// </summary>
    private static Rect ScreenBox(Camera camera, MeshRenderer renderer)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var b = renderer.Bounds;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i each choose the minimum or maximum of one axis: i = 5 is
            // binary 101 and gives maximum X, minimum Y, maximum Z.
            var p = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var s = camera.WorldToScreenPoint(p);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// The slack is 3% of the rectangle's height but at least 4 pixels: 9 for a height of 300, 4
    /// for a height of 100.
    /// </summary>
    private static void AssertInside(Rect outer, Rect inner)
    {
        // The corners of 3D boxes seen in perspective frame a little more than the drawn guitar.
        float slack = MathF.Max(4f, outer.Height * 0.03f);
        Assert.True(inner.X >= outer.X - slack && inner.XMax <= outer.XMax + slack && inner.Y >= outer.Y - slack && inner.YMax <= outer.YMax + slack,
            $"the guitar {inner} is drawn outside its rectangle {outer}");
    }
}
