using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Tweens;
using Riffmarch.Tutorial;

namespace Riffmarch.Gameplay;

/// <summary>The two guitars beside the neck: built or adopted when the match is prepared, spun in when it starts.</summary>
public sealed partial class GuitarGameplay
{
    private GameplayGuitars? _guitars;
    private AudioSource? _wooshSom;

    public GameplayGuitarContainer? GuitarContainerUsuario => _guitars?.Player;
    public GameplayGuitarContainer? GuitarContainerAdversario => _guitars?.Opponent;

    /// <summary>The woosh has played this many times (the guitars spun in).</summary>
    public int WooshesPlayed { get; private set; }

    private void SetUpGuitars()
    {
        if (_guitars is not null || _visuals is null) return;
        var neck = SceneObject.FindChild("bracoGuitarra")?.GetComponent<Engine.World.MeshRenderer>();
        _guitars = GameplayGuitars.Build(SceneObject, _visuals.Camera, neck);
        // The placement beside the neck is part of the show's data, read with the feedback.
        var feel = _hitFeedback?.Feel ?? GameplayFeel.BuiltIn;
        foreach (var container in (ReadOnlySpan<GameplayGuitarContainer>)[_guitars.Player, _guitars.Opponent])
        {
            if (container._rectFitter is not { } fitter) continue;
            fitter._aspect = feel._aspect;
            fitter._cornerAdjustment = feel._cornerAdjustment;
        }
        _wooshSom = SfxSource(GameplayGuitars.WooshSound);
    }

    /// <summary>
    /// Battles and friend matches after the tutorial adopt the versus screen's guitars; everything else builds the
    /// player's own. Both wait hidden until the start.
    /// </summary>
    private void PrepareGuitars()
    {
        if (_guitars is not { } g) return;
        if (!_state.IsCurrentGameModeSolo && TutorialGUI.TutorialFinished)
        {
            var match = PreencheDados.Instance;
            g.Player.TakeOwnershipOfGuitar(match?.guitarraUsuario?.Transform);
            g.Opponent.TakeOwnershipOfGuitar(match?.guitarraAdversario?.Transform);
            g.Player.HideImmediately();
            g.Opponent.HideImmediately();
            return;
        }
        // Built once: a return from the background prepares the match again.
        if (g.Player.GuitarTransform is null) BuildPlayerGuitar(g.Player);
        g.Player.HideImmediately();
    }

    /// <summary>
    /// The saved guitar in use with its sticker, colour and finish. Without one in the save this song is played on the
    /// starting guitar; the save is left for the load-time check to repair.
    /// </summary>
    public static void BuildPlayerGuitar(GameplayGuitarContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var file = SaveFiles.Guitars;
        if (!SaveUtils.TryLoad<int>(file.Tag(GuitarTags.EmUso), out var id))
        {
            id = PularTutorialGP.TutorialGuitarID;
            Log.Warning($"GAMEPLAY: NO {GuitarTags.EmUso.ToUpperInvariant()} IN THE SAVE; THIS SONG IS PLAYED ON GUITAR {id}");
        }
        container.InstantiateGuitar(id, SaveUtils.LoadOrDefault(file.Tag(GuitarTags.Adesivo(id)), 0));
        if (container.VariaveisGuitarra is not { corCorpo: { } body } definition) return;
        body.Material.Color = definition.custom ? Color.White : SaveUtils.LoadOrDefault(file.Tag(GuitarTags.Cor(id)), body.Material.Color);
        if (definition.sunburst.Length == 0) return;
        if (!SaveUtils.TryLoad<int>(file.Tag(GuitarTags.CorSunburstId(id)), out var finish))
        {
            body.Material.Texture = definition.texturaNormal;
            return;
        }
        if (finish < 0 || finish >= definition.sunburst.Length)
        {
            Log.Warning($"Gameplay: guitar {id} has no finish {finish}; it is shown plain");
            body.Material.Texture = definition.texturaNormal;
            return;
        }
        body.Material.Texture = definition.sunburst[finish];
    }

    /// <summary>Animated: both guitars spin in with the woosh and the song starts when the player's has landed.</summary>
    private void SpawnGuitars(bool animated)
    {
        if (_guitars is not { } g)
        {
            Inicia(animated);
            return;
        }
        if (!animated)
        {
            g.Player.ShowImmediately();
            g.Opponent.ShowImmediately();
            Inicia(false);
            return;
        }
        g.Player.AnimateSpawning().OnCompleted(() => Inicia(true));
        g.Opponent.AnimateSpawning();
        _wooshSom?.Play();
        WooshesPlayed++;
    }
}
