namespace Riffmarch.Rules.Economy;

/// <summary>The draws a reward roll makes; integer and real draws both include both ends.</summary>
public interface IRewardDraw
{
    int Whole(int min, int max);

    float Fraction(float min, float max);
}

/// <summary>What a free case holds.</summary>
public readonly record struct FreeCaseReward(bool WonXp, int Xp, bool WonProHelp, int Money);

/// <summary>What the victory case holds: always one pro-help charge.</summary>
public readonly record struct VictoryCaseReward(int ProHelp, int Money, int Gold);

/// <summary>The contents of both cases, drawn in the order the screens credit them.</summary>
public static class CaseRewards
{
    public const int FreeMaxXp = 3, FreeBaseMoney = 30, VictoryMaxGold = 3, VictoryBaseMoney = 350;

    /// <summary>The stage factor (1 + percent / 100) to the power of the stage, in single precision.</summary>
    public static float StageFactor(float percentPerStage, int stage) => MathF.Pow(1 + percentPerStage / 100f, stage);

    public static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    /// <summary>The base plus its spread r, in single precision, rounded half to even.</summary>
    public static int Spread(int value, float r) => Round(value + r * value);

    public static FreeCaseReward Free(IRewardDraw draw, int maxXp, int baseMoney, int stage, int bestStage, float percentPerStage)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var wonXp = draw.Whole(0, 1) == 1;
        var wonProHelp = draw.Whole(0, 2) == 1;
        var xp = 0;
        if (wonXp)
        {
            xp = draw.Whole(1, maxXp);
            // By the saved stage, not the best one: after a demotion to stage 0 this pays nothing.
            if (bestStage > 1) xp *= stage;
        }
        var money = baseMoney;
        if (bestStage > 1) money = Round(StageFactor(percentPerStage, stage) * money);
        money = Spread(money, draw.Fraction(-0.3f, 0.2f));
        return new FreeCaseReward(wonXp, xp, wonProHelp, money);
    }

    public static VictoryCaseReward Victory(IRewardDraw draw, int maxGold, int baseMoney, int stage, int bestStage, float percentPerStage)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var money = baseMoney;
        if (bestStage > 0) money = Round(StageFactor(percentPerStage, stage) * money);
        money = Math.Max(0, Spread(money, draw.Fraction(-0.1f, 0.1f)));
        var gold = Math.Max(0, draw.Whole(1, maxGold));
        return new VictoryCaseReward(1, money, gold);
    }
}
