using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>The widgets a loading screen is made of, built once per screen.</summary>
public sealed class LoadingScreenParts
{
    public required UiRoot Root { get; init; }
    public required UISprite Fundo { get; init; }
    public required UILabel Porcentagem { get; init; }
    public required UISprite Barra { get; init; }
    public required UISprite BarraFundo { get; init; }
    public required UIParticles ParticulaCima { get; init; }
    public required UIParticles ParticulaBaixo { get; init; }
    public required UILabel Dica { get; init; }
    public required UIWidget Prompt { get; init; }
    public required UILabel PromptText { get; init; }
    public required UIWidget Lente { get; init; }
    public required UIButton RetryButton { get; init; }
    public required SceneObject SemInternet { get; init; }
    public required SceneObject BotaoOffline { get; init; }
}

/// <summary>
/// The look shared by both loading screens: a full-window stage, the game's name, the percentage over a progress
/// bar, particles above and below, the hint, and a small retry prompt that starts hidden.
/// </summary>
public static class LoadingScreenLook
{
    public static readonly Color Background = Color.FromHex("140F1F");
    public static readonly Color TitleColor = StyleSheet.Palette.Gold;
    public const float BarWidth = 560f;
    public const float BarHeight = 36f;
    public const float BarTop = 960f;

    public static LoadingScreenParts Build(string name, int sortOrder)
    {
        var root = UiRoot.Create(name, UiLayer.Overlay, sortOrder);
        var o = root.SceneObject;
        SceneObject.DontDestroyOnLoad(o);
        // The screen outlives its scene, so it carries its own pillar-boxed camera.
        root.Camera = MenuScene.AddSceneCamera(name, o);

        var fundo = ShellUi.Fill<UISprite>("fundo", o);
        fundo.SpriteName = StyleSheet.Sprites.LoadingBackground;
        // Clicks on the screen stop here while it shows.
        fundo.RaycastTarget = true;
        var screen = fundo.SceneObject;

        var title = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Title", screen, 400, 680, 110), StyleSheet.TypeScale.Display, TitleColor, "Riffmarch");
        title.OutlineColor = Color.Black;
        title.OutlineWidth = 3;
        ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Tagline", screen, 520, 680, 50), StyleSheet.TypeScale.Small, StyleSheet.Palette.TextSecondary, "Rock band rhythm");

        var cima = ShellUi.PlaceCentred<UIParticles>("particulaCima", screen, 120, 720, 200);
        Particles(cima, StyleSheet.Palette.Magenta, 270f, 11);
        var baixo = ShellUi.PlaceCentred<UIParticles>("particulaBaixo", screen, 1120, 720, 160);
        Particles(baixo, StyleSheet.Palette.Cyan, 90f, 23);

        var porcentagem = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("porcentagem", screen, BarTop - 70, 300, 60), StyleSheet.TypeScale.Large, StyleSheet.Palette.Text, "0%");
        porcentagem.OutlineColor = Color.Black;
        var barraFundo = ShellUi.PlaceCentred<UISprite>("barraFundo", screen, BarTop, BarWidth, BarHeight);
        barraFundo.SpriteName = StyleSheet.Sprites.ProgressBack;
        barraFundo.Mode = SpriteDrawMode.Sliced;
        var barra = UIWidget.Create<UISprite>("barra", barraFundo.SceneObject);
        var brt = barra.RectTransform;
        brt.AnchorMin = new Vector2(0, 0);
        brt.AnchorMax = new Vector2(0, 1);
        brt.Pivot = new Vector2(0, 0.5f);
        brt.SizeDelta = new Vector2(0, 0);
        barra.SpriteName = StyleSheet.Sprites.ProgressFill;
        barra.Mode = SpriteDrawMode.Sliced;
        barra.Width = 0;

        var dica = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Dica", screen, BarTop + 60, 620, 120), StyleSheet.TypeScale.Body, StyleSheet.Palette.TextSecondary);
        dica.Wrap = true;
        dica.SceneObject.AddComponent<Dicas>();

        var semInternet = ShellUi.PlaceCentred<UILabel>("semInternet", screen, 860, 600, 40).SceneObject;
        semInternet.SetActive(false);
        var botaoOffline = ShellUi.PlaceCentred<UISprite>("botaoOffline", screen, 1180, 300, 70).SceneObject;
        botaoOffline.SetActive(false);

        var lente = ShellUi.Fill<UISprite>("lente", o);
        lente.SpriteName = StyleSheet.Sprites.Lens;
        lente.RaycastTarget = true;
        lente.Transform.LocalScale = new Vector3(0, 0, 1);
        var prompt = ShellUi.PlaceCentred<UISprite>("prompt", o, 480, 560, 300);
        prompt.SpriteName = StyleSheet.Sprites.Card;
        prompt.Mode = SpriteDrawMode.Sliced;
        prompt.Transform.LocalScale = new Vector3(0, 0, 1);
        var promptText = ShellUi.Label(ShellUi.PlaceCentred<UILabel>("Text", prompt.SceneObject, 20, 500, 130), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, "No connection");
        promptText.Wrap = true;
        var retry = ShellUi.PlaceCentred<UISprite>("Retry", prompt.SceneObject, 170, 260, 90);
        retry.SpriteName = StyleSheet.Sprites.ButtonPrimary;
        retry.Mode = SpriteDrawMode.Sliced;
        retry.RaycastTarget = true;
        ShellUi.Label(ShellUi.Fill<UILabel>("Label", retry.SceneObject), StyleSheet.TypeScale.Body, StyleSheet.Palette.Text, "Retry");
        var button = retry.SceneObject.AddComponent<UIButton>();
        button.Target = retry;
        // Nothing opens the small prompt yet; it stays out of the way until something does.
        lente.SceneObject.SetActive(false);
        prompt.SceneObject.SetActive(false);

        return new LoadingScreenParts
        {
            Root = root, Fundo = fundo, Porcentagem = porcentagem, Barra = barra, BarraFundo = barraFundo,
            ParticulaCima = cima, ParticulaBaixo = baixo, Dica = dica, Prompt = prompt, PromptText = promptText, Lente = lente,
            RetryButton = button, SemInternet = semInternet, BotaoOffline = botaoOffline,
        };
    }

    private static void Particles(UIParticles p, Color color, float direction, int seed)
    {
        p.Seed(seed);
        p.SpriteName = StyleSheet.Sprites.Particle;
        p.Rate = 18;
        p.Burst = 0;
        p.Lifetime = 1.6f;
        p.Speed = 90;
        p.Direction = direction;
        p.Spread = 50;
        p.StartSize = 22;
        p.EndSize = 6;
        p.StartColor = color;
        p.EndColor = color.WithAlpha(0);
        p.PlayOnEnable = true;
        p.Play();
    }

    /// <summary>Retry of the small prompt: ask the clock again and put the prompt away.</summary>
    public static void Reiniciar(LoadingScreenParts parts)
    {
        if (GerenciaTempoServidor.InstanceExists) GerenciaTempoServidor.Instance?.FetchServerTime();
        parts.Lente.Transform.LocalScale = new Vector3(0, 0, 1);
        parts.Prompt.Transform.ScaleTo(new Vector3(0, 0, 1), 0.2f).WithEase(Ease.InBack).BoundTo(parts.Prompt);
    }

    /// <summary>Label and bar for a progress from 0 to 1, both rounded half to even.</summary>
    public static void ShowProgress(LoadingScreenParts parts, float progress)
    {
        parts.Porcentagem.Text = ShellUi.Percent(progress * 100.0);
        parts.Barra.Width = BarWidthFor(parts.BarraFundo.Width, progress);
    }

    public static float BarWidthFor(float fullWidth, float progress) => (float)Math.Round(fullWidth * (double)progress, MidpointRounding.ToEven);
}

/// <summary>The scene's own full-window widget and camera for a scene whose visible screen is a kept loading screen.</summary>
public static class SceneFrame
{
    public static void Build(string name)
    {
        var camera = MenuScene.AddSceneCamera(name + "Camera");
        var root = UiRoot.Create(name + "Root");
        root.Camera = camera;
        ShellUi.Fill<UISprite>("Tela", root.SceneObject).SceneObject.AddComponent<TamanhoDaTela>();
    }
}

/// <summary>Hooks the screens call that belong to screens not built yet; each is skipped while unset.</summary>
public static class LoadingScreenLinks
{
    /// <summary>Refreshes the battle tab; unset while there is no battle tab.</summary>
    public static Action? RefreshBattleTab { get; set; }

    /// <summary>After a match: clears the flag and refreshes the battle tab when one exists.</summary>
    public static void AfterMatch()
    {
        if (VariaveisDeJogo.Instance is not { veioDoGameplay: true } state) return;
        state.veioDoGameplay = false;
        if (RefreshBattleTab is { } refresh) ShellUi.Safe(refresh, "Refreshing the battle tab failed");
    }

    /// <summary>A loading screen has gone: the victory case, when the scene has one, starts its refresh and fly-in.</summary>
    public static void ScreenGone()
    {
        if (Economy.ControlaCaseVitorias.Instance is { IsDestroyed: false } victory) ShellUi.Safe(victory.Inicia, "The victory case could not start");
    }
}
