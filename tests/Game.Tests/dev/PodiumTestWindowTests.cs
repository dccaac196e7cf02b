using Riffmarch.Battle;
using Riffmarch.Dev;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Scenes;
using Riffmarch.Shell;
using static Game.Tests.Shell.MenuWindowTests;

namespace Game.Tests.Dev;

/// <summary>The scene "PodiumTest" in a real window: its podium while the poles rise, and at rest.</summary>
[Trait("Category", "Window")]
[Collection("Window")]
public sealed class PodiumTestWindowTests
{
    private static PodiumPromptView? View() =>
        SceneManager.ActiveScene.Name == PodiumTest.SceneName && PromptUI.Instance?.Top is PodiumPromptController { _view: { } v } ? v : null;

    // Held for the script's settling frames (2/3 s on the manual clock): the first pole is up, the third not yet started.
    private static bool Opened() => View() is not null;

    private static bool AtRest() => View() is { } v && PromptUI.Instance!.Top!.FinishedOpening && v.Poles.All(p => Math.Abs(p.Pole.Height - p.Height) < 0.5f);

    /// <summary>The rows of the window where the third pole's bronze cap shows, right of its band's logo.</summary>
    private static List<int> BronzeCapRows(RgbaImage image)
    {
        var rows = new List<int>();
        for (var y = 250; y < 445; y++)
            for (var x = 432; x < 441; x++)
            {
                var p = image[x, y];
                if (p.R > 160 && p.R > p.B + 60 && p.G > 90)
                {
                    rows.Add(y);
                    break;
                }
            }
        return rows;
    }

    [Theory]
    [InlineData(false, "podium-rising")]
    [InlineData(true, "podium-rest")]
    public void ThePodiumSceneShowsItsPolesRisingAndThenAtRest(bool rest, string name)
    {
        var script = new MenuScript(1)
            .Step("menu", () => MenuOn(3), () => SceneManager.LoadScene(PodiumTest.SceneName))
            .Step(rest ? "rest" : "rising", rest ? AtRest : Opened, () => { });
        var image = RunWindow("Riffmarch podium window test", name, script, 1, PodiumArt.Folder);

        // The floor is at y 436 in a 540 x 960 window; the third pole stands 75 pixels tall.
        var rows = BronzeCapRows(image);
        Assert.NotEmpty(rows);
        if (rest) Assert.InRange(rows.Min(), 345, 375);
        else Assert.InRange(rows.Min(), 420, 445);
    }
}
