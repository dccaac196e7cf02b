using System.Collections;
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Routines;

namespace Riffmarch.Gameplay;

/// <summary>The hand-over at the end of a song; the result screens fill these in.</summary>
public static class ResultadoGamePlay
{
    /// <summary>The routine names of the three modes, in call order for tests.</summary>
    public static readonly List<string> Calls = [];

    /// <summary>Settles a solo run; the cloud copy is asked for when signed in.</summary>
    public static void JogadaOffline(GuitarGameplay gameplay)
    {
        Run(gameplay, nameof(JogadaOffline), leave: false);
        var result = EndScreenResult.From(gameplay, won: true, newBest: gameplay.tocouMelhor);
        if (VariaveisDeJogo.Instance?.CurrentGameMode == VariaveisDeJogo.GameMode.DailyMissions) EndScreens.OpenEvent(gameplay, result);
        else EndScreens.OpenSolo(gameplay, result);
        SalvaNuvem.Instance?.SalvaTudo();
    }

    /// <summary>Settles a battle, won when <paramref name="ganhou"/>; past the first match the cloud copy is asked for.</summary>
    public static void Jogada(GuitarGameplay gameplay, bool ganhou)
    {
        Run(gameplay, ganhou ? "Jogada(true)" : "Jogada(false)", leave: false);
        EndScreens.OpenBattle(gameplay, EndScreenResult.From(gameplay, ganhou));
        if (gameplay.tutorial > 0) SalvaNuvem.Instance?.SalvaTudo();
    }

    public static void JogadaSocial(GuitarGameplay gameplay) => Run(gameplay, nameof(JogadaSocial));

    private static void Run(GuitarGameplay gameplay, string name, bool leave = true)
    {
        Calls.Add(name);
        var s = gameplay.ScoreCounter;
        Log.Info($"{name}: real {s.RealScore}, visual {s.VisualScore}, perfect {s.PerfectNotesHit}, good {s.GoodNotesHit}, " +
                 $"mistakes {s.Mistakes}, missed {gameplay.MissedNotes}, accuracy {gameplay.precisao}");
        if (leave) gameplay.StartRoutine(LeaveLater());
    }

    private static IEnumerator LeaveLater()
    {
        yield return new WaitForSeconds(3f);
        GuitarGameplay.LeaveForMenu();
    }
}
