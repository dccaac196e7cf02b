using System.Globalization;
using System.Text;

namespace Riffmarch.Rules.Band;

/// <summary>How a typed band name is tidied and when it counts as no name at all.</summary>
public static class BandNameRules
{
    /// <summary>The longest name the band-name field takes.</summary>
    public const int CharacterLimit = 20;

    /// <summary>
    /// Title case in the language's culture (all-capital words stay), commas dropped, the acute accent turned into an
    /// apostrophe and "}", "]", ":", backslash and the double quote dropped; "{" and "[" stay.
    /// </summary>
    public static string FixName(string? name, CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (string.IsNullOrEmpty(name)) return "";
        var titled = culture.TextInfo.ToTitleCase(name);
        var b = new StringBuilder(titled.Length);
        foreach (var c in titled)
        {
            switch (c)
            {
                case ',' or '}' or ']' or ':' or '\\' or '"':
                    continue;
                case '\u00B4':
                    b.Append('\'');
                    break;
                default:
                    b.Append(c);
                    break;
            }
        }
        return b.ToString();
    }

    /// <summary>Empty or up to three spaces: the band has no name yet (four spaces are a name, as typed).</summary>
    public static bool IsNoName(string? name) => name is null or "" or " " or "  " or "   ";

    /// <summary>The name field accepts a name with at least one character that is not white space.</summary>
    public static bool IsLongEnough(string? name) => !string.IsNullOrWhiteSpace(name);

    /// <summary>The naming prompt asks for at least two characters that are not white space.</summary>
    public static bool IsLongEnoughForPrompt(string? name)
    {
        if (name is null) return false;
        var count = 0;
        foreach (var c in name)
            if (!char.IsWhiteSpace(c) && ++count >= 2) return true;
        return false;
    }
}

/// <summary>
/// The forbidden-word list: one entry a line, each a word or a sequence of words split at single spaces. A text
/// word is lowered before it is compared and an entry word is compared as it stands, so an entry with a capital
/// never matches; punctuation stays part of a word.
/// </summary>
public static class ProfanityRules
{
    /// <summary>The entries of a list text: lines split at "\n", "\r" or "\r\n", empty lines skipped.</summary>
    public static List<string[]> Parse(string? text)
    {
        var list = new List<string[]>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var line in text.Split(["\r\n", "\r", "\n"], StringSplitOptions.None))
            if (line.Length > 0) list.Add(line.Split(' '));
        return list;
    }

    /// <summary>
    /// The length of the first entry found in <paramref name="text"/> (in list order, then from the text's first
    /// word), or 0 when the text is clean. Null and "" are clean.
    /// </summary>
    public static int Match(IReadOnlyList<string[]?> list, string? text)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (string.IsNullOrEmpty(text)) return 0;
        var words = text.Split(' ');
        return Match(list, words);
    }

    /// <summary>The same search over words already split.</summary>
    public static int Match(IReadOnlyList<string[]?> list, string[] words)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(words);
        for (var e = 0; e < list.Count; e++)
        {
            if (list[e] is not { Length: > 0 } entry) continue;
            for (var i = 0; i < words.Length; i++)
            {
                if (!LoweredEquals(words[i], entry[0])) continue;
                var count = 1;
                while (count < entry.Length && i + count < words.Length && LoweredEquals(words[i + count], entry[count])) count++;
                if (count == entry.Length) return count;
            }
        }
        return 0;
    }

    // The text word lowered in the invariant culture equals the entry word, without making the lowered copy.
    private static bool LoweredEquals(string word, string entry)
    {
        if (word.Length != entry.Length) return false;
        for (var i = 0; i < word.Length; i++)
            if (char.ToLowerInvariant(word[i]) != entry[i]) return false;
        return true;
    }
}

/// <summary>The profile's sums: bar lengths, the balance texts and the season block's layout and badges.</summary>
public static class ProfileStatusRules
{
    public const int FullLength = 300, LabelGap = 10;

    /// <summary>The average marker: the four bar widths summed and divided by four, truncated.</summary>
    public static int AverageMarker(BandStatusRules.Bars bars) => (bars.Style + bars.Sound + bars.EaseToPlay + bars.Precision) / 4;

    /// <summary>The guitar bars' scale by the guitar's tier.</summary>
    public static float GuitarBarScale(int liberadoNoStage) => liberadoNoStage < 4 ? 0.45f : liberadoNoStage < 7 ? 0.35f : 0.25f;

    /// <summary>A guitar bar: round half to even of (scale × (v × growth / 100 + v)), in single precision.</summary>
    public static int GuitarBarWidth(int value, float porcentagemLevel, float scale)
    {
        var grown = (value * porcentagemLevel / 100f) + value;
        return BandSkillRules.RoundEven(scale * grown);
    }

    /// <summary>"+5.44%" in green for a factor at or above 0, in red below; numbers in the invariant form.</summary>
    public static string BalanceText(float skillEqualized) =>
        (skillEqualized >= 0 ? "[c][00ff00]+" : "[c][ff0000]") + skillEqualized.ToString(CultureInfo.InvariantCulture) + "%[-][/c]";

    /// <summary>"(+1088)" for a bonus at or above 0, "(-12)" below.</summary>
    public static string BalancePointsText(int skillEqualizedTotal) =>
        (skillEqualizedTotal < 0 ? "(" : "(+") + skillEqualizedTotal.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The season block: with a best season, with legendary discs only, or neither.</summary>
    public enum SeasonLayout { Full, Compact, None }

    public const float FullY = -1010, CompactY = -805, NoneY = -627;

    /// <summary>
    /// The layout by which tags the save holds: a best season above the first badge threshold gives the full block, a
    /// best season at or below it or legendary discs alone the compact one, neither no block.
    /// </summary>
    public static SeasonLayout Layout(bool hasBest, int best, bool hasLegendary, IReadOnlyList<int> badges)
    {
        ArgumentNullException.ThrowIfNull(badges);
        if (hasBest) return badges.Count > 0 && best > badges[0] ? SeasonLayout.Full : SeasonLayout.Compact;
        return hasLegendary ? SeasonLayout.Compact : SeasonLayout.None;
    }

    /// <summary>
    /// The badge of a disc count against the first six thresholds: 1 from b0, 2 from b1 … 6 from b5; 0 below b0.
    /// </summary>
    public static int Badge(int discs, IReadOnlyList<int> badges)
    {
        ArgumentNullException.ThrowIfNull(badges);
        var n = Math.Min(6, badges.Count);
        var badge = 0;
        for (var k = 0; k < n; k++)
            if (discs >= badges[k]) badge = k + 1;
        return badge;
    }
}
