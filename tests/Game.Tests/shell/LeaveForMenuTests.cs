/*
 * Checks that leaving a finished match reaches the menu, through the Loading scene where there is
 * one and directly where there is none.
 */
using Riffmarch.Engine.Scenes;
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests.Shell;

public sealed class LeaveForMenuTests
{
    [Fact]
    public void AFinishedMatchGoesThroughLoadingToTheMenuAndStaysThere()
    {
        using var f = new LoadingFixture();
        f.State.CarregaQualFase = "Gameplay";
        SceneManager.LoadScene("Gameplay");
        f.Host.Step(2);
        GuitarGameplay.LeaveForMenu();
        Assert.Equal("Menu", f.State.CarregaQualFase);
        // Keeps one entry per change of the active scene, so a return to Gameplay or a second pass
        // through Loading would show up as an extra entry.
        var seen = new List<string>();
        for (var i = 0; i < 300; i++)
        {
            f.Host.Step();
            if (seen.Count == 0 || seen[^1] != f.Active) seen.Add(f.Active);
        }
        Assert.Equal(["Loading", "Menu"], seen);
    }

    [Fact]
    public void WithoutLoadingAFinishedMatchOpensTheMenuDirectly()
    {
        using var f = new EngineFixture().WithScenes("Boot", "Gameplay", "Menu");
        GuitarGameplay.LeaveForMenu();
        f.Host.Step();
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
    }
}
