namespace Riffmarch.Rules.Band;

/// <summary>The four attribute shares of a skill, in the order style, sound, ease of play, precision.</summary>
public readonly record struct SkillSplit(int TotalSkill, int Style, int Sound, int EaseToPlay, int Precision);

/// <summary>
/// The band-skill arithmetic: an item or a guitar at a level, the balance factor and its bonus. Everything is in
/// single precision with halves rounded to even, in the order the game has always used, so saved splits stay valid.
/// </summary>
public static class BandSkillRules
{
    private static readonly int[] ComponentBase = [10, 100, 200, 300, 400, 500, 600, 700];
    private static readonly int[] GuitarBase = [100, 800, 1500, 2200, 2900, 3600, 4300, 5000];

    public static IReadOnlyList<int> BaseComponentSkillPerStage => ComponentBase;
    public static IReadOnlyList<int> BaseGuitarSkillPerStage => GuitarBase;

    public const float MaxBalance = 10f;

    /// <summary>The base of an unlock stage: stages 0 and 1 share the first entry, 8 and above the last.</summary>
    public static int ComponentBaseFor(int stage) => ComponentBase[Math.Clamp(stage - 1, 0, ComponentBase.Length - 1)];

    public static int GuitarBaseFor(int stage) => GuitarBase[Math.Clamp(stage - 1, 0, GuitarBase.Length - 1)];

    /// <summary>round(62.5 × log3 L); a level below 1 (a damaged tag) counts as 1.</summary>
    public static int ComponentLevelPoints(int level)
    {
        var g = Log3(level);
        g *= 1000f;
        g *= 0.0625f;
        return RoundEven(g);
    }

    /// <summary>round(500 × log3 L); a level below 1 counts as 1.</summary>
    public static int GuitarLevelPoints(int level)
    {
        var g = Log3(level);
        g *= 1000f;
        g *= 0.5f;
        return RoundEven(g);
    }

    /// <summary>An item's skill at a level, split by its weights; precision takes the remainder.</summary>
    public static SkillSplit Component(int stage, int estilo, int som, int facilidade, int precisao, int level)
    {
        var total = ComponentBaseFor(stage) + ComponentLevelPoints(level);
        var w = (float)(estilo + som + facilidade + precisao);
        if (w == 0f) return new SkillSplit(total, 0, 0, 0, total);
        var style = RoundEven(estilo / w * total);
        var sound = RoundEven(som / w * total);
        var ease = RoundEven(facilidade / w * total);
        return new SkillSplit(total, style, sound, ease, total - ease - style - sound);
    }

    /// <summary>A guitar's four stats, each from its own level; the total is their sum.</summary>
    public static SkillSplit Guitar(int stage, int estilo, int som, int facilidade, int precisao,
        int styleLevel, int soundLevel, int easeLevel, int precisionLevel)
    {
        var w = (float)(estilo + som + facilidade + precisao);
        if (w == 0f) return default;
        var b = GuitarBaseFor(stage);
        var style = RoundEven(estilo / w * (b + GuitarLevelPoints(styleLevel)));
        var sound = RoundEven(som / w * (b + GuitarLevelPoints(soundLevel)));
        var ease = RoundEven(facilidade / w * (b + GuitarLevelPoints(easeLevel)));
        var precision = RoundEven(precisao / w * (b + GuitarLevelPoints(precisionLevel)));
        return new SkillSplit(style + sound + ease + precision, style, sound, ease, precision);
    }

    /// <summary>
    /// The balance factor of the four attribute totals, −10 … 10 in steps of 0.01; <paramref name="sorted"/> receives
    /// the totals ascending. Totals that sum to 0 or less give 0, never a not-a-number.
    /// </summary>
    public static float Balance(int estilo, int som, int facilidade, int precisao, Span<int> sorted)
    {
        sorted[0] = estilo;
        sorted[1] = som;
        sorted[2] = facilidade;
        sorted[3] = precisao;
        sorted[..4].Sort();
        long high = (long)sorted[3] + sorted[2];
        long low = (long)sorted[0] + sorted[1];
        long all = high + low;
        if (all <= 0) return 0f;
        float d = high - low;
        var x = (10f - (d * 100f / all * 2f)) * 100f;
        return Math.Clamp(RoundEven(x) / 100f, -MaxBalance, MaxBalance);
    }

    /// <summary>The points the balance factor adds to a total before balance.</summary>
    public static int BalanceBonus(float factor, int beforeBalance) => RoundEven(factor * beforeBalance / 100f);

    /// <summary>
    /// The upgrade price at a level: the base at level 1, else grown per level and rounded up to tens; a ceiling that
    /// is infinite is free, and one past the int range stays at its top.
    /// </summary>
    public static int UpgradePrice(int valorUpgrade, float porcentagemValor, int level)
    {
        if (level <= 1) return valorUpgrade;
        var grown = MathF.Pow(1f + (porcentagemValor / 100f), level - 1);
        grown *= valorUpgrade;
        grown /= 10f;
        var ceiling = MathF.Ceiling(grown);
        if (float.IsInfinity(ceiling) || float.IsNaN(ceiling)) return 0;
        if (ceiling >= int.MaxValue / 10) return int.MaxValue / 10 * 10;
        if (ceiling <= int.MinValue / 10) return int.MinValue / 10 * 10;
        return (int)ceiling * 10;
    }

    public const int LevelBarWidth = 200;

    /// <summary>The level bar's width, integer division; a maximum of 0 draws nothing.</summary>
    public static int LevelBar(int level, int maximum) => maximum == 0 ? 0 : (int)((long)LevelBarWidth * level / maximum);

    /// <summary>Pixels per attribute point of an item's or a guitar's bars, by its unlock stage.</summary>
    public static float BarScale(int stage) => stage < 4 ? 0.45f : stage < 7 ? 0.35f : 0.25f;

    /// <summary>A bar of a value at a scale, rounded half to even in single precision.</summary>
    public static int BarWidth(float scale, int value) => RoundEven(scale * value);

    public static int RoundEven(float v)
    {
        if (float.IsNaN(v)) return 0;
        var r = MathF.Round(v, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    private static float Log3(int level) => MathF.Log(Math.Max(1, level), 3f);
}

/// <summary>
/// The band attribute panel's bars: the largest of the four current totals is full length, the others in proportion
/// (truncated); a later attribute equal to the largest wins, so all zeros give precision the full bar.
/// </summary>
public static class BandStatusRules
{
    public readonly record struct Bars(int Style, int Sound, int EaseToPlay, int Precision);

    public static Bars Widths(int estilo, int som, int facilidade, int precisao, int length)
    {
        // A total below 0 (a save whose totals lost track of its items) draws as 0, so no bar runs backwards or past the full length.
        Span<int> totals = [Math.Max(0, estilo), Math.Max(0, som), Math.Max(0, facilidade), Math.Max(0, precisao)];
        var largest = Math.Max(Math.Max(totals[0], totals[1]), Math.Max(totals[2], totals[3]));
        Span<int> widths = stackalloc int[4];
        for (var i = 0; i < 4; i++)
        {
            if (totals[i] != largest) continue;
            for (var j = 0; j < 4; j++)
                widths[j] = j == i ? length : largest == 0 ? 0 : (int)((long)totals[j] * length / largest);
        }
        return new Bars(widths[0], widths[1], widths[2], widths[3]);
    }
}
