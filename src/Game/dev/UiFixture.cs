/*
 * Builds a static page of widgets from rectangles measured down from the canvas's top-left corner,
 * with textures it paints itself where known pixels matter. Build registers those textures first,
 * places the simple widgets, then hands the pager, model view, scroll view and controls to their
 * own methods. Place positions widgets directly under the full-size root child, SetRect positions
 * one nested in another widget, and ToWindow turns a reference point into a window pixel. The
 * public colours, rectangles and amounts are the values Build draws with, so a check that reads
 * them follows a change made here.
 */
using System.Numerics;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;
using Riffmarch.Engine.World;
using Riffmarch.Shell;

namespace Riffmarch.Dev;

/// <summary>
/// A developer scene with one of every widget, markup and look. Its rectangles are fixed in reference units
/// (from the top-left of the 720×1280 canvas) so window tests can check pixels at known points.
/// </summary>
public static class UiFixture
{
    public const string SceneName = "UiFixture";

    public static readonly Color Background = LoadingScreenLook.Background;
    public static readonly Color Tint = StyleSheet.Palette.Orange;
    /// <summary>
    /// The three slice colours differ so that a pixel tells which part of the nine-part texture it
    /// came from: corner, edge or centre.
    /// </summary>
    public static readonly Color SliceCorner = StyleSheet.Palette.Magenta;
    public static readonly Color SliceEdge = Color.FromHex("3C2E5A");
    public static readonly Color SliceCenter = Color.FromHex("2A2140");
    public static readonly Color RadialColor = StyleSheet.Palette.Cyan;
    public static readonly Color ClipChild = StyleSheet.Palette.Gold;
    public static readonly Color BarBack = Color.FromHex("2A2140");
    public static readonly Color BarFill = StyleSheet.Palette.TabCyan;

    // Rectangles as (left, top, width, height) in reference units from the canvas's top-left corner.
    public static readonly Rect TintedSprite = new(40, 140, 120, 120);
    public static readonly Rect SlicedSprite = new(190, 140, 300, 120);
    public static readonly Rect RadialSprite = new(540, 140, 140, 140);
    public static readonly Rect ClipPanel = new(40, 310, 300, 120);
    /// <summary>
    /// Reaches past its panel on purpose of the clipping: it spans x 200 to 500 while ClipPanel
    /// ends at 340, so 140 units stay visible and 160 are cut. Vertically, 320 to 420 lies inside
    /// the panel's 310 to 430.
    /// </summary>
    public static readonly Rect ClipChildRect = new(200, 320, 300, 100);
    public static readonly Rect BracketLabel = new(380, 310, 300, 120);
    public static readonly Rect ProgressBar = new(40, 470, 640, 40);
    public static readonly Rect ModelViewRect = new(40, 560, 300, 300);
    public static readonly Rect ScrollViewRect = new(380, 560, 300, 300);

    /// <summary>
    /// Used both for painting the slice texture and for its registered border. The texture is three
    /// borders wide, 48 pixels, so each of its nine parts is 16 by 16.
    /// </summary>
    public const int SliceBorder = 16;
    /// <summary>
    /// 0.6 of the 640-unit bar is 384 units, so on a bar starting at x 40 the fill colour gives way
    /// to the back colour at x 424.
    /// </summary>
    public const float ProgressValue = 0.6f;
    public const float RadialFill = 0.25f;

    public static void Build(Scene scene)
    {
        EngineRuntime.Current.ClearColor = Background;
        // Has to run before the widgets below, which refer to these textures by name.
        RegisterTextures();
        var root = UiRoot.Create("UiFixtureRoot");
        var top = new SceneObject("TopLeft", root.SceneObject, new RectTransform());
        var topRt = (RectTransform)top.Transform;
        // Stretched over the whole root, so rectangles placed under it count from the canvas's own
        // corner.
        topRt.Stretch();

        var title = Place<UILabel>("Title", top, new Rect(40, 30, 380, 80));
        title.FontReference = UiFonts.Reference50;
        title.Size = 50;
        title.Text = "Riffmarch UI";
        title.Color = Color.FromHex("FFCD32");
        title.Alignment = TextAlignment.Left;
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 2;

        var tinted = Place<UISprite>("Tinted", top, TintedSprite);
        tinted.SpriteName = "fixture-white";
        tinted.Color = Tint;

        var sliced = Place<UISprite>("Sliced", top, SlicedSprite);
        sliced.SpriteName = "fixture-slice";
        sliced.Mode = SpriteDrawMode.Sliced;

        var radial = Place<UISprite>("Radial", top, RadialSprite);
        radial.SpriteName = "fixture-white";
        radial.Color = RadialColor;
        radial.Mode = SpriteDrawMode.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Top;
        radial.FillAmount = RadialFill;

        var clipObj = Place<UISprite>("ClipPanel", top, ClipPanel);
        clipObj.Color = SliceCenter;
        var panel = clipObj.SceneObject.AddComponent<UIPanel>();
        panel.Clipping = true;
        var child = UIWidget.Create<UISprite>("ClippedChild", clipObj.SceneObject);
        // The child hangs under the panel, so its canvas rectangle is turned into an offset from
        // the panel's corner: (200 - 40, -(320 - 310)) gives (160, -10).
        SetRect(child.RectTransform, clipObj.RectTransform, ClipChildRect, ClipPanel);
        child.Color = ClipChild;

        var bracket = Place<UILabel>("Brackets", top, BracketLabel);
        bracket.Markup = LabelMarkup.Brackets;
        bracket.Size = 40;
        bracket.Text = "[ff0000]RED[-] and [c][ffffff]Skill:[-][/c] [c][ff873d]120[-][/c]";
        bracket.Color = Color.FromHex("E0E0FF");

        var barBack = Place<UISprite>("BarBack", top, ProgressBar);
        barBack.Color = BarBack;
        var fill = UIWidget.Create<UISprite>("BarFill", barBack.SceneObject);
        // Anchored along the left edge over the full height, with the pivot on that edge: a height
        // delta of 0 means as tall as the bar, and a change of width moves the right end alone.
        fill.RectTransform.AnchorMin = new Vector2(0, 0);
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = new Vector2(ProgressBar.Width, 0);
        fill.Color = BarFill;
        var bar = barBack.SceneObject.AddComponent<UIProgressBar>();
        bar.Foreground = fill;
        // Has to match the fill's width set above, as it is the width that stands for a value of
        // 1.
        bar.FullWidth = ProgressBar.Width;
        bar.Value = ProgressValue;

        BuildPager(top);
        BuildModelView(top);
        BuildScrollView(top);
        BuildControls(top);
    }

    private static void BuildPager(SceneObject top)
    {
        // The view is as wide as one page, so it shows one of the three at a time and clips the
        // others.
        var view = Place<UISprite>("Pager", top, new Rect(440, 30, 240, 80));
        view.SpriteName = Art("PAINEL");
        view.Mode = SpriteDrawMode.Sliced;
        view.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        var content = new SceneObject("Pages", view.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchors and pivot sit at the middle of the left edge, so page offsets count from the
        // start of the strip.
        crt.AnchorMin = crt.AnchorMax = crt.Pivot = new Vector2(0, 0.5f);
        // The factor 3 is the number of names below; a page added there needs a wider strip too.
        crt.SizeDelta = new Vector2(240 * 3, 80);
        scroll.Content = crt;
        string[] names = ["Battle", "Songs", "Band"];
        for (var i = 0; i < names.Length; i++)
        {
            var page = UIWidget.Create<UILabel>(names[i], content);
            page.RectTransform.AnchorMin = page.RectTransform.AnchorMax = new Vector2(0, 0.5f);
            page.RectTransform.Pivot = new Vector2(0, 0.5f);
            page.RectTransform.SizeDelta = new Vector2(240, 80);
            // Pages lie side by side at x 0, 240 and 480.
            page.RectTransform.AnchoredPosition = new Vector2(240 * i, 0);
            page.Depth = 1;
            page.Size = 30;
            page.Text = $"« {names[i]} »";
            page.Color = Color.FromHex("64E5FD");
        }
        // Added after the loop, when the pages it centres on are already children of the strip.
        content.AddComponent<CenterOnChild>();
    }

    private static void BuildModelView(SceneObject top)
    {
        var frame = Place<UISprite>("ModelFrame", top, ModelViewRect);
        frame.Color = SliceCenter;
        var view = UIWidget.Create<ModelView>("ModelView", frame.SceneObject);
        view.RectTransform.Stretch();
        view.Depth = 1;
        // Camera and guitar are created without a parent, so they stand in the world rather than
        // in the canvas; the view shows them through its Camera property.
        var camObj = new SceneObject("ModelCamera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, -4);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 40;
        // A mask with the single bit of the "Models" layer: layer 3, for instance, would give 8.
        // The guitar must be on the same layer or this camera leaves it out.
        cam.CullingMask = 1 << Layers.NameToLayer("Models");
        view.Camera = cam;
        var model = new SceneObject("Guitar");
        model.Layer = Layers.NameToLayer("Models");
        model.Transform.LocalEulerAngles = new Vector3(20, 35, 15);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = GuitarMesh();
        r.Material.Color = Color.FromHex("FF3C3C");
    }

    /// <summary>A guitar made of boxes: body, neck and head.</summary>
    public static Mesh GuitarMesh()
    {
        // Taking the vectors as size and centre, the body spans y -1.25 to 0.05, the neck 0 to 1.4
        // and the head 1.325 to 1.675. The parts overlap slightly, so no gap shows between them;
        // keep that when changing a size. Both appends extend this same mesh.
        var m = Mesh.Box(new Vector3(1.1f, 1.3f, 0.3f), new Vector3(0, -0.6f, 0));
        Mesh.AppendBox(m, new Vector3(0.22f, 1.4f, 0.15f), new Vector3(0, 0.7f, 0));
        Mesh.AppendBox(m, new Vector3(0.36f, 0.35f, 0.12f), new Vector3(0, 1.5f, 0));
        return m;
    }

    private static void BuildScrollView(SceneObject top)
    {
        var viewSprite = Place<UISprite>("ScrollView", top, ScrollViewRect);
        viewSprite.Color = SliceCenter;
        viewSprite.SceneObject.AddComponent<UIPanel>().Clipping = true;
        var scroll = viewSprite.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = new SceneObject("Content", viewSprite.SceneObject, new RectTransform());
        var crt = (RectTransform)content.Transform;
        // Anchored across the top edge with the pivot at the top, so the content is as wide as the
        // view and grows downwards as rows are added.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, 0);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 8;
        group.PaddingLeft = group.PaddingRight = group.PaddingTop = group.PaddingBottom = 10;
        group.ChildForceExpandWidth = true;
        // Sets the height from the rows, which is why the size delta above can stay 0.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = crt;
        // Eight rows need 8 × 60 + 7 × 8 + 2 × 10 = 556 units, more than the 300 of the view, so
        // there is something to scroll.
        for (var i = 0; i < 8; i++)
        {
            var row = UIWidget.Create<UISprite>($"Row{i}", content);
            row.SpriteName = Art("PAINEL");
            row.Mode = SpriteDrawMode.Sliced;
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60;
            var label = UIWidget.Create<UILabel>("Text", row.SceneObject);
            label.RectTransform.Stretch(16, 0, 16, 0);
            label.Alignment = TextAlignment.Left;
            label.Markup = LabelMarkup.Tags;
            label.Size = 26;
            label.Depth = 1;
            // Even indexes show a colour tag and odd ones a size tag with an inline sprite: index
            // 0 reads "Song 1", index 1 reads "Band 2" with the amount 300.
            label.Text = i % 2 == 0 ? $"Song {i + 1} <color=#00FFFF>• Novice</color>" : $"<size=80%>Band {i + 1}</size> <sprite name=\"softCurrency\"> {(i + 1) * 150}";
        }
    }

    private static void BuildControls(SceneObject top)
    {
        var button = Place<UISprite>("Button", top, new Rect(40, 900, 300, 90));
        // Checked once for both choices: shipped art is drawn in white to keep its own colours,
        // while the fixture's slice texture is tinted.
        var shippedButton = SpriteRegistry.Contains("BOTAO-AZUL");
        button.SpriteName = shippedButton ? "BOTAO-AZUL" : "fixture-slice";
        button.Mode = SpriteDrawMode.Sliced;
        button.SceneObject.AddComponent<UIButton>().NormalColor = shippedButton ? Color.White : Color.FromHex("64E5FD");
        var bl = UIWidget.Create<UILabel>("Label", button.SceneObject);
        bl.RectTransform.Stretch();
        bl.Depth = 1;
        bl.Size = 34;
        bl.Text = "PLAY";
        bl.ShadowColor = Color.Black.WithAlpha(0.6f);

        var disabled = Place<UISprite>("Disabled", top, new Rect(380, 900, 300, 90));
        disabled.SpriteName = Art("BOTAO-CINZA");
        disabled.Mode = SpriteDrawMode.Sliced;
        var db = disabled.SceneObject.AddComponent<UIButton>();
        db.Interactable = false;
        var dl = UIWidget.Create<UILabel>("Label", disabled.SceneObject);
        dl.RectTransform.Stretch();
        dl.Depth = 1;
        dl.Size = 30;
        dl.Text = "Locked";
        dl.Color = new Color(0.7f, 0.7f, 0.7f);

        var tags = Place<UILabel>("Tags", top, new Rect(40, 1010, 640, 90));
        tags.Markup = LabelMarkup.Tags;
        tags.Size = 34;
        // Several tags are left open, so they run on into what follows, and sizes change within a
        // line. The tail mixes Cyrillic, accented Latin and punctuation to show glyphs beyond
        // basic Latin, under a colour written with eight digits.
        tags.Text = "<size=70%>Victory prize\n<color=#FFFFFF><size=100%>1500 <size=130%><sprite name=\"softCurrency\"> <color=#FF99FFFF>Ж ğ ã —…";

        var inputBack = Place<UISprite>("Input", top, new Rect(40, 1120, 420, 70));
        inputBack.SpriteName = Art("CAMPO-TEXTO");
        inputBack.Mode = SpriteDrawMode.Sliced;
        var input = inputBack.SceneObject.AddComponent<UIInputField>();
        var text = UIWidget.Create<UILabel>("Text", inputBack.SceneObject);
        text.RectTransform.Stretch(20, 0, 20, 0);
        text.Alignment = TextAlignment.Left;
        text.Depth = 1;
        text.Size = 30;
        var placeholder = UIWidget.Create<UILabel>("Placeholder", inputBack.SceneObject);
        // Uses the same insets, alignment and size as the text label, so typed text begins where
        // the placeholder did.
        placeholder.RectTransform.Stretch(20, 0, 20, 0);
        placeholder.Alignment = TextAlignment.Left;
        placeholder.Depth = 1;
        placeholder.Size = 30;
        placeholder.Text = "Band name…";
        placeholder.Color = new Color(1, 1, 1, 0.45f);
        input.Label = text;
        input.Placeholder = placeholder;
        input.CharacterLimit = 20;
        var caret = UIWidget.Create<UIInputCaret>("Caret", inputBack.SceneObject);
        // One above the text and placeholder, which are at 1, so the caret is drawn over them.
        caret.Depth = 2;
        caret.Field = input;

        var grid = new SceneObject("Grid", top, new RectTransform());
        var grt = (RectTransform)grid.Transform;
        grt.AnchorMin = grt.AnchorMax = new Vector2(0, 1);
        grt.Pivot = new Vector2(0, 1);
        grt.SizeDelta = Vector2.Zero;
        // Y is negative because anchored positions grow upwards: this is 1130 units below the top
        // edge. Eight cells at four per line make two rows, 200 by 100 units, ending at (700,
        // 1230) inside the canvas.
        grt.AnchoredPosition = new Vector2(500, -1130);
        var g = grid.AddComponent<UIGrid>();
        g.CellWidth = 50;
        g.CellHeight = 50;
        g.MaxPerLine = 4;
        for (var i = 0; i < 8; i++)
        {
            var cell = UIWidget.Create<UISprite>($"Cell{i}", grid);
            cell.RectTransform.AnchorMin = cell.RectTransform.AnchorMax = new Vector2(0, 1);
            cell.RectTransform.Pivot = new Vector2(0, 1);
            // Smaller than the 50-unit cell step, which leaves a gap of 6 between neighbours.
            cell.RectTransform.SizeDelta = new Vector2(44, 44);
            cell.SpriteName = "fixture-white";
            // Dividing by 7, the last index, makes the first cell exactly the start colour and the
            // last exactly the end colour.
            cell.Color = Color.Lerp(Color.FromHex("FF3CFF"), Color.FromHex("00FFFF"), i / 7f);
        }

        var particles = Place<UIParticles>("Sparks", top, new Rect(600, 1000, 40, 40));
        // A fixed seed makes the random part of the sparks repeat from run to run.
        particles.Seed(7);
        particles.Rate = 30;
        particles.Burst = 30;
        particles.StartColor = Color.FromHex("FFCD32");
        particles.Gravity = 200;
        particles.Speed = 120;
        particles.Depth = 5;
        particles.Play();
    }

    /// <summary>The shipped look when the art is there, else the fixture's own sliced texture.</summary>
    private static string Art(string name) => SpriteRegistry.Contains(name) ? name : "fixture-slice";

    /// <summary>Textures with known pixels, registered under fixture names; shipped art keeps its own names.</summary>
    public static void RegisterTextures()
    {
        // Plain white, so a widget's own Color is what appears on screen.
        SpriteRegistry.Register("fixture-white", SpriteRegistry.SolidTexture(8, 8, Color.White, "fixture-white"));
        const int size = SliceBorder * 3;
        var slice = new Texture2D(size, size, null, "fixture-slice");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // A pixel is in a band when it lies within 16 of a side. In the 48-pixel texture,
                // (5, 5) is in both bands and gets the corner colour, (5, 20) is in one and gets
                // the edge colour, and (20, 20) gets the centre colour.
                var edgeX = x < SliceBorder || x >= size - SliceBorder;
                var edgeY = y < SliceBorder || y >= size - SliceBorder;
                slice.SetPixel(x, y, edgeX && edgeY ? SliceCorner : edgeX || edgeY ? SliceEdge : SliceCenter);
            }
        SpriteRegistry.Register("fixture-slice", slice, new SpriteBorder(SliceBorder, SliceBorder, SliceBorder, SliceBorder));
        // Registered just when the name is free, so shipped coin art is kept and the inline sprite
        // tags find a picture either way.
        if (!SpriteRegistry.Contains("softCurrency")) SpriteRegistry.Register("softCurrency", Coin(Color.FromHex("FFCD32"), "softCurrency"));
        if (!SpriteRegistry.Contains("hardCurrency")) SpriteRegistry.Register("hardCurrency", Coin(Color.FromHex("40E5FD"), "hardCurrency"));
    }

    private static Texture2D Coin(Color color, string name)
    {
        const int n = 32;
        var t = new Texture2D(n, n, null, name);
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Adding 0.5 measures from the pixel's middle, which keeps the disc symmetrical
                // about the centre at (16, 16).
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                // Below 11 from the centre the coin has its plain colour, from 11 up to 15 a rim
                // darkened by 35 percent, and from 15 outwards it is transparent.
                t.SetPixel(x, y, d < n / 2f - 1 ? (d < n / 2f - 5 ? color : Color.Lerp(color, Color.Black, 0.35f)) : Color.Clear);
            }
        return t;
    }

    private static T Place<T>(string name, SceneObject parent, Rect r) where T : UIWidget, new() => ShellUi.Place<T>(name, parent, r);

    private static void SetRect(RectTransform rt, RectTransform parent, Rect r, Rect parentRect)
    {
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = r.Size;
        // Both rectangles are in canvas units with Y down, so the difference is the offset inside
        // the parent, with Y negated for the upward axis. This holds as long as parentRect is
        // where the parent was really placed.
        rt.AnchoredPosition = new Vector2(r.X - parentRect.X, -(r.Y - parentRect.Y));
        _ = parent;
    }

    /// <summary>Window pixel (Y down) of a reference point measured from the canvas's top-left corner.</summary>
    public static Vector2 ToWindow(float refX, float refY, int width, int height)
    {
        // One scale serves both axes: at a scale of 2, the reference point (40, 140) falls on
        // window pixel (80, 280).
        var s = UiScale.For(width, height);
        return new Vector2(refX * s, refY * s + (height - 1280 * s) * 0);
    }
}
