namespace Riffmarch.Rules.Gameplay;

/// <summary>The end-of-song and scene-start score rules, as pure functions.</summary>
public static class ScoreRules
{
    /// <summary>Accuracy in percent; a run at 100 or more is perfect and reads exactly 100.</summary>
    public static float AccuracyPercent(float accuracy, out bool perfect)
    {
        float precisao = accuracy * 100f;
        perfect = precisao >= 100f;
        return perfect ? 100f : precisao;
    }

    /// <summary>
    /// The perfect-run bonus. The opponent's figure comes from another player, so it is worked in 64 bits and the
    /// bonus is clamped to the int range.
    /// </summary>
    public static int PerfectBonus(int realScore, long opponentBattleScore)
    {
        long r = realScore;
        long bonus = opponentBattleScore < r ? r * 10 / 100 : opponentBattleScore + r * 3 / 100 - r;
        return (int)Math.Clamp(bonus, int.MinValue, int.MaxValue);
    }

    /// <summary>Applies the end-of-song steps in order; returns the accuracy in percent.</summary>
    public static float ApplyEndOfSong(ScoreCounter counter, long opponentBattleScore, bool isBattle, bool tutorialFinished)
    {
        float precisao = AccuracyPercent(counter.Accuracy, out bool perfect);
        if (perfect)
            counter.AddPerfectBonusScore(PerfectBonus(counter.RealScore, opponentBattleScore));
        if (isBattle && tutorialFinished && counter.VisualScore == opponentBattleScore)
            counter.AddScore(1f);
        return precisao;
    }

    /// <summary>The easy-start factor for a player with <paramref name="finishedBattles"/> battles behind them.</summary>
    public static float EasyStartFactor(int finishedBattles, int numberOfSongs, float initialMultiplier)
    {
        if (numberOfSongs <= 0 || finishedBattles >= numberOfSongs) return 1f;
        return initialMultiplier - (initialMultiplier - 1f) / numberOfSongs * finishedBattles;
    }
}

/// <summary>The combo milestones, each paid once per song.</summary>
public sealed class ComboMilestones
{
    public bool ganhouCombo;
    public bool ganhouMega;
    public bool ganhouUltra;

    /// <summary>Pays the milestone reached by this combo, if any and not yet paid; reports which was reached.</summary>
    public bool TryAward(ScoreCounter counter, out ScoreCombo level, out bool paid)
    {
        paid = false;
        switch (counter.Combo)
        {
            case 30: level = ScoreCombo.Basic; paid = !ganhouCombo; ganhouCombo = true; break;
            case 80: level = ScoreCombo.Mega; paid = !ganhouMega; ganhouMega = true; break;
            case 140: level = ScoreCombo.Ultra; paid = !ganhouUltra; ganhouUltra = true; break;
            default: level = ScoreCombo.Basic; return false;
        }
        if (paid) counter.AddCombo(level);
        return true;
    }
}
