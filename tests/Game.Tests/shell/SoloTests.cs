/*
 * Tests the ways into and out of the solo scene, the retry button and the battle button. Each test
 * prepares the shared game state with values the action should change, triggers the button or its
 * handler, and steps the host so that the load can happen. It then compares the active scene, the
 * number of loads and the state. CarregaQualFase names the scene wanted next, and the active scene
 * is often Loading, which stands in between.
 */
using Riffmarch.Battle;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.UI;
using Riffmarch.Shell;
using GameMode = Riffmarch.Core.VariaveisDeJogo.GameMode;

namespace Game.Tests.Shell;

public sealed class SoloTests
{
    [Fact]
    public void TheSoloButtonOpensTheSoloSceneOnceInSoloModeEvenWhenPressedTwice()
    {
        using var f = new MenuFixture();
        f.OpenMenu();
        f.State.tipoSocial = "NOVO";
        var button = SceneObject.Find("AbreOffline")!.GetComponent<UIButton>()!;
        // Counting starts after the menu is open, so the menu's own load is not included. Both
        // clicks fall before the next step, when the scene has not changed yet.
        f.CountLoads();
        button.Click();
        button.Click();
        f.S.Services.Host.Step(3);
        Assert.Equal(1, f.Loads);
        Assert.Equal("Offline", f.Active);
        Assert.Equal(GameMode.Offline, f.State.CurrentGameMode);
        Assert.Equal("", f.State.tipoSocial);
    }

    [Fact]
    public void LeavingTheSoloSceneGoesToTheMenuThroughTheLoadingSceneWithTheAdsFlagCleared()
    {
        using var f = new MenuFixture();
        SceneManager.LoadScene("Offline");
        f.S.Services.Host.Step(2);
        f.State.mostraAds = true;
        f.CountLoads();
        OfflineScreenController.Instance!.OnBackButtonPressed();
        // A second request to leave before the host steps; together the two must cause one load.
        OfflineScreenController.Instance!.CloseOfflineScreen();
        f.S.Services.Host.Step(2);
        Assert.Equal(1, f.Loads);
        Assert.Equal("Loading", f.Active);
        Assert.Equal("Menu", f.State.CarregaQualFase);
        Assert.False(f.State.mostraAds);
        Assert.Equal(0, OfflineScreenController.Instance?.Priority ?? 0);
    }

    /// <summary>
    /// With state and solo mode the button goes to Loading with Menu as the target. In battle mode,
    /// or when the state object is gone, it opens the Offline scene directly; in battle mode the
    /// target stays "Gameplay".
    /// </summary>
    [Theory]
    [InlineData(GameMode.Offline, true, "Loading")]
    [InlineData(GameMode.Battle, true, "Offline")]
    [InlineData(GameMode.Offline, false, "Offline")]
    public void TheEndOfSongBackButtonReturnsToTheMenuOnlyInSoloMode(GameMode mode, bool withState, string opened)
    {
        using var f = new MenuFixture();
        f.State.CurrentGameMode = mode;
        f.State.CarregaQualFase = "Gameplay";
        if (!withState) SceneObject.Destroy(f.State.SceneObject);
        f.S.Services.Host.Step();
        var back = UIWidget.Create<UISprite>("Voltar", null).SceneObject.AddComponent<VoltaMenuOffline>();
        back.SceneObject.AddComponent<UIButton>().Clicked += back.Voltar;
        f.CountLoads();
        back.GetComponent<UIButton>()!.Click();
        f.S.Services.Host.StepSeconds(0.5);
        // Half a second after the click nothing has loaded, and the handler is called again.
        // Exactly one load must follow within the next half second, so the second call neither
        // restarts the wait nor adds a load.
        back.Voltar();
        Assert.Equal(0, f.Loads);
        f.S.Services.Host.StepSeconds(0.5);
        Assert.Equal(opened, f.Active);
        Assert.Equal(1, f.Loads);
        // Without the state object there is no target worth reading, so the check is skipped.
        if (withState) Assert.Equal(opened == "Loading" ? "Menu" : "Gameplay", f.State.CarregaQualFase);
    }

    [Fact]
    public void RetryPlaysTheSongAgainThroughTheLoadingSceneATenthOfASecondLater()
    {
        using var f = new MenuFixture();
        // Starts from another target, so "Gameplay" at the end must have been written by the
        // retry.
        f.State.CarregaQualFase = "Menu";
        var retry = new SceneObject("Retry").AddComponent<Retry>();
        f.S.Services.Host.Step();
        retry.Repetir();
        f.S.Services.Host.Step(3);
        Assert.NotEqual("Loading", f.Active);
        // Three frames were not enough for the load; a further 0.1 s must be, which places the
        // delay between the two.
        f.S.Services.Host.StepSeconds(0.1);
        Assert.Equal("Loading", f.Active);
        Assert.Equal("Gameplay", f.State.CarregaQualFase);
    }
}

public sealed class BattleButtonTests
{
    /// <summary>
    /// Both rows start with tipoSocial at "NOVO": the battle mode must clear it, the social mode
    /// must keep it.
    /// </summary>
    [Theory]
    [InlineData(false, true, GameMode.Battle, "")]
    [InlineData(true, true, GameMode.Social, "NOVO")]
    public void TheBattleButtonOpensTheSongSelectionInItsMode(bool social, bool finished, GameMode mode, string tipoSocial)
    {
        using var f = new MenuFixture(finished: finished);
        // Registered before the button is used, so that the prompt's prefab is there when the
        // selection opens.
        Riffmarch.Songs.SongSelectionView.Register(f.S.Services.Runtime.Prefabs);
        f.OpenMenu();
        f.State.tipoSocial = "NOVO";
        SceneObject.Find("Jogar")!.GetComponent<Jogar>()!.Joga(social);
        f.S.Services.Host.Step(3);
        Assert.Equal(mode, f.State.CurrentGameMode);
        Assert.Equal(tipoSocial, f.State.tipoSocial);
        Assert.IsType<Riffmarch.Songs.SongSelectionPrompt>(PromptUI.Instance!.Top);
    }

    [Fact]
    public void BeforeTheTutorialEndsTheBattleButtonStartsTheTutorialBattle()
    {
        using var f = new MenuFixture(tutorialStep: 4, finished: false);
        f.OpenMenu();
        f.CountLoads();
        // Clicks the real button instead of calling Joga, so its wiring is tested too. An
        // unfinished tutorial must lead to a scene load, with no prompt opened.
        SceneObject.Find("Jogar")!.GetComponent<UIButton>()!.Click();
        f.S.Services.Host.StepSeconds(0.5);
        Assert.Equal(GameMode.Battle, f.State.CurrentGameMode);
        Assert.Equal("Loading", f.Active);
        Assert.Equal(0, PromptUI.Instance?.OpenedPromptsCount ?? 0);
    }
}
