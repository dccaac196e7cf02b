namespace Riffmarch.Rules.Battle;

/// <summary>What the battle client tells the server and which finished runs it hands over as opponents.</summary>
public static class BattleServerRules
{
    /// <summary>From this many discs a search is a match by skill, and the skill goes as it is.</summary>
    public const int SkillMatchDiscs = 3800;

    /// <summary>The "habilidade" a search sends: the skill in a skill match, else 1.2 × skill from 1300 on, else 0.</summary>
    public static int SearchSkill(int discs, int skill)
    {
        if (discs >= SkillMatchDiscs) return skill;
        if (skill < 1300) return 0;
        var raised = MathF.Round(skill * 1.2f, MidpointRounding.ToEven);
        return raised >= int.MaxValue ? int.MaxValue : (int)raised;
    }

    /// <summary>Only runs of a fair skill and accuracy become other players' opponents.</summary>
    public static bool PassesUploadGate(int discs, int skill, float accuracy) =>
        (discs >= SkillMatchDiscs || skill <= 11000) && accuracy >= 67f && skill < 16000;

    /// <summary>
    /// The draw that thins out the uploads: -1 never, 0 always, otherwise an integer draw from 0 to the value must
    /// give 1. A perfect run goes one time in eight whatever the discs.
    /// </summary>
    public static int UploadDrawMax(float accuracy, int discs)
    {
        if (accuracy == 100f) return 7;
        if (discs <= 1500) return 6;
        if (discs <= 2500) return 4;
        if (discs <= 3800) return 2;
        return discs <= 22000 ? 0 : -1;
    }

    public static bool IsChosen(int drawMax, int draw) => drawMax == 0 || (drawMax > 0 && draw == 1);

    /// <summary>A record worth storing names its song and guitar and holds more than ten score samples.</summary>
    public static bool IsComplete(int song, int guitar, int samples) => song != 0 && guitar != 0 && samples > 10;

    /// <summary>The statistics go after every battle from 3600 discs, else when the 0–3 draw gives 1; never in the tutorial.</summary>
    public static bool SendsStatistics(int discs, int draw, int tutorialStep) => (discs >= 3600 || draw == 1) && tutorialStep > 9;
}
