/*
 * Checks text from markup to drawn glyphs: parsing and escaping of the two markup styles, how
 * UILabel fits and draws its runs, which fonts it uses, and typing into UIInputField. Describe
 * turns parsed runs into one short string, so parser cases can be written as plain data. The label
 * tests run a frame and read the renderer's recorded calls or DescribeRuns. Font references are
 * static, so the test that repoints one has to reset it.
 */
using System.Globalization;
using System.Text;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Text;
using Riffmarch.Engine.UI;

namespace Engine.Tests;

public class UiTextTests
{
    private static string Describe(string text, LabelMarkup markup)
    {
        var runs = new List<MarkupRun>();
        Markup.Parse(text, markup, 30, runs, []);
        var sb = new StringBuilder();
        // Keeps the decimal point the same whatever culture the machine uses.
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in runs)
        {
            if (sb.Length > 0) sb.Append('|');
            if (r.LineBreak) { sb.Append("\\n"); continue; }
            if (r.Sprite is not null) { sb.Append(inv, $"sprite:{r.Sprite}@{r.Size:0.#}"); continue; }
            var (cr, cg, cb, ca) = r.Color.ToBytes();
            // Start and Length point into the source text, so a run must be read together with the
            // string it was parsed from.
            sb.Append(text.AsSpan(r.Start, r.Length)).Append(inv, $"#{cr:X2}{cg:X2}{cb:X2}");
            if (ca != 255) sb.Append(inv, $"{ca:X2}");
            if (r.Untinted) sb.Append('!');
            if (r.Size != 30) sb.Append(inv, $"@{r.Size:0.#}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Colours nest: [-] goes back to the one before, so c is red again and d white, and one with
    /// nothing to close is dropped. [c] makes text untinted. A tag that is not a valid colour stays
    /// as text, and [[] writes a plain bracket in a run of its own.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]a[00ff00]b[-]c[-]d", "a#FF0000|b#00FF00|c#FF0000|d#FFFFFF")]
    [InlineData("[c][ffffff]Skill:[-][/c] [c][ff873d]120[-][/c]", "Skill:#FFFFFF!| #FFFFFF|120#FF873D!")]
    [InlineData("[ffzz00]x", "[ffzz00]x#FFFFFF")]
    [InlineData("[X]", "[X]#FFFFFF")]
    [InlineData("a[-]b", "a#FFFFFF|b#FFFFFF")]
    [InlineData("end[", "end[#FFFFFF")]
    [InlineData("[[]ff0000]", "[#FFFFFF|ff0000]#FFFFFF")]
    [InlineData("[i]Song[/i] x", "Song#FFFFFF| x#FFFFFF")]
    public void BracketMarkup(string text, string expected) => Assert.Equal(expected, Describe(text, LabelMarkup.Brackets));

    /// <summary>
    /// Percentages count from the base size of 30, so 80% is 24 and 150% is 45, and a closing tag
    /// brings 30 back. Eight hex digits include alpha. Unknown or malformed tags stay as text, and
    /// &lt;&lt;&gt; writes a plain "&lt;".
    /// </summary>
    [Theory]
    [InlineData("Name\n<size=80%><color=#B4FCFBFF>Band", "Name#FFFFFF|\\n|Band#B4FCFB@24")]
    [InlineData("<size=40>1.</size> Bob", "1.#FFFFFF@40| Bob#FFFFFF")]
    [InlineData("<size=150%><sprite name=\"hardCurrency\"> <size=100%>5", "sprite:hardCurrency@45| #FFFFFF@45|5#FFFFFF")]
    [InlineData("<color=#FF000080>half", "half#FF000080")]
    [InlineData("I <3 you", "I <3 you#FFFFFF")]
    [InlineData("<b>bold</b>", "<b>bold</b>#FFFFFF")]
    [InlineData("<color=#12>x", "<color=#12>x#FFFFFF")]
    [InlineData("<<>size=50>", "<#FFFFFF|size=50>#FFFFFF")]
    public void TagMarkup(string text, string expected) => Assert.Equal(expected, Describe(text, LabelMarkup.Tags));

    /// <summary>
    /// Each text mixes live tags of its own markup with one of the other style. Escaping and then
    /// stripping must give back exactly the same characters.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]x[-] <b>", LabelMarkup.Brackets)]
    [InlineData("<size=10>x</size> [-]", LabelMarkup.Tags)]
    public void EscapedPlayerTextShowsLiterally(string playerText, LabelMarkup markup) =>
        Assert.Equal(playerText, Markup.Strip(Markup.Escape(playerText, markup), markup));

    [Fact]
    public void LabelDrawsABracketRunRedAndItsTextInsideItsBox()
    {
        using var ui = new UiWorld(540, 960);
        var label = ui.Place<UILabel>("L", 100, 100, 400, 100);
        label.Markup = LabelMarkup.Brackets;
        label.Text = "[ff0000]RED[-] rest";
        ui.Host.Step();
        var texts = ui.Host.Renderer.Calls.Where(c => c.Kind == DrawKind.Text).ToList();
        var red = Assert.Single(texts, c => c.Text == "RED");
        Assert.Equal(Color.Red, red.Color);
        var box = label.RectTransform.ScreenRect;
        foreach (var t in texts)
        {
            Assert.InRange(t.Rect.X, box.X, box.XMax);
            // Draw calls count Y from the top and ScreenRect from the bottom, so Y is flipped
            // against the window height of 960.
            Assert.InRange(960 - t.Rect.Y, box.Y, box.YMax);
        }
    }

    [Fact]
    public void InlineSpriteIsAsTallAsItsRunAndKeepsItsOwnColours()
    {
        using var ui = new UiWorld(540, 960);
        SpriteRegistry.Register("hardCurrency", SpriteRegistry.SolidTexture(32, 32, Color.Blue, "hardCurrency"));
        var label = ui.Place<UILabel>("L", 0, 0, 600, 200);
        label.Markup = LabelMarkup.Tags;
        // The label is tinted red so that the white tint expected below shows the sprite was left
        // out of it.
        label.Color = Color.Red;
        label.Text = "<size=150%><sprite name=\"hardCurrency\"> <size=100%>5";
        ui.Host.Step();
        var sprite = Assert.Single(label.DescribeRuns(), r => r.Sprite == "hardCurrency");
        // 150% of 30 is 45 units, and at scale 0.75 that is 33.75 pixels, which rounds to a face
        // of 34.
        var face = UiFonts.Reference30.Target.Face((int)MathF.Round(45 * 0.75f));
        Assert.Equal(face.LineHeight, sprite.Rect.Height, 3);
        var drawn = Assert.Single(ui.Host.Renderer.Calls, c => c.Kind == DrawKind.Texture);
        Assert.Equal(Color.White, drawn.Color);
    }

    [Fact]
    public void GlyphFacesFollowTheScaleAndAreSharedBetweenLabels()
    {
        using var ui = new UiWorld(540, 960);
        var a = ui.Place<UILabel>("A", 0, 0, 300, 60);
        var b = ui.Place<UILabel>("B", 0, 100, 300, 60);
        a.Text = "one";
        b.Text = "two";
        ui.Host.Step();
        var faces = ui.Host.Renderer.Calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Face).Distinct().ToList();
        // Both labels must use the same face object. 30 × 0.75 is 22.5, which MathF.Round takes to
        // the even number, 22.
        Assert.Same(UiFonts.Reference30.Target.Face((int)MathF.Round(30 * 0.75f)), Assert.Single(faces));
        ui.Host.Resize(1080, 1920);
        ui.Host.Step();
        // The new window scales by 1.5, so the next frame has to pick a face of 45 pixels.
        Assert.Equal(45, ui.Host.Renderer.Calls.First(c => c.Kind == DrawKind.Text).Face!.PixelSize);
    }

    [Fact]
    public void WrapShrinkAndEllipsisKeepTextInItsBox()
    {
        using var ui = new UiWorld();
        const string text = "a long line of words that cannot fit";
        var wrap = ui.Place<UILabel>("Wrap", 0, 0, 200, 400);
        wrap.Text = text;
        var shrink = ui.Place<UILabel>("Shrink", 0, 0, 200, 40);
        shrink.Text = text;
        // Shrink and Ellipsis are tried with wrapping off, so that the long line has to be dealt
        // with on a single line.
        shrink.Wrap = false;
        shrink.Overflow = TextOverflow.Shrink;
        shrink.MinSize = 8;
        var ell = ui.Place<UILabel>("Ellipsis", 0, 0, 200, 40);
        ell.Text = text;
        ell.Wrap = false;
        ell.Overflow = TextOverflow.Ellipsis;
        ui.Host.Step();
        Assert.True(wrap.LineCount > 1);
        Assert.True(shrink.DrawnSize < 30 && shrink.DrawnSize >= 8);
        Assert.True(ell.IsTruncated);
        Assert.EndsWith("…", ell.DescribeRuns()[^1].Text);
        // The preferred width is wider than the box even though the drawn text was wrapped to fit
        // it.
        Assert.True(wrap.PreferredWidth > 200);
    }

    [Fact]
    public void TextFromABuilderAllocatesNothingOnceTheLabelHasRoom()
    {
        using var ui = new UiWorld();
        var label = ui.Place<UILabel>("L", 0, 0, 300, 60);
        var sb = new StringBuilder("12345");
        // The first call lets the label make room for five characters. The second text has the
        // same length, so it should need no more.
        label.SetText(sb);
        // The builder is refilled before the count starts, so its own work is not measured.
        sb.Clear().Append("54321");
        var before = GC.GetAllocatedBytesForCurrentThread();
        label.SetText(sb);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Text is read only after the count, so a string made for it cannot spoil the result.
        Assert.Equal("54321", label.Text);
    }

    [Fact]
    public void RepointingAFontReferenceLaysItsLabelsOutAgain()
    {
        using var ui = new UiWorld();
        var label = ui.Place<UILabel>("L", 0, 0, 300, 60);
        label.FontReference = UiFonts.Reference30;
        label.Text = "Привет";
        ui.Host.Step();
        try
        {
            // Nothing on the label itself changes; the next frame must notice that the reference
            // now leads to another font.
            UiFonts.Reference30.Target = UiFonts.CyrillicRegular;
            ui.Host.Step();
            Assert.Equal(UiFonts.CyrillicRegular.Name, ui.Host.Renderer.Calls.First(c => c.Kind == DrawKind.Text).Face!.File.Name);
        }
        finally
        {
            // In a finally block because the reference is shared: a failed check must not leave
            // later tests with the Cyrillic font.
            UiFonts.ResetReferences();
        }
    }

    [Fact]
    public void ShippedFontSetsCoverTurkishCyrillicAndThePunctuationTextsUse()
    {
        // The letters outside ASCII are the ones a font may lack, and the message names the
        // missing one.
        foreach (var font in new[] { UiFonts.LatinBold, UiFonts.CyrillicBold })
            foreach (var c in "ãğşıİЖ´—…•")
                Assert.True(font.HasGlyph(c), $"{font.Name} lacks {c}");
    }

    [Fact]
    public void TypedCharactersEditAtTheCaretWithinTheLimitAndEnterSubmitsOnce()
    {
        using var ui = new UiWorld();
        var back = ui.Place<UISprite>("Input", 0, 0, 400, 60);
        var field = back.SceneObject.AddComponent<UIInputField>();
        field.Label = UIWidget.Create<UILabel>("T", back.SceneObject);
        field.CharacterLimit = 4;
        var submits = new List<string>();
        field.Submitted += submits.Add;
        ui.Host.Step();
        // The click gives the field focus, without which the typed text would not reach it. The
        // frame before it lays the field out.
        ui.Down(10, 10);
        ui.Up(10, 10);
        Assert.True(field.IsFocused);
        ui.Host.TypeText("ãğ");
        ui.Host.Step();
        ui.Host.KeyDown(Key.Home);
        ui.Host.Step();
        ui.Host.KeyUp(Key.Home);
        // Home has put the caret at the start, where Backspace has nothing to delete. Both letters
        // must stay, and Ж goes in front of them.
        ui.Host.KeyDown(Key.Backspace);
        ui.Host.Step();
        ui.Host.KeyUp(Key.Backspace);
        ui.Host.TypeText("Ж");
        ui.Host.Step();
        Assert.Equal("Жãğ", field.Value);
        // Three characters are typed with one place left. Only "a" gets in, at the caret just
        // after Ж and not at the end.
        ui.Host.TypeText("abc");
        ui.Host.Step();
        Assert.Equal("Жaãğ", field.Value);
        Assert.Equal("Жaãğ", field.Label.Text);
        ui.Host.KeyDown(Key.Enter);
        ui.Host.Step();
        ui.Host.KeyUp(Key.Enter);
        // Enter is let go and pressed again, so this is a second key press; it must not submit
        // again.
        ui.Host.KeyDown(Key.Enter);
        ui.Host.Step();
        Assert.Equal(["Жaãğ"], submits);
        Assert.False(OnScreenKeyboard.IsVisible);
    }
}
