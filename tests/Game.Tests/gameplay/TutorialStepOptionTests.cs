/*
 * Checks the tutorial-step option in two halves: how the argument list is parsed, and how the step
 * gets into the main save. The save test may first boot the game, store figures and destroy that
 * game state, so that a second state opens over the files. It calls WriteTutorialStepAroundLoad
 * before the boot under test, because the write has to surround that boot's load, and then reads
 * the tags back from the store.
 */
using Game.Tests.State;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Gameplay;

namespace Game.Tests.Gameplay;

public sealed class TutorialStepOptionTests
{
    [Theory]
    [InlineData(new[] { "--tutorial-step", "0" }, 0, null)]
    [InlineData(new[] { "--tutorial-step", "10", "--frames", "3" }, 10, null)]
    [InlineData(new[] { "--tutorial-step", "11" }, null, "--tutorial-step")]
    [InlineData(new[] { "--tutorial-step", "-1" }, null, "--tutorial-step")]
    [InlineData(new[] { "--tutorial-step" }, null, "--tutorial-step")]
    public void TheStepIsAWholeNumberFromZeroToTen(string[] args, int? step, string? errorPart)
    {
        // A refused value is judged by the error alone. For an accepted one the option must also
        // be gone from rest.
        var o = GameplayDevOptions.Extract(args, out var rest, out var error);
        if (errorPart is not null)
        {
            Assert.Contains(errorPart, error);
            return;
        }
        Assert.Null(error);
        Assert.Equal(step, o.TutorialStep);
        Assert.DoesNotContain("--tutorial-step", rest);
    }

    public static TheoryData<string, int> Saves => new()
    {
        { "no save yet", 3 },
        { "no save yet", 10 },
        { "a finished save", 4 },
        { "a save at step 2", 10 },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void TheStepIsInTheSaveAfterTheLoadAndNothingElseChanges(string save, int step)
    {
        using var f = new StateFixture();
        var main = SaveFiles.Main;
        if (save != "no save yet")
        {
            var first = f.Boot();
            // 5400 differs from the 700 a new save holds, so the last checks can tell a kept
            // figure from a default.
            f.Store.Save(5400, main.Encrypted(MainTags.Dinheiro));
            f.Store.Save(save == "a finished save" ? 10 : 2, main.Encrypted(MainTags.Tutorial));
            if (save == "a finished save") f.Store.Save(1, main.Encrypted(MainTags.TutorialTerminado));
            // The next start of the game: a new game state over the files the first one left.
            SceneObject.Destroy(first.SceneObject);
            f.Services.Host.Step();
            f.Reopen();
        }
        // Counted after any first boot, so the expected increase of one belongs to the boot under
        // test.
        int proceedsBefore = f.Proceeds;

        GameplayDevOptions.WriteTutorialStepAroundLoad(step);
        f.Boot();

        Assert.Equal(proceedsBefore + 1, f.Proceeds);
        var tags = f.Store.Describe(main.Name).ToDictionary(t => t.Tag);
        Assert.Equal((step, true), ((int)tags[MainTags.Tutorial].Value!, tags[MainTags.Tutorial].Encrypted));
        // Step 10 counts as finished and sets the flag to 1. Step 4 over a finished save must
        // remove the flag, not merely lower the step.
        if (step >= 10) Assert.Equal((1, true), ((int)tags[MainTags.TutorialTerminado].Value!, tags[MainTags.TutorialTerminado].Encrypted));
        else Assert.False(tags.ContainsKey(MainTags.TutorialTerminado));
        Assert.Equal(step >= 10, Riffmarch.Tutorial.TutorialGUI.TutorialFinished);
        // A new player's save is whole; a played one keeps its figures.
        Assert.Equal(save == "no save yet" ? 700 : 5400, f.Main<int>(MainTags.Dinheiro));
        Assert.Equal(VariaveisDeJogo.SaveVersion, f.Main<int>(MainTags.Versao));
    }
}
