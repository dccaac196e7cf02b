using System.Collections;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;

namespace Riffmarch.Gameplay;

/// <summary>The resume button of the battle pause panel.</summary>
public sealed class Despausa : Component
{
    public void Despausar() => GuitarGameplay.Instance?.Despausar();
}

/// <summary>The pause and resume buttons of the solo modes.</summary>
public sealed class DespausaOffline : Component
{
    public const float ResumeDelay = 0.5f;

    public void Pausar() => GuitarGameplay.Instance?.Pausar();

    /// <summary>Resumes half a second later, the wait running on the score tracks' object so the panel can close.</summary>
    public void Despausa()
    {
        var on = (Component?)DadosDaPartida.Instance ?? GuitarGameplay.Instance;
        on?.StartRoutine(ResumeLater(), "DespausaOffline");
    }

    private static IEnumerator ResumeLater()
    {
        yield return new WaitForSeconds(ResumeDelay);
        GuitarGameplay.Instance?.Despausar();
    }
}
