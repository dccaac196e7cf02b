using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;
using Riffmarch.Engine.Tweens;
using Riffmarch.Gameplay;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>Back to the menu after a match: the crowd fades out and the loading scene opens the menu.</summary>
public sealed class VoltaMenu : Component
{
    public const float FadeSeconds = 0.9f;

    /// <summary>The match whose crowd fades; handed over by the end screen as it opens.</summary>
    public GuitarGameplay? gameplay;

    private bool _pressed;

    /// <summary>The leave was pressed; a second press does nothing.</summary>
    public bool Pressed => _pressed;

    public void Voltar()
    {
        if (_pressed) return;
        _pressed = true;
        // The pause panel's leave is built before the match it ends.
        gameplay ??= GuitarGameplay.Instance;
        var state = VariaveisDeJogo.Instance;
        if (state is { CurrentGameMode: VariaveisDeJogo.GameMode.Social }) ForgetFriendRound(state.idAmigo);
        ShellUi.SetCollider(this, false);
        StartRoutine(Leave(), nameof(Leave));
    }

    /// <summary>A friend match left here drops that friend's first-round figures; an id from outside is checked first.</summary>
    public static void ForgetFriendRound(string friendId)
    {
        if (!PlayerIdRequest.IsValidId(friendId))
        {
            Log.Warning("Back to the menu: the friend's id is not a valid player id; no round-one figures are deleted");
            return;
        }
        foreach (var name in (ReadOnlySpan<string>)["pontosAmigoRound1", "precisaoAmigoRound1"])
        {
            var tag = SaveFiles.Social.Tag(name + friendId);
            try
            {
                if (SaveStore.Current.Exists(tag)) SaveStore.Current.Delete(tag);
            }
            catch (SaveStoreException e) { Log.Error($"Back to the menu: \"{name}\" could not be deleted ({e.Message})"); }
        }
    }

    /// <summary>The sources to fade in place of the match's crowd (a test without a match).</summary>
    internal AudioSource?[]? CrowdOverride { get; set; }

    private IEnumerator Leave()
    {
        AudioSource?[] crowd = CrowdOverride ?? [gameplay?.gostando, gameplay?.vaiando];
        foreach (var source in crowd) Fade(source);
        yield return new WaitForSeconds(FadeSeconds);
        // The fade's last step would come a frame after the wait; the crowd is silent when the scene changes.
        foreach (var source in crowd)
        {
            if (source is not { IsDestroyed: false }) continue;
            Tweens.Stop(source);
            source.Volume = 0f;
        }
        // Through the loading scene, with the menu as its target; a run without either is ended with a warning.
        GuitarGameplay.LeaveForMenu();
    }

    private static void Fade(AudioSource? source)
    {
        if (source is null || source.IsDestroyed) return;
        Tweens.To(() => source.Volume, v => source.Volume = v, 0f, FadeSeconds).BoundTo(source);
    }
}
