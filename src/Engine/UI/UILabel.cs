/*
 * Lays out and draws marked-up text in a rectangle. Setters store values, and EnsureLayout
 * compares them with the key of the last layout when the label is drawn or asked about its lines.
 * On a difference, Build turns characters into runs, glyphs and lines, shrinking or an ellipsis
 * adjusts them, and Place turns lines into fragments that DrawFragments draws. Preferred sizes go
 * through Build as well and share its lists, so measuring invalidates the layout. Layout works in
 * pixels with Y down from the rectangle's top left, while public sizes are in reference units.
 */
using System.Numerics;
using System.Text;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Text;
// The label has a Markup property of its own.
using MarkupParser = Riffmarch.Engine.Text.Markup;

namespace Riffmarch.Engine.UI;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class TextAlignmentExtensions
{
    /// <summary>Where the alignment puts content along each axis: 0 at the left or top, 1 at the right or bottom.</summary>
    public static (float H, float V) Factors(this TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0, 0),
        TextAlignment.Top => (0.5f, 0),
        TextAlignment.TopRight => (1, 0),
        TextAlignment.Left => (0, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.Right => (1, 0.5f),
        TextAlignment.BottomLeft => (0, 1),
        TextAlignment.Bottom => (0.5f, 1),
        _ => (1, 1),
    };
}

/// <summary>What a label does with text that does not fit its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the rectangle.</summary>
    Overflow,
    /// <summary>Cut at the rectangle's edges.</summary>
    Clip,
    /// <summary>Made smaller, down to <see cref="UILabel.MinSize"/>.</summary>
    Shrink,
    /// <summary>The last line that fits ends in "…".</summary>
    Ellipsis,
}

/// <summary>
/// Text in a rectangle: a font reference, size in reference units, colour, alignment, wrap, overflow handling,
/// line and letter spacing, outline and shadow, and either markup. The layout is cached until the text, size, font,
/// rectangle or scale change; glyphs come from the font's atlas at the drawn pixel size, shared by every label.
/// </summary>
public sealed class UILabel : UIWidget, ILayoutElement
{
    private const string EllipsisText = "…";

    private FontReference? _fontReference;
    private UiFont? _font;
    private float _size = 30f;
    /// <summary>
    /// Grows but does not shrink; the first _length characters are the text and the rest is
    /// leftover.
    /// </summary>
    private char[] _chars = new char[16];
    private int _length;
    private string? _textCache;
    /// <summary>
    /// Stands for the text in both cache keys, so checking a layout needs no comparison of
    /// characters.
    /// </summary>
    private int _textVersion;
    private string? _localizationKey;
    private bool _subscribed;

    private readonly List<MarkupRun> _runs = [];
    private readonly List<Color> _colorStack = [];
    private readonly List<GlyphInfo> _glyphs = [];
    private readonly List<Line> _lines = [];
    private readonly List<Fragment> _fragments = [];
    /// <summary>
    /// Runs parallel to _runs by index; entries past _runs.Count may be left from an earlier text.
    /// </summary>
    private FontFace?[] _runFaces = new FontFace?[4];
    private LayoutKey _key;
    private bool _keyValid;
    private PreferredKey _prefKey;
    private bool _prefValid;
    private Vector2 _preferred;
    /// <summary>
    /// Pixels per reference unit of the latest build. EndLine and DrawFragments read it, so it is
    /// set before Build.
    /// </summary>
    private float _drawnScale = 1f;

    public UILabel()
    {
        _fontReference = null;
    }

    /// <summary>The re-pointable font this label draws with (wins over <see cref="Font"/>).</summary>
    public FontReference? FontReference
    {
        get => _fontReference;
        set => _fontReference = value;
    }

    /// <summary>A fixed font, used when no reference is set.</summary>
    public UiFont? Font
    {
        get => _font;
        set => _font = value;
    }

    /// <summary>
    /// Looked up on each use, so pointing the reference at another font changes the layout key and
    /// leads to a new layout.
    /// </summary>
    public UiFont EffectiveFont => _fontReference?.Target ?? _font ?? UiFonts.Reference30.Target;

    /// <summary>Font size in reference units.</summary>
    public float Size
    {
        get => _size;
        // Kept at 1 or more, with NaN taken as 1, so MinSize / _size in EnsureLayout does not
        // divide by zero.
        set => _size = MathF.Max(1f, float.IsNaN(value) ? 1f : value);
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; }

    /// <summary>Smallest size shrinking may reach, in reference units.</summary>
    public float MinSize { get; set; } = 10f;

    /// <summary>Multiplier of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Extra room between characters, in reference units.</summary>
    public float Spacing { get; set; }

    public LabelMarkup Markup { get; set; }

    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in reference units (Y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, -2);

    public string Text
    {
        get => _textCache ??= new string(_chars, 0, _length);
        set => SetText((value ?? "").AsSpan());
    }

    /// <summary>
    /// A view of the live buffer: a later SetText may overwrite it or move the text to a new array.
    /// </summary>
    public ReadOnlySpan<char> TextSpan => _chars.AsSpan(0, _length);

    /// <summary>Copies the builder's characters; no string is made.</summary>
    public void SetText(StringBuilder builder)
    {
        var len = builder.Length;
        EnsureCapacity(len);
        var same = len == _length;
        if (same)
        {
            var i = 0;
            // A builder keeps its text in chunks, so each is compared with the buffer at its own
            // offset i. Equal text returns early and keeps the cached layout.
            foreach (var chunk in builder.GetChunks())
            {
                if (!chunk.Span.SequenceEqual(_chars.AsSpan(i, chunk.Length))) { same = false; break; }
                i += chunk.Length;
            }
        }
        if (same) return;
        builder.CopyTo(0, _chars, len);
        _length = len;
        TextChanged();
    }

    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(_chars.AsSpan(0, _length))) return;
        EnsureCapacity(text.Length);
        text.CopyTo(_chars);
        _length = text.Length;
        TextChanged();
    }

    private void EnsureCapacity(int len)
    {
        // At least doubles, so text growing by single characters seldom allocates: 17 characters
        // in a buffer of 16 give 32.
        if (_chars.Length < len) Array.Resize(ref _chars, Math.Max(len, _chars.Length * 2));
    }

    /// <summary>
    /// Has to follow each change to the buffer; without it Text and both layout caches would go on
    /// serving the old text.
    /// </summary>
    private void TextChanged()
    {
        _textCache = null;
        _textVersion++;
    }

    /// <summary>A localisation key whose text the label shows, refreshed when the language changes.</summary>
    public string? LocalizationKey
    {
        get => _localizationKey;
        set
        {
            _localizationKey = value;
            RefreshLocalization();
        }
    }

    public void RefreshLocalization()
    {
        // Clearing the key leaves the text last shown in place.
        if (string.IsNullOrEmpty(_localizationKey)) return;
        Text = Localization.Localization.Get(_localizationKey);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The event is static and would keep calling a label left subscribed; the flag holds each
        // label to one subscription.
        if (!_subscribed)
        {
            Localization.Localization.LanguageChanged += RefreshLocalization;
            _subscribed = true;
        }
        // Catches up with a language change that came while the label was disabled and
        // unsubscribed.
        RefreshLocalization();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_subscribed)
        {
            Localization.Localization.LanguageChanged -= RefreshLocalization;
            _subscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Localization.Localization.LanguageChanged -= RefreshLocalization;
        _subscribed = false;
    }

    // ---- layout ----

    private readonly record struct LayoutKey(
        int TextVersion, float Size, UiFont Font, float Width, float Height, float Scale, LabelMarkup Markup, bool Wrap,
        TextOverflow Overflow, float Spacing, float LineSpacing, float MinSize, TextAlignment Alignment);

    /// <summary>
    /// Leaves out height, overflow, minimum size and alignment, which do not affect the preferred
    /// size. Width is the wrapping width in reference units, infinite for no wrapping.
    /// </summary>
    private readonly record struct PreferredKey(int TextVersion, float Size, UiFont Font, float Scale, LabelMarkup Markup, float Spacing, float LineSpacing, float Width);

    /// <summary>
    /// One laid-out unit: a character, a sprite or a line break. Index is its place in _chars and
    /// Run its place in _runs; Advance is in pixels and includes the letter spacing.
    /// </summary>
    private struct GlyphInfo
    {
        public int Index;
        public int Run;
        public float Advance;
        public bool Space;
        public bool Break;
    }

    /// <summary>
    /// A stretch of _glyphs from First, Count long. Width leaves out trailing spaces, and Height
    /// already includes LineSpacing.
    /// </summary>
    private struct Line
    {
        public int First;
        public int Count;
        public float Width;
        public float Height;
        public float Baseline;
    }

    /// <summary>
    /// The part of one run that lies on one line. Start and Length count characters in _chars; X
    /// and Y are pixels from the rectangle's top left, Y down.
    /// </summary>
    private struct Fragment
    {
        public int Start;
        public int Length;
        public float X;
        public float Y;
        public float Width;
        public float Height;
        public FontFace? Face;
        public Color Color;
        /// <summary>
        /// Keeps the run's own colour and takes just the label's alpha.
        /// </summary>
        public bool Untinted;
        public Sprite? Sprite;
        /// <summary>
        /// Set even when no sprite of that name was found, so this and not Sprite marks a sprite
        /// fragment.
        /// </summary>
        public string? SpriteName;
        public bool Ellipsis;
    }

    /// <summary>Number of laid-out lines (after wrapping).</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout(UiScale.Current);
            return _lines.Count;
        }
    }

    /// <summary>The size the text was finally laid out at (after shrinking), in reference units.</summary>
    public float DrawnSize { get; private set; }

    /// <summary>Whether the last line was cut and ends in an ellipsis.</summary>
    public bool IsTruncated { get; private set; }

    /// <summary>
    /// EndLine reads this field rather than Build's parameter, so it must hold the same factor
    /// before each Build.
    /// </summary>
    private float _shrink = 1f;

    private void EnsureLayout(float scale)
    {
        var rect = RectTransform.Rect;
        var key = new LayoutKey(_textVersion, _size, EffectiveFont, rect.Width, rect.Height, scale, Markup, Wrap, Overflow, Spacing, LineSpacing, MinSize, Alignment);
        if (_keyValid && key == _key) return;
        _key = key;
        _keyValid = true;
        _drawnScale = scale;
        var maxW = rect.Width * scale;
        var maxH = rect.Height * scale;
        _shrink = 1f;
        var totalH = Build(scale, _shrink, Wrap ? maxW : float.PositiveInfinity);
        if (Overflow == TextOverflow.Shrink)
        {
            // Capped at 1 so that shrinking cannot enlarge text: size 30 with MinSize 10 gives a
            // third, size 8 with MinSize 10 gives 1.
            var minFactor = MathF.Min(1f, MinSize / _size);
            // One proportional guess first, so shrinking rarely rasterises more than one extra size.
            var widest = MaxLineWidth();
            // Takes the tighter of the height and width ratios. Text 80 px high in 60 px gives
            // 0.75, then 0.735 after the 2% margin. Width counts just without wrapping, as wrapped
            // lines are already broken to it.
            var guess = MathF.Min(totalH > maxH && totalH > 0 ? maxH / totalH : 1f, !Wrap && widest > maxW && widest > 0 ? maxW / widest : 1f);
            if (guess < 1f)
            {
                _shrink = MathF.Max(minFactor, guess * 0.98f);
                totalH = Build(scale, _shrink, Wrap ? maxW : float.PositiveInfinity);
            }
            // Takes off 8% a step until the text fits or reaches the minimum, where it may still
            // stick out. The half pixel of slack keeps rounding from causing another step.
            for (var i = 0; i < 30 && _shrink > minFactor && (totalH > maxH + 0.5f || (!Wrap && MaxLineWidth() > maxW + 0.5f)); i++)
            {
                _shrink = MathF.Max(minFactor, _shrink * 0.92f);
                totalH = Build(scale, _shrink, Wrap ? maxW : float.PositiveInfinity);
            }
        }
        DrawnSize = _size * _shrink;
        // Reset before ApplyEllipsis, which may set it, and ahead of Place, which reads it to add
        // the ellipsis fragment.
        IsTruncated = false;
        if (Overflow == TextOverflow.Ellipsis) totalH = ApplyEllipsis(maxW, maxH, totalH);
        Place(maxW, maxH, totalH);
    }

    private float MaxLineWidth()
    {
        float m = 0;
        foreach (var l in _lines) m = MathF.Max(m, l.Width);
        return m;
    }

    /// <summary>Parses, measures and breaks lines; returns the text block's height in pixels.</summary>
    private float Build(float scale, float shrink, float maxW)
    {
        var text = _chars.AsSpan(0, _length);
        // The size handed over is already shrunk, so the run sizes below need just the scale.
        MarkupParser.Parse(text, Markup, _size * shrink, _runs, _colorStack);
        if (_runFaces.Length < _runs.Count) _runFaces = new FontFace?[Math.Max(_runs.Count, _runFaces.Length * 2)];
        var font = EffectiveFont;
        var spacingPx = Spacing * scale;
        _glyphs.Clear();
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            // Whole pixel sizes, at least 1, let near sizes share a face: 20 at scale 1.52 is 30.4
            // and uses 30.
            var face = font.Face(Math.Max(1, (int)MathF.Round(run.Size * scale)));
            _runFaces[r] = face;
            if (run.LineBreak)
            {
                _glyphs.Add(new GlyphInfo { Index = run.Start, Run = r, Break = true });
                continue;
            }
            if (run.Sprite is not null)
            {
                var sp = SpriteRegistry.Get(run.Sprite);
                var h = face.LineHeight;
                // Fits the sprite to the line height and keeps its proportions: 64 by 32 at a line
                // height of 40 is 80 wide. An unknown sprite reserves a square.
                var w = sp is null ? h : h * sp.Size.X / MathF.Max(1, sp.Size.Y);
                _glyphs.Add(new GlyphInfo { Index = run.Start, Run = r, Advance = w + spacingPx });
                continue;
            }
            face.Prepare(text.Slice(run.Start, run.Length));
            for (var i = run.Start; i < run.Start + run.Length; i++)
            {
                var c = text[i];
                int cp = c;
                // A surrogate pair makes one glyph, at its high half; the low half is skipped on
                // the next turn. Glyph and character positions can therefore differ, which is why
                // GlyphInfo keeps Index.
                if (char.IsHighSurrogate(c) && i + 1 < run.Start + run.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[i + 1]);
                else if (char.IsLowSurrogate(c)) continue;
                _glyphs.Add(new GlyphInfo { Index = i, Run = r, Advance = face.GetGlyph(cp).AdvanceX + spacingPx, Space = c == ' ' });
            }
        }

        _lines.Clear();
        var lineStart = 0;
        var lastSpace = -1;
        float x = 0;
        for (var gi = 0; gi < _glyphs.Count; gi++)
        {
            var g = _glyphs[gi];
            if (g.Break)
            {
                EndLine(lineStart, gi);
                lineStart = gi + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            // A space does not start a new line but hangs past the edge, where EndLine drops its
            // width. Requiring gi > lineStart leaves at least one glyph on a line, however narrow
            // the rectangle. An infinite maxW turns wrapping off.
            if (x + g.Advance > maxW + 0.01f && gi > lineStart && !g.Space)
            {
                if (lastSpace >= lineStart)
                {
                    // Breaks at the last space, which goes to neither line. For "ab cd" with 10 px
                    // glyphs and 40 px of room, d would reach 50: the line ends at glyph 2, the
                    // next starts at c, and x restarts at 10 before d is added.
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    // A word wider than the line has no space to break at, so it is split before
                    // the glyph that does not fit.
                    EndLine(lineStart, gi);
                    lineStart = gi;
                }
                lastSpace = -1;
                x = 0;
                for (var k = lineStart; k < gi; k++) x += _glyphs[k].Advance;
            }
            x += g.Advance;
            if (g.Space) lastSpace = gi;
        }
        // Runs even with no glyphs left, so empty text or a final line break still gives a line
        // and _lines is not empty; ApplyEllipsis relies on that.
        EndLine(lineStart, _glyphs.Count);

        float total = 0;
        foreach (var l in _lines) total += l.Height;
        return total;
    }

    /// <summary>
    /// Measures the glyphs from first up to but not including end, taking the tallest face for
    /// height and baseline.
    /// </summary>
    private void EndLine(int first, int end)
    {
        float width = 0, trailing = 0;
        // The label's own face gives an empty line its height. The first glyph clears these
        // values, so a line of smaller text is not held to that height.
        var baseFace = EffectiveFont.Face(Math.Max(1, (int)MathF.Round(_size * _shrink * _drawnScale)));
        float height = baseFace.LineHeight, baseline = baseFace.Baseline;
        var any = false;
        for (var i = first; i < end; i++)
        {
            var g = _glyphs[i];
            if (g.Break) continue;
            var face = _runFaces[g.Run]!;
            if (!any)
            {
                height = 0;
                baseline = 0;
                any = true;
            }
            height = MathF.Max(height, face.LineHeight);
            baseline = MathF.Max(baseline, face.Baseline);
            width += g.Advance;
            // Sums the spaces since the last visible glyph, so centred and right-aligned lines are
            // placed by what can be seen.
            trailing = g.Space ? trailing + g.Advance : 0;
        }
        _lines.Add(new Line { First = first, Count = end - first, Width = width - trailing, Height = height * LineSpacing, Baseline = baseline });
    }

    private float ApplyEllipsis(float maxW, float maxH, float totalH)
    {
        var fits = 0;
        float h = 0;
        // Counts whole lines that fit: three lines of 40 in a height of 100 stop at 120, so two
        // are kept.
        for (; fits < _lines.Count; fits++)
        {
            if (h + _lines[fits].Height > maxH + 0.5f) break;
            h += _lines[fits].Height;
        }
        // Keeps one line even when the rectangle is lower than it, so there is a line to carry the
        // ellipsis.
        fits = Math.Max(1, fits);
        var cut = fits < _lines.Count;
        var last = _lines[fits - 1];
        if (!cut && last.Width <= maxW + 0.5f) return totalH;
        var face = EffectiveFont.Face(Math.Max(1, (int)MathF.Round(_size * _shrink * _drawnScale)));
        var ellW = face.MeasureWidth(EllipsisText);
        var count = last.Count;
        var width = last.Width;
        // Drops glyphs from the end until the ellipsis fits. At 95 wide with a 15 px ellipsis and
        // 100 px of room, removing one 10 px glyph gives 85 + 15 = 100.
        while (count > 0 && width + ellW > maxW)
        {
            var g = _glyphs[last.First + count - 1];
            width -= g.Advance;
            count--;
        }
        // Spaces left at the cut go too, so the ellipsis stands right after the last visible
        // glyph.
        while (count > 0 && _glyphs[last.First + count - 1].Space)
        {
            width -= _glyphs[last.First + count - 1].Advance;
            count--;
        }
        last.Count = count;
        last.Width = width + ellW;
        // Line is a struct, so the changes above were made to a copy; the stored line goes, with
        // those after it, and the copy takes its place.
        _lines.RemoveRange(fits - 1, _lines.Count - fits + 1);
        _lines.Add(last);
        IsTruncated = true;
        // Summed again because Place positions the block by its height, and lines may have gone.
        totalH = 0;
        foreach (var l in _lines) totalH += l.Height;
        return totalH;
    }

    private void Place(float maxW, float maxH, float totalH)
    {
        _fragments.Clear();
        var (hx, vy) = Alignment.Factors();
        // Shares out the free height: 40 px of text centred in 100 starts at 30. Text higher than
        // the rectangle gives a negative start, so when centred it sticks out equally above and
        // below.
        var y = (maxH - totalH) * vy;
        var text = _chars.AsSpan(0, _length);
        for (var li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            var x = (maxW - line.Width) * hx;
            var i = line.First;
            var end = line.First + line.Count;
            while (i < end)
            {
                var g = _glyphs[i];
                if (g.Break) { i++; continue; }
                var run = _runs[g.Run];
                var face = _runFaces[g.Run]!;
                if (run.Sprite is not null)
                {
                    var h = face.LineHeight;
                    _fragments.Add(new Fragment
                    {
                        X = x, Y = y + line.Baseline - face.Baseline, Width = g.Advance, Height = h, Face = face,
                        Color = run.Color, Untinted = true, Sprite = SpriteRegistry.Get(run.Sprite), SpriteName = run.Sprite,
                    });
                    x += g.Advance;
                    i++;
                    continue;
                }
                var j = i;
                float w = 0;
                // Joins neighbouring glyphs of one run, so they are drawn as one piece of text.
                while (j < end && _glyphs[j].Run == g.Run && !_glyphs[j].Break)
                {
                    w += _glyphs[j].Advance;
                    j++;
                }
                var startChar = g.Index;
                var endChar = LastCharEnd(j - 1, text);
                // Faces of different sizes share the line's baseline: with a line baseline of 30
                // and a face baseline of 20, the text starts 10 px lower.
                _fragments.Add(new Fragment
                {
                    Start = startChar, Length = endChar - startChar, X = x, Y = y + line.Baseline - face.Baseline, Width = w,
                    Height = face.LineHeight, Face = face, Color = run.Color, Untinted = run.Untinted,
                });
                x += w;
                i = j;
            }
            // x now stands after the last run, which is where the ellipsis goes; it takes the
            // colour of the last glyph kept, or white if none is left.
            if (IsTruncated && li == _lines.Count - 1)
            {
                var face = EffectiveFont.Face(Math.Max(1, (int)MathF.Round(_size * _shrink * _drawnScale)));
                var color = line.Count > 0 ? _runs[_glyphs[line.First + line.Count - 1].Run].Color : Color.White;
                _fragments.Add(new Fragment { X = x, Y = y + line.Baseline - face.Baseline, Width = face.MeasureWidth(EllipsisText), Height = face.LineHeight, Face = face, Color = color, Ellipsis = true });
            }
            y += line.Height;
        }
    }

    private int LastCharEnd(int glyphIndex, ReadOnlySpan<char> text)
    {
        var i = _glyphs[glyphIndex].Index;
        // Returns the end as an exclusive index, one further for a surrogate pair, so that slicing
        // does not cut the pair in half.
        return char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? i + 2 : i + 1;
    }


    // ---- preferred size ----

    /// <summary>Width of the longest line without wrapping, in reference units.</summary>
    public float PreferredWidth => Preferred(float.PositiveInfinity).X;

    /// <summary>Height of the text wrapped at the current width, in reference units.</summary>
    public float PreferredHeight => Preferred(Wrap ? RectTransform.Rect.Width : float.PositiveInfinity).Y;

    private Vector2 Preferred(float widthRef)
    {
        var scale = UiScale.Current;
        var key = new PreferredKey(_textVersion, _size, EffectiveFont, scale, Markup, Spacing, LineSpacing, widthRef);
        if (_prefValid && key == _prefKey) return _preferred;
        _prefKey = key;
        _prefValid = true;
        _drawnScale = scale;
        _shrink = 1f;
        // Measures at full size, without shrinking, in pixels; the results are divided back, so
        // 150 px at scale 1.5 is 100 units.
        var h = Build(scale, 1f, widthRef * scale);
        _preferred = new Vector2(MaxLineWidth() / scale, h / scale);
        // Build has replaced the runs, glyphs and lines that the last layout was made from, so the
        // next EnsureLayout must build them again.
        _keyValid = false;
        return _preferred;
    }

    /// <summary>
    /// Minimum and flexible sizes are zero, so the label tells a layout just its preferred size.
    /// </summary>
    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.FlexibleWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleHeight => 0;

    // ---- drawing ----

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (_length == 0) return;
        EnsureLayout(ctx.Scale);
        var screen = RectTransform.ScreenRect;
        var r = ctx.ToRenderer(screen);
        // Whole pixels keep the glyphs, rasterised at their drawn size, on the pixel grid.
        var origin = new Vector2(MathF.Round(r.X), MathF.Round(r.Y));
        var clip = Overflow == TextOverflow.Clip;
        if (clip) ctx.Renderer.PushScissor(r);
        var tint = Color;
        if (ShadowColor is { } shadow)
        {
            // The offset has Y up and the renderer Y down, hence the sign change: (2, -2) at scale
            // 1.5 draws at (3, 3), below and to the right.
            var off = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * ctx.Scale;
            DrawFragments(ctx, origin + Round(off), ctx.Tint(shadow), forceColor: true);
        }
        if (OutlineColor is { } outline)
        {
            var o = MathF.Max(1f, MathF.Round(OutlineWidth * ctx.Scale));
            var oc = ctx.Tint(outline);
            // Draws eight copies around the text, leaving out the middle. Shadow, outline and text
            // are drawn in this order so that each covers the one before.
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) DrawFragments(ctx, origin + new Vector2(dx * o, dy * o), oc, forceColor: true);
        }
        // The colour goes in without ctx.Tint, which DrawFragments applies itself in this mode;
        // shadow and outline colours arrive already tinted.
        DrawFragments(ctx, origin, tint, forceColor: false);
        if (clip) ctx.Renderer.PopScissor();
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));

    private void DrawFragments(UiDrawContext ctx, Vector2 origin, Color tint, bool forceColor)
    {
        var spacingPx = Spacing * _drawnScale;
        var text = _chars.AsSpan(0, _length);
        foreach (var p in _fragments)
        {
            var pos = origin + new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            if (p.SpriteName is not null)
            {
                // Sprites get no shadow or outline, and an unknown one leaves its reserved gap
                // empty.
                if (forceColor || p.Sprite is not { } sprite) continue;
                // The fragment's width includes letter spacing, which is taken off so that the
                // sprite is not stretched.
                var dest = new Rect(pos.X, pos.Y, p.Width - spacingPx, p.Height);
                ctx.Renderer.DrawTexture(sprite.Texture, sprite.Source, dest, Vector2.Zero, 0, new Color(1, 1, 1, ctx.Alpha * Color.A));
                continue;
            }
            Color color;
            // Shadow and outline fade with the run: alpha 0.5 on a run of alpha 0.4 gives 0.2.
            if (forceColor) color = tint with { A = tint.A * p.Color.A };
            else color = ctx.Tint(p.Untinted ? p.Color with { A = p.Color.A * tint.A } : p.Color * tint);
            if (p.Ellipsis) ctx.Renderer.DrawText(p.Face!, EllipsisText, pos, 1f, spacingPx, color);
            else if (p.Length > 0) ctx.Renderer.DrawText(p.Face!, text.Slice(p.Start, p.Length), pos, 1f, spacingPx, color);
        }
    }

    /// <summary>Screen rectangles (Y up) of the drawn runs with their colours, for tests.</summary>
    public IReadOnlyList<(string Text, Color Color, Rect Rect, string? Sprite)> DescribeRuns()
    {
        EnsureLayout(UiScale.Current);
        var screen = RectTransform.ScreenRect;
        var list = new List<(string, Color, Rect, string?)>();
        foreach (var p in _fragments)
        {
            var color = p.Untinted ? p.Color : p.Color * Color;
            // Turns Y down within the label into Y up on the screen, where Y is the lower edge:
            // YMax 500, Y 10 and height 40 give 450.
            var rect = new Rect(screen.X + p.X, screen.YMax - p.Y - p.Height, p.Width, p.Height);
            var text = p.Ellipsis ? EllipsisText : p.SpriteName is not null ? "" : new string(_chars, p.Start, p.Length);
            list.Add((text, color, rect, p.SpriteName));
        }
        return list;
    }
}
