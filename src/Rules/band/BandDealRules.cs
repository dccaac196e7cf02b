namespace Riffmarch.Rules.Band;

/// <summary>What an item's authored data says of its deals: the numbers a hire or an upgrade prompt shows.</summary>
public readonly record struct BandItemData(
    int Stage, int Estilo, int Som, int Facilidade, int Precisao, float PorcentagemLevel, int LevelMaximo,
    int PlayerLevel, float PorcentagemValor, int ValorUpgrade)
{
    public int Weights => Estilo + Som + Facilidade + Precisao;
}

/// <summary>
/// One item's deal at a level: its split there and one level up, its top skill (grown from the level-1 split, as
/// the hire shows it, and from the weights, as the upgrade and the result screens show it), the price and the
/// experience of the next level.
/// </summary>
public readonly record struct BandDeal(
    int Level, SkillSplit Now, SkillSplit Next, int MaxFromLevelOne, int MaxFromWeights, int Price, int Experience, bool AtTop)
{
    public int StyleGain => Next.Style - Now.Style;
    public int SoundGain => Next.Sound - Now.Sound;
    public int EaseGain => Next.EaseToPlay - Now.EaseToPlay;
    public int PrecisionGain => Next.Precision - Now.Precision;
    public int TotalGain => Next.TotalSkill - Now.TotalSkill;
}

/// <summary>
/// The hire and upgrade arithmetic, all in single precision with halves rounded to even, so that the prompts, the
/// completions and the result screens agree on every number.
/// </summary>
public static class BandDealRules
{
    /// <summary>The full widths of the total bars: the upgrade prompt's and the result screens'.</summary>
    public const int PromptTotalBar = 500, ResultTotalBar = 580;

    /// <summary>The deal of an item at <paramref name="level"/> (a level below 1, a damaged tag, counts as 1).</summary>
    public static BandDeal Deal(BandItemData d, int level)
    {
        level = Math.Max(1, level);
        var now = BandSkillRules.Component(d.Stage, d.Estilo, d.Som, d.Facilidade, d.Precisao, level);
        var next = BandSkillRules.Component(d.Stage, d.Estilo, d.Som, d.Facilidade, d.Precisao, level + 1);
        var first = level == 1 ? now : BandSkillRules.Component(d.Stage, d.Estilo, d.Som, d.Facilidade, d.Precisao, 1);
        return new BandDeal(level, now, next,
            MaxSkill(d.PorcentagemLevel, d.LevelMaximo, first.Style + first.Sound + first.EaseToPlay + first.Precision),
            MaxSkill(d.PorcentagemLevel, d.LevelMaximo, d.Weights),
            BandSkillRules.UpgradePrice(d.ValorUpgrade, d.PorcentagemValor, level),
            Experience(d.PlayerLevel, d.PorcentagemValor, level),
            level >= d.LevelMaximo);
    }

    /// <summary>A sum grown by the level percentage for every level above the first.</summary>
    public static int MaxSkill(float porcentagemLevel, int levelMaximo, int sum)
    {
        var growth = MathF.Pow(1f + (porcentagemLevel / 100f), levelMaximo - 1);
        return BandSkillRules.RoundEven(growth * sum);
    }

    /// <summary>The experience of the upgrade from <paramref name="level"/>: the item's own at level 1, grown after.</summary>
    public static int Experience(int playerLevel, float porcentagemValor, int level)
    {
        if (level <= 1) return playerLevel;
        var growth = MathF.Pow(1f + (porcentagemValor / 100f), level - 1);
        return BandSkillRules.RoundEven(growth * playerLevel);
    }

    /// <summary>The price rounding: up to the next ten.</summary>
    public static int RoundOff(float i) => 10 * (int)MathF.Ceiling(i / 10f);

    /// <summary>A total bar of <paramref name="full"/> at the top skill, integer division; no top skill draws nothing.</summary>
    public static int TotalBar(int value, int max, int full) => max == 0 ? 0 : (int)((long)value * full / max);

    /// <summary>
    /// A counter's figure <paramref name="elapsed"/> seconds in: the truncated share of the way, the start value at
    /// first and the end value once the duration has passed.
    /// </summary>
    public static int Count(int start, int end, float elapsed, float duration)
    {
        if (duration <= 0f || elapsed >= duration) return end;
        var t = Math.Clamp(elapsed / duration, 0f, 1f);
        return (int)(start + ((end - start) * t));
    }

    /// <summary>The video upgrade is offered only up to this price.</summary>
    public const int MaxVideoPrice = 200;
}
