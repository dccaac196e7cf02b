using Riffmarch.Battle;
using Riffmarch.Engine.Scenes;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Battle;

/// <summary>The four end screens in a real window, each on its fixture result, once its opening has played.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class EndScreenWindowTests
{
    private static EndScreen? Open(string scene) => EndScreens.Instance is { } s
        ? (scene switch
        {
            "EndScreenSolo" => s.Solo.SceneObject,
            "EndScreenEvent" => s.Event.SceneObject,
            _ => s.Battle.SceneObject,
        }) is { ActiveSelf: true } o ? o.GetComponent<EndScreen>() : null
        : null;

    public static TheoryData<string, string, int> Screens => new()
    {
        // scene, picture, top of the buttons' band in window pixels
        { "EndScreenWon", "end-battle-won", 810 },
        { "EndScreenLost", "end-battle-lost", 810 },
        { "EndScreenSolo", "end-solo-three-stars", 810 },
        { "EndScreenEvent", "end-event", 670 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EachEndScreenIsShownInTheWindowOnceItsOpeningHasPlayed(string scene, string name, int buttonsTop)
    {
        var script = new MenuScript(1)
            .Step("menu", () => MenuOn(3), () => SceneManager.LoadScene(scene))
            .Step("opened", () => Open(scene) is { AnimationSequence.IsComplete: true }, () => { });
        var image = RunWindow("Riffmarch end screen window test", name, script, 1, EndScreens.ArtFolder, BattleStages.ArtFolder);

        // The opening ends on the buttons: the bottom band holds their bright faces, not the backdrop alone.
        int bright = 0;
        for (int y = buttonsTop; y < buttonsTop + 90; y++)
            for (int x = 60; x < 480; x++)
                if (image[x, y] is var p && p.R + p.G + p.B > 300) bright++;
        Assert.True(bright > 3000, $"{name}: only {bright} bright pixels where the buttons are");
    }
}
