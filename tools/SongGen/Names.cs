/*
 * Builds made-up names by drawing syllables and nouns from fixed tables with the caller's
 * generator; Title, Band and Person all get their coined words from Word.
 */
namespace Riffmarch.Tools.SongGen;

/// <summary>Coins titles, band names and writing credits from syllables, so none is an existing name.</summary>
public static class Names
{
    private static readonly string[] Onsets = ["b", "br", "d", "dr", "f", "g", "gr", "k", "kl", "l", "m", "n", "p", "qu", "r", "s", "sk", "st", "t", "th", "v", "vr", "z"];
    private static readonly string[] Vowels = ["a", "e", "i", "o", "u", "ai", "ou", "ae", "y"];
    private static readonly string[] Codas = ["", "", "n", "r", "l", "x", "th", "sk", "nd", "m", "v", "rn"];
    private static readonly string[] Nouns = ["Lanterns", "Engines", "Harbour", "Meridian", "Static", "Orchard", "Cinders", "Tides", "Signal", "Hollow", "Avenue", "Comet", "Velvet", "Machinery", "Gravel", "Mirage"];

    /// <summary>
    /// Only the last syllable gets a coda, and two of the twelve codas are empty, so some words end
    /// on a vowel sound: b + ai, then st + o + rn, gives "Baistorn". At least one syllable is
    /// needed, because the capital is made from text[0].
    /// </summary>
    public static string Word(Rng rng, int syllables)
    {
        var text = "";
        for (var i = 0; i < syllables; i++) text += rng.Pick(Onsets) + rng.Pick(Vowels) + (i == syllables - 1 ? rng.Pick(Codas) : "");
        return char.ToUpperInvariant(text[0]) + text[1..];
    }

    public static string Title(Rng rng) => rng.Chance(0.5) ? $"{Word(rng, 2)} {rng.Pick(Nouns)}" : $"{rng.Pick(Nouns)} of {Word(rng, 3)}";

    public static string Band(Rng rng) => rng.Chance(0.5) ? $"The {Word(rng, 2)}s" : $"{Word(rng, 2)} {Word(rng, 1)}";

    public static string Person(Rng rng) => $"{Word(rng, 2)} {Word(rng, 3)}";
}
