/*
 * Puts prompts on the screen through the two prompt singletons, Prompt and PromptUI, and builds
 * two legacy prompts for the settings. OpenLegacy and OpenStack are routines that end quietly when
 * their singleton is absent. OpenLegacy copies a request onto the one shared Prompt, opens it and
 * lasts until that prompt closes or is replaced. SettingsPrompts.Register stores builders under
 * the prefab paths that OpenLegacy looks up, so a prompt has to be registered before it can be
 * requested there.
 */
using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>The entry sequence's prompts on the scene's two prompt services.</summary>
public sealed class MenuEntryPromptServices : IMenuEntryPrompts
{
    public static readonly MenuEntryPromptServices Shared = new();

    /// <summary>How long a chained prompt may take to replace the open one before the wait gives up on seeing it.</summary>
    private const int ChainFrames = 60;

    /// <summary>
    /// The static reference can outlive its component, so a destroyed instance counts as absent
    /// too.
    /// </summary>
    public bool LegacyExists => Prompt.Instance is { IsDestroyed: false };

    public bool StackExists => PromptUI.Instance is { IsDestroyed: false };

    public IEnumerator OpenLegacy(LegacyPromptRequest request)
    {
        if (Prompt.Instance is not { IsDestroyed: false } prompt) yield break;
        // A prompt whose screen has not been built yet is skipped like any party that does not exist.
        if (!EngineRuntime.Current.Prefabs.Has(Prompt.PrefabPath(request.Name)))
        {
            Log.Warning($"The menu skips \"{request.Name}\": that prompt is not in the game yet");
            yield break;
        }
        prompt.qualPrompt = request.Name;
        // The flag is read before Abrir runs, so it tells whether an earlier prompt was open;
        // without Chain it is false even then.
        prompt.fechaAnterior = request.Chain && prompt.aberto;
        // A request that leaves PodeFechar null keeps whatever value the shared prompt already
        // had.
        if (request.PodeFechar is { } canClose) prompt.podeFechar = canClose;
        prompt.Abrir(request.CloseButton);
        // Waits until the requested content is visible, at most 60 frames. If it never appears,
        // the lens and back key below are still set, but the closing wait ends at once because
        // Shows is false.
        for (var i = 0; i < ChainFrames && !Shows(prompt, request.Name); i++) yield return null;
        if (prompt.lente is { } lens) lens.RaycastTarget = request.LensTouchable;
        prompt.funcionaBotaoBack = request.BackKey;
        while (!prompt.IsDestroyed && prompt.aberto && Shows(prompt, request.Name)) yield return null;
    }

    public IEnumerator OpenStack(string name, string origin)
    {
        if (PromptUI.Instance is not { IsDestroyed: false } stack) yield break;
        yield return stack.OpenRoutine(name, origin);
    }

    /// <summary>
    /// Recognises a prompt by the name of a child under conteudo, so the built frame must carry the
    /// requested name; a null conteudo counts as not shown.
    /// </summary>
    private static bool Shows(Prompt prompt, string name) => prompt.conteudo?.FindChild(name) is { IsDestroyed: false };

    /// <summary>Opens a legacy prompt by name over the settings panel, closing the one open before.</summary>
    public static void OpenLegacyOverSettings(string name)
    {
        if (Prompt.Instance is not { IsDestroyed: false } prompt) return;
        prompt.qualPrompt = name;
        // The panel order is 20, so the prompt opens at 30, above the settings panel and its
        // credits list at 21. Unlike OpenLegacy, this returns at once and leaves podeFechar, the
        // lens and the back key as they are.
        prompt.fechaAnterior = prompt.aberto;
        prompt.Abrir(true, MenuSettings.PanelOrder + 10);
    }
}

/// <summary>The settings' own legacy prompts: the language screen and the sign-out question.</summary>
public static class SettingsPrompts
{
    public const string Languages = "Prompt-Linguas";
    public const string SignOut = "Prompt-Desconecta-GPGS";

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(Languages), BuildLanguages);
        prefabs.Register(Prompt.PrefabPath(SignOut), BuildSignOut);
    }

    private static SceneObject BuildLanguages(SceneObject? parent)
    {
        const float width = 600, height = 770, buttonWidth = 250, buttonHeight = 84, gap = 18;
        var frame = PromptLook.Frame(Languages, parent, new Vector2(width, height));
        PromptLook.Title(frame, Localization.Get("escolhaLingua"));
        var screen = frame.AddComponent<ControlaTelaLingua>();
        var top = StyleSheet.Panels.PromptFrame.TitleBarHeight + 34;
        // Two 250-wide columns and an 18 gap leave (600 - 518) / 2 = 41 on each side.
        var left = (width - 2 * buttonWidth - gap) / 2;
        var all = Rules.Shell.Languages.All;
        for (var i = 0; i < all.Count; i++)
        {
            var language = all[i];
            // Fills row by row: i = 3 gives column 3 % 2 = 1 and row 3 / 2 = 1, so x = 41 + 268 =
            // 309 and y = top + 102.
            var r = new Rect(left + i % 2 * (buttonWidth + gap), top + i / 2 * (buttonHeight + gap), buttonWidth, buttonHeight);
            var image = ShellUi.Place<UISprite>(language.Code, frame, r);
            // The action is empty because the real handler, Selecionar, belongs to a component
            // added further down. The call is still needed: it adds the UIButton fetched there,
            // and it sets a sprite that the next line replaces.
            MenuSettings.StyleButton(image, StyleSheet.Buttons.Secondary, () => { });
            image.SpriteName = ControlaTelaLingua.NotSelected;
            var text = ShellUi.Fill<UILabel>("Texto", image.SceneObject);
            text.RectTransform.Stretch(10, 4, 10, 4);
            ShellUi.Label(text, StyleSheet.TypeScale.Body, Color.White, Localization.Get(language.LabelKey));
            text.Overflow = TextOverflow.Shrink;
            text.Wrap = false;
            text.ShadowColor = Color.Black.WithAlpha(0.5f);
            text.Depth = 4;
            var button = image.SceneObject.AddComponent<BotaoLingua>();
            button.qualLingua = language.Code;
            image.GetComponent<UIButton>()!.Clicked += button.Selecionar;
            screen.botoes[language.Code] = image;
        }
        var confirm = PromptLook.Button(frame, "Confirmar", Localization.Get("confirmar"), StyleSheet.Buttons.Primary);
        var troca = confirm.SceneObject.AddComponent<TrocaLingua>();
        confirm.Clicked += troca.Trocar;
        frame.SetActive(true);
        return frame;
    }

    private static SceneObject BuildSignOut(SceneObject? parent)
    {
        var frame = PromptLook.Frame(SignOut, parent, new Vector2(520, 430));
        PromptLook.Title(frame, Localization.Get("contaJogos"));
        PromptLook.Body(frame, Localization.Get("desconectarPergunta"), 120, 150);
        var button = PromptLook.Button(frame, "Desconectar", Localization.Get("desconectar"), StyleSheet.Buttons.Danger);
        var signOut = button.SceneObject.AddComponent<DesconectaGPGS>();
        signOut.ClosePrompt = static () =>
        {
            Prompt.Instance?.Fechar();
            ControlaTelaConfig.Instance?.RefreshSignIn();
        };
        // ColliderEnabled is checked at each tap, so taps do nothing while it is off.
        button.Clicked += () =>
        {
            if (signOut.ColliderEnabled) signOut.Desconcetar();
        };
        frame.SetActive(true);
        return frame;
    }
}
