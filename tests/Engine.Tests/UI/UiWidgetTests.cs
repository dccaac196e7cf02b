/*
 * Exercises the UI widgets, the sprite and language lookups behind them, and the camera and mesh
 * code that draws models among them. A test builds a UiWorld, places widgets or scene objects in
 * it, advances ui.Host by frames or seconds, then reads widget state or the draw calls in
 * ui.Host.Renderer.Calls. That list describes the latest frame, so a change shows there only after
 * another step. Expected rectangles are in screen pixels counted from the top: a 540 by 960 world
 * draws layout units at 0.75, the default world at 1.
 */
using System.Numerics;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// Burst particles appear inside Play itself, before any step, while Rate adds more as time
    /// passes. Pause freezes ageing as well as emission. Stop ends emission alone, so live
    /// particles go when their 0.5 s lifetime runs out, and Clear removes them at once.
    /// </summary>
    [Fact]
    public void ParticlesBurstStopLetsLiveOnesFinishAndClearEmpties()
    {
        using var ui = new UiWorld();
        var p = ui.Place<UIParticles>("P", 100, 100, 10, 10);
        p.Seed(3);
        p.Burst = 12;
        p.Rate = 60;
        p.Lifetime = 0.5f;
        p.Play();
        Assert.Equal(12, p.AliveCount);
        // These six frames must stay shorter than the lifetime; otherwise the first twelve would
        // die and the count could drop below the burst.
        ui.Host.Step(6);
        Assert.True(p.AliveCount > 12);
        p.Pause();
        var paused = p.AliveCount;
        ui.Host.Step(60);
        Assert.Equal(paused, p.AliveCount);
        p.Resume();
        p.Stop();
        ui.Host.Step(2);
        Assert.True(p.AliveCount > 0, "stopping keeps the live particles");
        ui.Host.StepSeconds(1);
        Assert.Equal(0, p.AliveCount);
        p.Play();
        p.Clear();
        Assert.Equal(0, p.AliveCount);
    }

    [Fact]
    public void ParticlesWithTheSameSeedFlyTheSameWay()
    {
        // Each run gets its own world, so the seed is the one thing that can tie the two flights
        // together. The rectangles are compared in drawing order, which makes the order of
        // particles part of the result.
        static List<Rect> Run()
        {
            using var ui = new UiWorld();
            var p = ui.Place<UIParticles>("P", 300, 300, 10, 10);
            p.Seed(42);
            p.Burst = 5;
            p.Gravity = 100;
            p.Play();
            ui.Host.Step(10);
            return ui.Host.Renderer.Calls.Where(c => c.Kind == DrawKind.Circle).Select(c => c.Rect).ToList();
        }
        var a = Run();
        // Checking the count first keeps two empty lists from passing as equal flights.
        Assert.Equal(5, a.Count);
        Assert.Equal(a, Run());
    }

    [Fact]
    public void AnimatorPlaysTheSequenceOfATriggerByNameOrHash()
    {
        using var ui = new UiWorld();
        var label = ui.Place<UILabel>("Combo", 0, 0, 100, 50);
        var anim = label.SceneObject.AddComponent<UIAnimator>();
        // A track takes a setter, the start and end values, a delay and a duration in seconds.
        // Alpha runs from 0 to 0.5 s and Size from 0.25 to 0.5 s, so the whole sequence lasts 0.5
        // s.
        anim.Define("Appear", new AnimatorTrack(v => label.Alpha = v, 0, 1, 0, 0.5f), new AnimatorTrack(v => label.Size = v, 30, 60, 0.25f, 0.25f));
        var finished = 0;
        anim.Finished += _ => finished++;
        anim.SetTrigger(UIAnimator.StringToHash("Appear"));
        // The trigger applies the start value straight away, without waiting for a step, so the
        // label is not drawn once with its old alpha.
        Assert.Equal(0, label.Alpha);
        ui.Host.StepSeconds(0.25);
        // At 0.25 s alpha is halfway, near 0.5, and the delayed size track is only about to leave
        // 30.
        Assert.InRange(label.Alpha, 0.4f, 0.6f);
        Assert.Equal(30, label.Size, 1);
        ui.Host.StepSeconds(0.5);
        // After 0.75 s in total both tracks are past their end. The values must land exactly on 1
        // and 60, and Finished must have been raised once, not once per track or per later frame.
        Assert.Equal((1f, 60f, 1), (label.Alpha, label.Size, finished));
        Assert.Equal(UIAnimator.StringToHash("Appear"), UIAnimator.StringToHash("Appear"));
        Assert.NotEqual(UIAnimator.StringToHash("Appear"), UIAnimator.StringToHash("appear"));
    }

    /// <summary>
    /// The mode of the foreground decides what the bar changes: a Filled sprite keeps its size and
    /// gets a FillAmount, another one is resized. Value is clamped to 0..1 first, so 0.6 gives 240
    /// of the 400 units and 1.7 gives 400, not 680.
    /// </summary>
    [Theory]
    [InlineData(SpriteDrawMode.Filled, 0.6f)]
    [InlineData(SpriteDrawMode.Simple, 0.6f)]
    [InlineData(SpriteDrawMode.Simple, 1.7f)]
    public void ProgressBarDrivesAFillOrAWidth(SpriteDrawMode mode, float value)
    {
        using var ui = new UiWorld();
        var back = ui.Place<UISprite>("Bar", 0, 0, 400, 20);
        var fg = UIWidget.Create<UISprite>("Fill", back.SceneObject);
        fg.RectTransform.SizeDelta = new Vector2(400, 20);
        fg.Mode = mode;
        var bar = back.SceneObject.AddComponent<UIProgressBar>();
        bar.Foreground = fg;
        bar.Value = value;
        var expected = Math.Clamp(value, 0, 1);
        if (mode == SpriteDrawMode.Filled) Assert.Equal(expected, fg.FillAmount, 4);
        else Assert.Equal(400 * expected, fg.Width, 3);
    }

    [Fact]
    public void RadialFillAtAQuarterCoversTheQuadrantAfterItsOrigin()
    {
        using var ui = new UiWorld();
        SpriteRegistry.Register("test-white", SpriteRegistry.SolidTexture(4, 4, Color.White));
        var s = ui.Place<UISprite>("R", 100, 100, 200, 200);
        s.SpriteName = "test-white";
        s.Mode = SpriteDrawMode.Filled;
        s.FillMethod = FillMethod.Radial360;
        s.FillOrigin = FillOrigin.Top;
        s.FillAmount = 0.25f;
        ui.Host.Step();
        var tri = Assert.Single(ui.Host.Renderer.Calls, c => c.Kind == DrawKind.Triangles);
        // The sprite spans 100 to 300 on both axes, with its centre at 200, 200. A quarter turn
        // clockwise from the top covers the upper right quadrant, hence a 100 by 100 box at 200,
        // 100.
        Assert.Equal(new Rect(200, 100, 100, 100), tri.Rect);
    }

    /// <summary>
    /// The 400 by 100 sprite becomes 300 by 75 pixels, and its 10 unit borders become 7.5. Borders
    /// scale with the screen but not with the sprite, so the centre takes what remains: 300 - 15 by
    /// 75 - 15.
    /// </summary>
    [Fact]
    public void NineSliceKeepsCornersAndStretchesTheCentre()
    {
        using var ui = new UiWorld(540, 960);
        SpriteRegistry.Register("test-slice", new Texture2D(30, 30), new SpriteBorder(10, 10, 10, 10));
        var s = ui.Place<UISprite>("S", 0, 0, 400, 100);
        s.SpriteName = "test-slice";
        s.Mode = SpriteDrawMode.Sliced;
        ui.Host.Step();
        var parts = ui.Host.Renderer.Calls.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Rect).ToList();
        Assert.Equal(9, parts.Count);
        Assert.Equal(new Rect(0, 0, 7.5f, 7.5f), parts[0]);
        Assert.Equal(new Rect(7.5f, 7.5f, 300 - 15, 75 - 15), parts[4]);
    }

    /// <summary>
    /// ColorOnly switches the draw kind from Texture to FlatTexture and passes the widget colour
    /// along, half alpha included. It must hold for the single quad of Simple and for all nine
    /// parts of Sliced.
    /// </summary>
    [Theory]
    [InlineData(SpriteDrawMode.Simple, 1)]
    [InlineData(SpriteDrawMode.Sliced, 9)]
    public void AOneColourSpriteDrawsItsColourThroughTheAlphaNotItsTexels(SpriteDrawMode mode, int parts)
    {
        using var ui = new UiWorld(540, 960);
        var texture = new Texture2D(30, 30);
        texture.SetPixel(15, 15, Color.FromHex("ff0000"));
        SpriteRegistry.Register("test-one-colour", texture, new SpriteBorder(10, 10, 10, 10));
        try
        {
            var s = ui.Place<UISprite>("S", 0, 0, 400, 100);
            s.SpriteName = "test-one-colour";
            s.Mode = mode;
            s.Color = Color.FromHex("3b3460").WithAlpha(0.5f);
            s.ColorOnly = true;
            ui.Host.Step();
            // Selecting by texture instance leaves out anything else drawn in the frame.
            var calls = ui.Host.Renderer.Calls.Where(c => c.Texture == texture).ToList();
            Assert.Equal(parts, calls.Count);
            Assert.All(calls, c => Assert.Equal((DrawKind.FlatTexture, s.Color), (c.Kind, c.Color)));
            s.ColorOnly = false;
            ui.Host.Step();
            // The flag is read again when drawing, so clearing it takes effect in the next frame
            // without a new sprite or mode.
            Assert.All(ui.Host.Renderer.Calls.Where(c => c.Texture == texture), c => Assert.Equal(DrawKind.Texture, c.Kind));
        }
        finally { SpriteRegistry.Unregister("test-one-colour"); }
    }

    [Fact]
    public void RegistryReadsTheFolderAndItsBordersAndWarnsOnceForAMissingName()
    {
        using var temp = new TempFolder();
        using var ui = new UiWorld();
        // Four bytes for each of the 4 by 4 pixels.
        var pixels = new byte[4 * 4 * 4];
        Png.Write(Path.Combine(temp.Path, "panel.png"), 4, 4, pixels);
        File.WriteAllText(Path.Combine(temp.Path, "broken.png"), "not a png");
        File.WriteAllText(Path.Combine(temp.Path, "sprites.json"), """{ "panel": { "border": [1, 2, 3, 4] }, "odd": { "border": "x" } }""");
        // Only panel.png counts as loaded. The unreadable picture is logged by name and the
        // malformed border of "odd" is passed over; neither stops the folder from loading.
        Assert.Equal(1, SpriteRegistry.LoadFolder(temp.Path));
        Assert.Equal(new SpriteBorder(1, 2, 3, 4), SpriteRegistry.Get("panel")!.Border);
        Assert.Contains(ui.Fixture.Logs.Entries, e => e.Message.Contains("broken.png"));
        // A missing name gives null on each request but is logged the first time only, so a widget
        // asking every frame does not flood the log.
        Assert.Null(SpriteRegistry.Get("no-such-sprite"));
        Assert.Null(SpriteRegistry.Get("no-such-sprite"));
        Assert.Single(ui.Fixture.Logs.Entries, e => e.Message.Contains("no-such-sprite"));
    }

    /// <summary>
    /// The key fills in the text on the first step. A text set by hand lasts until the language
    /// changes, when the key is looked up again and overwrites it, with no step in between.
    /// </summary>
    [Fact]
    public void LabelWithAKeyFollowsTheLanguage()
    {
        using var ui = new UiWorld();
        var label = ui.Place<UILabel>("L", 0, 0, 100, 40);
        label.LocalizationKey = "ultimaChance";
        ui.Host.Step();
        Assert.Equal(Localization.Get("ultimaChance"), label.Text);
        label.Text = "changed by hand";
        var original = Localization.CurrentLanguage;
        try
        {
            Localization.SetLanguage(original == "English" ? "Portugues" : "English");
            Assert.Equal(Localization.Get("ultimaChance"), label.Text);
        }
        finally
        {
            // The language is global state, so it goes back to what it was for the tests that
            // follow.
            Localization.SetLanguage(original);
        }
    }

    [Fact]
    public void GroupAlphaMultipliesIntoItsWidgets()
    {
        using var ui = new UiWorld();
        var panelObj = new SceneObject("P", ui.Root.SceneObject, new RectTransform());
        var panel = panelObj.AddComponent<UIPanel>();
        panel.Alpha = 0.5f;
        var s = UIWidget.Create<UISprite>("S", panelObj);
        s.Alpha = 0.5f;
        ui.Host.Step();
        // The sprite has no name and is therefore drawn as a plain rectangle, found here by the
        // 100 unit width it has by default. Its alpha is 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, ui.Host.Renderer.Calls.Single(c => c.Kind == DrawKind.Rect && c.Rect.Width == 100).Color.A, 3);
    }
}

public class UiModelTests
{
    /// <summary>
    /// Screen Z carries the depth in front of the camera, here 0 - (-10) = 10, and
    /// ScreenToWorldPoint needs it to find the way back. A point straight ahead falls on viewport
    /// 0.5, 0.5 at any depth.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraConvertsWorldScreenAndViewportBothWays(bool ortho)
    {
        using var ui = new UiWorld(540, 960);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.Transform.LocalPosition = new Vector3(1, 2, -10);
        var world = new Vector3(2, 3, 0);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(10, screen.Z, 3);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);
        Assert.Equal(world.Z, back.Z, 3);
        var centre = cam.WorldToViewportPoint(new Vector3(1, 2, 5));
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(centre.X, centre.Y));
        // The point lies one unit right of and above the camera, so both coordinates pass the
        // screen centre: screen Y grows upwards here, unlike in the draw call rectangles.
        Assert.True(screen.X > 270 && screen.Y > 480);
    }

    [Fact]
    public void ModelViewDrawsLitTrianglesInsideItsRectangleOnly()
    {
        using var ui = new UiWorld(540, 960);
        var view = ui.Place<ModelView>("View", 100, 100, 200, 200);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // The mask holds one bit per layer, so the camera sees the cube only because both use
        // "Models".
        cam.CullingMask = 1 << Layers.NameToLayer("Models");
        cam.Transform.LocalPosition = new Vector3(0, 0, -4);
        view.Camera = cam;
        var cube = new SceneObject("Cube") { Layer = Layers.NameToLayer("Models") };
        cube.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        ui.Host.Step();
        var calls = ui.Host.Renderer.Calls;
        var scissor = calls.First(c => c.Kind == DrawKind.PushScissor);
        Assert.Equal(new Rect(75, 75, 150, 150), scissor.Rect);
        var tris = Assert.Single(calls, c => c.Kind == DrawKind.Triangles);
        Assert.True(scissor.Rect.Contains(tris.Rect.Center));
        Assert.True(tris.Color.R > 0.3f);
        // The camera draws only into the view: nothing outside it.
        Assert.DoesNotContain(calls, c => c.Kind == DrawKind.Triangles && c.Rect.X < 75);
    }

    /// <summary>
    /// Widgets and meshes share one drawing order. The behaviour gives the mesh the queue just
    /// below that of its widget, which puts the cube between the two sprites.
    /// </summary>
    [Fact]
    public void SortedRendererDrawsJustBeforeItsWidget()
    {
        using var ui = new UiWorld();
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -4);
        var back = ui.Place<UISprite>("Back", 0, 0, 720, 1280);
        var front = ui.Place<UISprite>("Front", 0, 0, 100, 100);
        front.Depth = 2;
        var cube = new SceneObject("Cube");
        cube.AddComponent<MeshRenderer>().Mesh = Mesh.Cube();
        cube.AddComponent<UISortBehavior>().WidgetInFrontOfMe = front;
        ui.Host.Step(2);
        var kinds = ui.Host.Renderer.Calls.Where(c => c.Kind is DrawKind.Rect or DrawKind.Triangles).Select(c => c.Kind).ToList();
        Assert.Equal([DrawKind.Rect, DrawKind.Triangles, DrawKind.Rect], kinds);
        Assert.Equal(front.DrawCallOrder - 1, cube.GetComponent<MeshRenderer>()!.Material.RenderQueue);
    }

    /// <summary>
    /// The quad face is split into two triangles, giving six indices. The vertex with letters and
    /// the face pointing at vertex 99 are dropped with a warning, and the good lines around them
    /// still count.
    /// </summary>
    [Fact]
    public void ObjModelsLoadAndBadLinesAreSkippedWithAWarning()
    {
        using var temp = new TempFolder();
        using var ui = new UiWorld();
        var path = Path.Combine(temp.Path, "quad.obj");
        File.WriteAllText(path, "v 0 0 0\nv 1 0 0\nv 1 1 0\nv 0 1 0\nv x y z\nvt 0 0\nf 1/1 2/1 3/1 4/1\nf 1 2 99\n");
        var mesh = Mesh.LoadObj(path);
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.Equal(new Vector3(1, 1, 0), mesh.LocalBounds.Size);
        Assert.True(ui.Fixture.Logs.Contains("could not be read"));
    }

    /// <summary>
    /// Bounds are in world space: the unit cube is doubled by the scale and centred on the object's
    /// position.
    /// </summary>
    [Fact]
    public void RendererBoundsFollowTheTransform()
    {
        using var ui = new UiWorld();
        var o = new SceneObject("O");
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube();
        Assert.Equal(new Vector3(5, 0, 0), r.Bounds.Center);
        Assert.Equal(new Vector3(2, 2, 2), r.Bounds.Size);
    }
}
