/*
 * Builds the opponent-search overlay as one tree of scene objects and returns its parts, so the
 * match controller can drive them without looking them up by name. Build lets VersusScreen fill a
 * Builder with the two sides, the bar, the clock and the sounds, adds the label, the no-internet
 * sign and the exit button, and then copies everything into a SearchScreenParts. The sign and the
 * button start out of sight, for the holder of the parts to reveal. A press on the button runs
 * SairBusca, which logs the attempt as given up and passes the exit on to PreencheDados.
 */
using System.Numerics;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Services;
using Riffmarch.Shell;

namespace Riffmarch.Battle;

/// <summary>The search overlay's parts the match controller drives.</summary>
public sealed class SearchScreenParts
{
    public required SceneObject telaInicial { get; init; }
    public required UILabel Searching { get; init; }
    public required SceneObject semInternet { get; init; }
    public required SceneObject botaoSair { get; init; }
    public required SairBusca SairBusca { get; init; }
    public required VersusSide usuario { get; init; }
    public required VersusSide adversario { get; init; }
    public required SceneObject busca { get; init; }
    public required SceneObject barraBusca { get; init; }
    public required UISprite iconeBatalha { get; init; }
    public required UILabel cronometro { get; init; }
    public required SceneObject cronometroFundo { get; init; }
    public required UILabel funfact { get; init; }
    public required UIParticles particulaAchou { get; init; }
    public required SceneObject containerStage { get; init; }
    /// <summary>
    /// The sounds may be null, unlike the required parts, so a caller has to check them before
    /// playing.
    /// </summary>
    public AudioSource? somAchou { get; init; }
    public AudioSource? somCronometro { get; init; }
    public AudioSource? somUsuario { get; init; }

    /// <summary>The parts as they are made, before the overlay is complete.</summary>
    internal sealed class Builder
    {
        /// <summary>
        /// Everything here is null until VersusScreen.Build fills it in; Build then asserts that
        /// all but the sounds are set.
        /// </summary>
        public VersusSide? usuario, adversario;
        public SceneObject? busca, barraBusca, cronometroFundo, containerStage;
        public UISprite? iconeBatalha;
        public UILabel? cronometro, funfact;
        public UIParticles? particulaAchou;
        public AudioSource? somAchou, somCronometro, somUsuario;
    }
}

/// <summary>
/// The overlay shown while an opponent is searched for: the battle icon with a turning ring, a searching label, the
/// no-internet sign (after the third failed attempt) and the exit button (from two seconds on).
/// </summary>
public static class SearchScreen
{
    public static SearchScreenParts Build()
    {
        // The art is made ready before any sprite name is assigned below.
        SpriteRegistry.EnsureLoaded();
        BattleStages.EnsureArt();
        Band.BandArt.EnsureLoaded();
        VersusScreen.EnsureArt();
        var root = UiRoot.Create("telaInicial", UiLayer.Menu, 20);
        var o = root.SceneObject;
        var lens = ShellUi.Fill<UISprite>("Fundo", o);
        ShellUi.Solid(lens, StyleSheet.Palette.Stage.WithAlpha(0.94f));
        // The backdrop fills the screen and takes the taps, so they do not reach what lies under
        // the overlay.
        lens.RaycastTarget = true;

        var b = new SearchScreenParts.Builder();
        VersusScreen.Build(o, b);

        var label = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Searching", o, 50, 600, 70), StyleSheet.TypeScale.Title, StyleSheet.Palette.Text);
        label.LocalizationKey = "buscandoOponente";
        label.Overflow = TextOverflow.Shrink;

        var sign = ShellUi.PlaceCentred<UISprite>("semInternet", o, 330, 560, 86);
        sign.SpriteName = StyleSheet.Sprites.Card;
        sign.Mode = SpriteDrawMode.Sliced;
        sign.Color = StyleSheet.Palette.Danger;
        var signText = ShellUi.Label(ShellUi.Fill<UILabel>("Label", sign.SceneObject), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text);
        signText.LocalizationKey = "semInternet";
        signText.Overflow = TextOverflow.Shrink;
        // Hidden from the start; its object is handed out as semInternet so the sign can be
        // switched on later.
        sign.SceneObject.SetActive(false);

        var exit = ShellUi.PlaceCentred<UISprite>("botaoSair", o, 476, 360, 90);
        exit.SpriteName = StyleSheet.Sprites.ButtonDanger;
        exit.Mode = SpriteDrawMode.Sliced;
        exit.RaycastTarget = true;
        exit.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var exitLabel = ShellUi.Label(ShellUi.Fill<UILabel>("Label", exit.SceneObject), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text);
        exitLabel.LocalizationKey = "pauseLeave";
        var button = exit.SceneObject.AddComponent<UIButton>();
        button.Target = exit;
        var sair = exit.SceneObject.AddComponent<SairBusca>();
        button.Clicked += sair.Sair;
        // Shrunk to nothing in x and y, with z left at 1, so the button can later appear by
        // scaling up.
        exit.Transform.LocalScale = new Vector3(0, 0, 1);
        VersusScreen.FadeWhenShrunk(exit.SceneObject);

        var parts = new SearchScreenParts
        {
            telaInicial = o, Searching = label, semInternet = sign.SceneObject, botaoSair = exit.SceneObject, SairBusca = sair,
            usuario = b.usuario!, adversario = b.adversario!, busca = b.busca!, barraBusca = b.barraBusca!, iconeBatalha = b.iconeBatalha!,
            cronometro = b.cronometro!, cronometroFundo = b.cronometroFundo!, funfact = b.funfact!, particulaAchou = b.particulaAchou!,
            containerStage = b.containerStage!, somAchou = b.somAchou, somCronometro = b.somCronometro, somUsuario = b.somUsuario,
        };
        // Both sides are hidden last, once the finished parts exist, so the overlay opens without
        // either player shown.
        VersusScreen.HideSide(parts.usuario);
        VersusScreen.HideSide(parts.adversario);
        return parts;
    }
}

/// <summary>Turns the search ring at a steady pace on the frame clock.</summary>
public sealed class SearchSpinner : Component
{
    public const float DegreesPerSecond = 180f;
    private float _angle;

    protected override void Update()
    {
        // Subtracting gives a negative angle, and the remainder keeps that sign while holding the
        // value within one turn: a step of 3 degrees from -359 gives -362, which becomes -2, the
        // same direction on screen. At 180 degrees a second a full turn takes two seconds,
        // whatever the frame rate.
        _angle = (_angle - DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalEulerAngles = new Vector3(0, 0, _angle);
    }
}

/// <summary>The search screen's exit: gives the search up once and goes back to the menu.</summary>
public sealed class SairBusca : Component
{
    private bool _used;

    public void Sair()
    {
        // The flag is never cleared, so a second press neither logs the event again nor leaves the
        // match twice.
        if (_used) return;
        _used = true;
        AnalyticsManager.LogEvent("battle_attempt", "reason", "player_gave_up");
        ShellUi.SetCollider(this, false);
        // Without a match controller the press is already used up, so the warning is the one trace
        // of it.
        if (PreencheDados.Instance is { } match) match.Sair();
        else Log.Warning("The search screen's exit found no match controller; the menu is not opened");
    }
}
