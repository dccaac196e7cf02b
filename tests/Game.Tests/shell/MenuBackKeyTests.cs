/*
 * Checks what the Escape key and the settings buttons do to open prompts, in the menu and in the
 * solo scene. Each test opens a scene through MenuFixture, opens a prompt, waits for its animation
 * with StepSeconds, and then presses Escape or clicks a button. The rule under test is that one
 * press closes only the topmost layer: first the prompt, then the settings or the scene beneath
 * it.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class MenuBackKeyTests
{
    /// <summary>
    /// One frame passes with the key down and one after its release, so two calls in a row count as
    /// two separate presses.
    /// </summary>
    private static void Escape(MenuFixture f)
    {
        f.S.Services.Host.KeyDown(Key.Escape);
        f.S.Services.Host.Step();
        f.S.Services.Host.KeyUp(Key.Escape);
        f.S.Services.Host.Step();
    }

    [Fact]
    public void OneEscapeClosesTheLanguageScreenAloneAndTheNextClosesTheSettings()
    {
        using var f = new MenuFixture();
        f.SaveMain(MainTags.Lingua, "Pt");
        f.OpenMenu();
        // Waits until the arming delay of the back key has passed, so that the presses below are
        // not ignored for coming too early.
        f.S.Services.Host.StepSeconds(BackAndroid.ArmDelay + 0.1);
        var config = ControlaTelaConfig.Instance!;
        config.Abrir();
        config.GetComponent<BotoesConfig>()!.Lingua();
        f.S.Services.Host.StepSeconds(0.5);
        Assert.True(Prompt.Instance!.aberto);
        Assert.Equal(ControlaTelaLingua.Selected, ControlaTelaLingua.Instance!.botoes["Pt"].SpriteName);
        // Exactly one language button may carry the selected sprite; the line above shows that it
        // is the saved "Pt".
        Assert.Single(ControlaTelaLingua.Instance.botoes.Values, b => b.SpriteName == ControlaTelaLingua.Selected);

        Escape(f);
        f.S.Services.Host.StepSeconds(0.5);
        Assert.False(Prompt.Instance.aberto);
        Assert.True(config.IsOpen);

        Escape(f);
        Assert.False(config.IsOpen);
    }

    [Fact]
    public void TheSignOutQuestionOpensForASignedInPlayerAndSignsOut()
    {
        using var f = new MenuFixture();
        // The fake service is in place before IniciaGCGPGS is added, so the component cannot start
        // against another one.
        Riffmarch.Platform.GamesServices.GamesServicePlatform.Current = new Riffmarch.Platform.GamesServices.FakeGamesService();
        var signIn = new SceneObject("IniciaGCGPGS").AddComponent<IniciaGCGPGS>();
        f.OpenMenu();
        var config = ControlaTelaConfig.Instance!;
        config.Abrir();
        config.GetComponent<BotoesConfig>()!.GPGS();
        f.S.Services.Host.StepSeconds(0.5);
        // The question is looked up by name inside the open prompt's content, so the click goes
        // through the same button a player would press.
        var question = Prompt.Instance!.conteudo!.FindChild(SettingsPrompts.SignOut)!;
        question.FindChild("Desconectar")!.GetComponent<UIButton>()!.Click();
        f.S.Services.Host.StepSeconds(0.8);
        Assert.False(signIn.conectado);
        Assert.False(Prompt.Instance.aberto);
        Assert.Equal(Riffmarch.Engine.Localization.Localization.Get("conectar"), config.GPGSTexto!.Text);
    }

    [Fact]
    public void InTheSoloSceneEscapeClosesTheOpenStackPromptFirstAndThenLeavesForTheMenu()
    {
        using var f = new MenuFixture();
        // A small prefab is registered just for this test; its root carries the PromptInstance
        // component and nothing else.
        f.S.Services.Runtime.Prefabs.Register(Prompt.PrefabPath("Prompt-Teste"), parent =>
        {
            var o = new SceneObject("Prompt-Teste", parent, new RectTransform());
            o.AddComponent<PromptInstance>();
            return o;
        });
        SceneManager.LoadScene(AbreOffline.SceneName);
        f.S.Services.Host.Step(2);
        // Set to true so that the final check proves leaving the scene cleared it.
        f.State.mostraAds = true;
        var prompt = PromptUI.Instance!.Open("Prompt-Teste")!;
        f.S.Services.Host.StepSeconds(0.4);

        Escape(f);
        f.S.Services.Host.StepSeconds(0.4);
        Assert.True(prompt.IsDestroyed);
        Assert.Equal(AbreOffline.SceneName, f.Active);

        // With no prompt left, the press leaves the scene by way of "Loading", with "Menu" stored
        // as the target, instead of opening the menu directly.
        Escape(f);
        Assert.Equal("Loading", f.Active);
        Assert.Equal("Menu", f.State.CarregaQualFase);
        Assert.False(f.State.mostraAds);
    }
}
