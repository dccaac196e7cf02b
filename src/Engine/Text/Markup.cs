using System.Globalization;
using System.Text;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Text;

/// <summary>Which inline markup a label reads.</summary>
public enum LabelMarkup
{
    /// <summary>Text is shown as it is.</summary>
    None,

    /// <summary>"[rrggbb]" colours, "[-]" back to the previous one, "[c]"…"[/c]" ignore the label's tint, "[i]"…"[/i]" taken (upright).</summary>
    Brackets,

    /// <summary>"&lt;size=N%&gt;", "&lt;size=N&gt;", "&lt;color=#RRGGBB(AA)&gt;", "&lt;sprite name=\"x\"&gt;".</summary>
    Tags,
}

/// <summary>One run of text in one look; <see cref="Start"/> and <see cref="Length"/> index the source text.</summary>
public struct MarkupRun
{
    public int Start;
    public int Length;
    public Color Color;

    /// <summary>Drawn without the label's tint.</summary>
    public bool Untinted;

    /// <summary>Size in reference units.</summary>
    public float Size;

    /// <summary>An inline sprite instead of text.</summary>
    public string? Sprite;

    public bool LineBreak;
}

/// <summary>
/// Reads both markups into runs. Anything that is not a known, well-formed tag is shown as text: nothing throws and
/// no character is lost, because marked-up labels also show other players' names and chat.
/// </summary>
public static class Markup
{
    /// <summary>Makes a text show literally inside a bracket-markup label.</summary>
    public static string EscapeBrackets(string text) => text.Replace("[", "[[]", StringComparison.Ordinal);

    /// <summary>Makes a text show literally inside a tag-markup label.</summary>
    public static string EscapeTags(string text) => text.Replace("<", "<<>", StringComparison.Ordinal);

    public static string Escape(string text, LabelMarkup markup) => markup switch
    {
        LabelMarkup.Brackets => EscapeBrackets(text),
        LabelMarkup.Tags => EscapeTags(text),
        _ => text,
    };

    /// <summary>Parses <paramref name="text"/> into <paramref name="runs"/> (cleared first).</summary>
    public static void Parse(ReadOnlySpan<char> text, LabelMarkup markup, float baseSize, List<MarkupRun> runs, List<Color> colorStack)
    {
        runs.Clear();
        colorStack.Clear();
        var state = new State { Color = Color.White, Size = baseSize };
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                Flush(runs, ref state, runStart, i);
                runs.Add(new MarkupRun { Start = i, Length = 0, Color = state.Color, Size = state.Size, LineBreak = true });
                i++;
                runStart = i;
                continue;
            }
            int consumed;
            var prior = state;
            if (markup == LabelMarkup.Brackets && ch == '[' && (consumed = TryBracket(text, i, ref state, colorStack, out var literal)) > 0)
            {
                Flush(runs, ref prior, runStart, i);
                if (literal) runs.Add(new MarkupRun { Start = i, Length = 1, Color = state.Color, Untinted = state.Untinted, Size = state.Size });
                i += consumed;
                runStart = i;
                continue;
            }
            if (markup == LabelMarkup.Tags && ch == '<')
            {
                consumed = TryTag(text, i, baseSize, ref state, out literal, out var sprite);
                if (consumed > 0)
                {
                    Flush(runs, ref prior, runStart, i);
                    if (literal) runs.Add(new MarkupRun { Start = i, Length = 1, Color = state.Color, Size = state.Size });
                    if (sprite is not null) runs.Add(new MarkupRun { Start = i, Length = 0, Color = Color.White, Size = state.Size, Sprite = sprite });
                    i += consumed;
                    runStart = i;
                    continue;
                }
            }
            i++;
        }
        Flush(runs, ref state, runStart, text.Length);
    }

    private struct State
    {
        public Color Color;
        public bool Untinted;
        public float Size;
    }

    private static void Flush(List<MarkupRun> runs, ref State s, int start, int end)
    {
        if (end > start) runs.Add(new MarkupRun { Start = start, Length = end - start, Color = s.Color, Untinted = s.Untinted, Size = s.Size });
    }

    /// <summary>Characters taken by a bracket code at <paramref name="i"/>, or 0 when it is text.</summary>
    private static int TryBracket(ReadOnlySpan<char> t, int i, ref State s, List<Color> stack, out bool literal)
    {
        literal = false;
        var rest = t[i..];
        if (rest.StartsWith("[[]"))
        {
            literal = true;
            return 3;
        }
        if (rest.StartsWith("[-]"))
        {
            // An unmatched "[-]" is dropped: there is no colour to return to.
            if (stack.Count > 0)
            {
                s.Color = stack[^1];
                stack.RemoveAt(stack.Count - 1);
            }
            return 3;
        }
        if (rest.StartsWith("[c]"))
        {
            s.Untinted = true;
            return 3;
        }
        if (rest.StartsWith("[/c]"))
        {
            s.Untinted = false;
            return 4;
        }
        // Italics: the fonts have no slanted face, so the codes are taken and the text stays upright.
        if (rest.StartsWith("[i]")) return 3;
        if (rest.StartsWith("[/i]")) return 4;
        foreach (var len in (ReadOnlySpan<int>)[6, 8])
        {
            if (rest.Length >= len + 2 && rest[len + 1] == ']' && IsHex(rest.Slice(1, len)) && Color.TryParseHex(rest.Slice(1, len), out var c))
            {
                stack.Add(s.Color);
                s.Color = c;
                return len + 2;
            }
        }
        return 0;
    }

    private static int TryTag(ReadOnlySpan<char> t, int i, float baseSize, ref State s, out bool literal, out string? sprite)
    {
        literal = false;
        sprite = null;
        var rest = t[i..];
        if (rest.StartsWith("<<>"))
        {
            literal = true;
            return 3;
        }
        var close = rest.IndexOf('>');
        if (close < 2 || close > 80) return 0;
        var body = rest[1..close];
        if (body.IndexOf('<') >= 0) return 0;
        var len = close + 1;
        if (body.SequenceEqual("/size"))
        {
            s.Size = baseSize;
            return len;
        }
        if (body.SequenceEqual("/color"))
        {
            s.Color = Color.White;
            return len;
        }
        if (body.StartsWith("size="))
        {
            var v = body[5..];
            var percent = v.EndsWith("%");
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || n <= 0 || n > 10000) return 0;
            s.Size = percent ? baseSize * n / 100f : n;
            return len;
        }
        if (body.StartsWith("color=#"))
        {
            var hex = body[7..];
            if ((hex.Length != 6 && hex.Length != 8) || !IsHex(hex) || !Color.TryParseHex(hex, out var c)) return 0;
            s.Color = c;
            return len;
        }
        if (body.StartsWith("sprite name="))
        {
            var name = body[12..];
            if (name.Length >= 2 && name[0] == '"' && name[^1] == '"') name = name[1..^1];
            if (name.Length == 0 || name.IndexOf('"') >= 0) return 0;
            sprite = SpriteNames.Intern(name);
            return len;
        }
        return 0;
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    /// <summary>The text with every code removed, as a label would show it (tests and preferred sizes).</summary>
    public static string Strip(string text, LabelMarkup markup)
    {
        var runs = new List<MarkupRun>();
        Parse(text, markup, 1, runs, []);
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            if (r.LineBreak) sb.Append('\n');
            else if (r.Sprite is not null) sb.Append('\uFFFC');
            else sb.Append(text, r.Start, r.Length);
        }
        return sb.ToString();
    }
}

/// <summary>Sprite names seen in markup, kept as one string each so parsing again allocates nothing.</summary>
internal static class SpriteNames
{
    private static readonly Dictionary<string, string> Names = [];
    private static readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> Lookup = Names.GetAlternateLookup<ReadOnlySpan<char>>();

    public static string Intern(ReadOnlySpan<char> name)
    {
        lock (Names)
        {
            if (Lookup.TryGetValue(name, out var s)) return s;
            if (Names.Count > 4096) return name.ToString();
            s = name.ToString();
            Names[s] = s;
            return s;
        }
    }
}
