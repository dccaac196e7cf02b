namespace Riffmarch.Rules.Battle;

/// <summary>
/// The ladder of stages and badges over the balance tables: captions, the badge of a disc count, promotion,
/// demotion and the discs bar. Every screen that shows the ladder asks here, so none can disagree.
/// </summary>
public sealed class StageRules
{
    /// <summary>Stage 0 is the training stage; 9 the top.</summary>
    public const int TopStage = 9;

    /// <summary>Badges run 1 to 6; 0 means none.</summary>
    public const int BadgeCount = 6;

    /// <summary>How far under a stage's entry threshold a player keeps it.</summary>
    public const int DemotionMargin = 60;

    private readonly int[] _discosPreciso;
    private readonly int[] _discosPrecisoBadges;

    public StageRules(int[] discosPreciso, int[] discosPrecisoBadges)
    {
        ArgumentNullException.ThrowIfNull(discosPreciso);
        ArgumentNullException.ThrowIfNull(discosPrecisoBadges);
        _discosPreciso = discosPreciso;
        _discosPrecisoBadges = discosPrecisoBadges;
    }

    /// <summary>The disc count the season reset keeps: the last entry of the ladder.</summary>
    public int Top => _discosPreciso.Length == 0 ? 0 : _discosPreciso[^1];

    /// <summary>The first badge's threshold, or int.MaxValue without badges.</summary>
    public int FirstBadge => _discosPrecisoBadges.Length == 0 ? int.MaxValue : _discosPrecisoBadges[0];

    /// <summary>"treino"'s text for stage 0 or below; otherwise "palco"'s text, a blank and the number.</summary>
    public static string Caption(int stage, string treino, string palco) => stage <= 0 ? treino : palco + " " + stage;

    /// <summary>The key of a stage's long name: "palco" and the number.</summary>
    public static string NameKey(int stage) => "palco" + stage;

    /// <summary>The key of a badge's name.</summary>
    public static string BadgeKey(int badge) => "badge" + badge;

    /// <summary>The badge of a disc count, by half-open bands over the thresholds; 0 below the first.</summary>
    public int Badge(int discs)
    {
        var badge = 0;
        for (var i = 0; i < _discosPrecisoBadges.Length && i < BadgeCount; i++)
            if (discs >= _discosPrecisoBadges[i]) badge = i + 1;
            else break;
        return badge;
    }

    /// <summary>The stage after a won battle: one up when the discs reach the current stage's need.</summary>
    public int Promote(int stage, int discs) =>
        stage >= 0 && stage < TopStage && stage < _discosPreciso.Length && discs >= _discosPreciso[stage] ? stage + 1 : stage;

    /// <summary>The stage when the battle tab starts: one down when the discs fell more than the margin under its entry.</summary>
    public int Demote(int stage, int discs) =>
        stage > 0 && stage - 1 < _discosPreciso.Length && discs < _discosPreciso[stage - 1] - DemotionMargin ? stage - 1 : stage;

    /// <summary>The discs needed to leave a stage, or null when the stage is past the table (the bar shows "max_stage").</summary>
    public int? Need(int stage)
    {
        var s = Math.Max(stage, 0);
        return s < _discosPreciso.Length ? _discosPreciso[s] : null;
    }

    /// <summary>The discs a stage's card stands for: 0 for the training stage, else the need of the stage before.</summary>
    public int MinDiscs(int stage) => stage <= 0 ? 0 : _discosPreciso[Math.Min(stage, _discosPreciso.Length) - 1];

    /// <summary>The discs a badge's card stands for.</summary>
    public int BadgeMinDiscs(int badge) => _discosPrecisoBadges[badge - 1];

    /// <summary>The filled width of the discs bar, halves to even; 0 discs is drawn as no bar at all.</summary>
    public static int BarWidth(int discs, int need, int maxWidth)
    {
        if (need <= 0) return discs > 0 ? maxWidth : 0;
        var fraction = Math.Clamp((float)discs / need, 0f, 1f);
        return (int)MathF.Round(fraction * maxWidth, MidpointRounding.ToEven);
    }

    /// <summary>Whether the bar is drawn: an empty bar is hidden, not drawn at its minimum width.</summary>
    public static bool BarShown(int discs) => discs != 0;
}
