using Riffmarch.Battle;
using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Rules.Gameplay;

namespace Riffmarch.Gameplay;

/// <summary>The match HUD's share of the judged events: the player's bar, the solo best-score pass and the combo label.</summary>
public sealed class MatchHudFeedback(GuitarGameplay gameplay, MatchHudParts hud) : IGameplayFeedback
{
    public void Hit(int stringIndex, NoteHitZone.Zone zone, ChartNote note) => hud.ComboLabel.SetCount(gameplay.combo, zone, true);

    public void Miss(int stringIndex, ChartNote note, int errosContinuos) => hud.ComboLabel.ResetCount(true);

    public void WrongPress(int stringIndex) => hud.ComboLabel.ResetCount(true);

    public void ScoreChanged() => RefreshScore();

    public void ComboMilestone(ScoreCombo level, bool paid)
    {
        if (Combo.Instance is not { } letters) return;
        switch (level)
        {
            case ScoreCombo.Basic: letters.MostraCombo(); break;
            case ScoreCombo.Mega: letters.MostraMega(); break;
            case ScoreCombo.Ultra: letters.MostraUltra(); break;
        }
    }

    /// <summary>The player's bar follows the shown score; a solo run that first passes its best says so once.</summary>
    public void RefreshScore()
    {
        var score = gameplay.ScoreCounter;
        hud.PointsUsuario.Points = score.VisualScore;
        hud.PointsUsuario.Progress = score.VisualScoreProgress;
        if (gameplay.tocouMelhor || VariaveisDeJogo.Instance is not { IsCurrentGameModeSolo: true }) return;
        if (PreencheDados.Instance is not { melhorPontuacao: > 0 } match || score.VisualScore <= match.melhorPontuacao) return;
        gameplay.tocouMelhor = true;
        hud.PointsAdversario.PlayParticles();
        gameplay.PlayProHelpSom();
    }
}
