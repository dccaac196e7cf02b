namespace Riffmarch.Tools.SongGen;

/// <summary>Everything drawn from the seed for one song, before any bar or sample exists.</summary>
public sealed record SongPlan
{
    public required int Index { get; init; }
    public required string Slug { get; init; }
    public required ulong Seed { get; init; }
    public required Style Style { get; init; }
    public required double Bpm { get; init; }
    /// <summary>MIDI note of the key's root, in the bass register.</summary>
    public required int KeyRoot { get; init; }
    public required string Title { get; init; }
    public required string Band { get; init; }
    public required List<string> WrittenBy { get; init; }
    public required int UnitBars { get; init; }
    public required bool TempoChange { get; init; }
    public required bool OddMetre { get; init; }
    public required int StartDelayInBeats { get; init; }
    public required double Hue { get; init; }

    /// <summary>Draws the ten songs in a fixed order from one seed.</summary>
    public static List<SongPlan> Draw(ulong seed)
    {
        var rng = Rng.Derive(seed, "plan");
        var plans = new List<SongPlan>();
        var usedWords = new HashSet<string>();
        for (var i = 0; i < Style.All.Count; i++)
        {
            var style = Style.All[i];
            var bpm = Math.Round(rng.Range(style.MinBpm, style.MaxBpm));
            var key = 40 + rng.Range(0, 8);
            string title, band;
            do
            {
                title = Names.Title(rng);
                band = Names.Band(rng);
            } while (title.Split(' ').Any(usedWords.Contains) || band.Split(' ').Any(w => w != "The" && usedWords.Contains(w)));
            foreach (var w in title.Split(' ').Concat(band.Split(' '))) if (w is not "The" and not "of") usedWords.Add(w);
            var writers = new List<string> { Names.Person(rng) };
            if (rng.Chance(0.5)) writers.Add(Names.Person(rng));
            var target = rng.Range(140, 165);
            var unit = Math.Max(2, (int)Math.Round(target * bpm / 240.0 / 14.0));
            plans.Add(new SongPlan
            {
                Index = i,
                Slug = Slugify(title),
                Seed = rng.Next(),
                Style = style,
                Bpm = bpm,
                KeyRoot = key,
                Title = title,
                Band = band,
                WrittenBy = writers,
                UnitBars = unit,
                TempoChange = style.Kind == StyleKind.HardRock,
                OddMetre = style.Kind == StyleKind.GallopMetal,
                StartDelayInBeats = 2 + rng.Range(0, 3),
                Hue = (i * 0.1 + rng.Range(0, 0.08)) % 1.0,
            });
        }
        return plans;
    }

    public static string Slugify(string text)
    {
        var chars = text.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '-').ToArray();
        var slug = new string(chars);
        while (slug.Contains("--")) slug = slug.Replace("--", "-");
        return slug.Trim('-');
    }
}
