/*
 * Checks which picture each part of the highway's skin is loaded from, and how the --stage option
 * picks that skin for a run. A skin is made for a stage number: a file in the stage's own folder
 * comes first, then the shared one, then none. The tests recognise the source by the sprite's
 * name. The option tests write to static switches of the game, so the class saves them on
 * construction and restores them in Dispose.
 */
using Riffmarch.Engine.Imaging;
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests.Gameplay;

public sealed class HighwaySkinTests : IDisposable
{
    /// <summary>
    /// Read when xUnit creates the instance for a test case, before the test body can change the
    /// switches.
    /// </summary>
    private readonly int? _savedStage = GuitarGameplay.ForcedStage;
    private readonly int? _savedBackground = GameplayBackground.Forced;
    private readonly bool _savedAutoplay = GuitarGameplay.Autoplay;
    private readonly bool _savedAutoplayPedal = GuitarGameplay.AutoplayPedal;

    public void Dispose()
    {
        GuitarGameplay.ForcedStage = _savedStage;
        GameplayBackground.Forced = _savedBackground;
        GuitarGameplay.Autoplay = _savedAutoplay;
        GuitarGameplay.AutoplayPedal = _savedAutoplayPedal;
    }

    /// <summary>
    /// One case for each stage from 0 to AuthoredStages − 1, so a newly drawn stage is covered once
    /// the constant grows.
    /// </summary>
    public static TheoryData<int> Stages => [.. Enumerable.Range(0, HighwaySkin.AuthoredStages)];

    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryDrawnStageHasItsOwnNeckAndButtonsAndSharesTheRest(int stage)
    {
        var skin = HighwaySkin.ForStage(stage);

        // The neck, frets, bridge and buttons must carry this prefix. Strings, notes and trails
        // must not, so a stage that wrongly brought its own would fail.
        string own = $"highway/stage-{stage}/";
        Assert.Equal(own + "neck", skin.Neck?.Name);
        Assert.Equal(own + "fret", skin.Fret?.Name);
        Assert.Equal(own + "bridge", skin.Bridge?.Name);
        for (int s = 0; s < 4; s++)
        {
            Assert.Equal($"{own}button-{s}", skin.Buttons[s]?.Name);
            Assert.Equal($"{own}button-{s}-pressed", skin.ButtonsPressed[s]?.Name);
            // The skin of a single button has to hand on the same sprite objects, not load them a
            // second time.
            var button = StringButtonSkin.For(skin, s);
            Assert.Same(skin.Buttons[s], button.Button);
            Assert.Same(skin.ButtonsPressed[s], button.ButtonPressed);
            Assert.Equal($"highway/string-{s}", skin.Strings[s]?.Name);
            Assert.Equal($"highway/note-{s}", skin.NotesRendererData[s].NoteSprite?.Name);
            Assert.Equal($"highway/trail-{s}", skin.Trails[s]?.Name);
            Assert.NotNull(skin.KeyHints[s]);
        }
        Assert.Equal("highway/count-3", skin.Numbers[3]?.Name);
    }

    /// <summary>
    /// Covers each way to the shared skin: the neck is in both folders, the fret and the first
    /// button only in the shared one, and the stage's bridge exists but cannot be decoded.
    /// </summary>
    [Fact]
    public void AFileAStageLacksOrCannotReadComesFromTheSharedSkin()
    {
        using var folder = new TempFolder();
        using var logs = new LogCapture();
        byte[] pixel = [255, 255, 255, 255];
        foreach (var name in new[] { "neck", "fret", "bridge", "button-0" }) Png.Write(folder.File(name + ".png"), 1, 1, pixel);
        Directory.CreateDirectory(folder.File("stage-3"));
        Png.Write(folder.File("stage-3/neck.png"), 1, 1, pixel);
        File.WriteAllText(folder.File("stage-3/bridge.png"), "not a picture");

        var skin = HighwaySkin.ForStage(3, folder.Path);

        Assert.Equal("highway/stage-3/neck", skin.Neck?.Name);
        // Names start with "highway/" even for pictures read from the temporary folder.
        Assert.Equal("highway/fret", skin.Fret?.Name);
        Assert.Equal("highway/bridge", skin.Bridge?.Name);
        Assert.Equal("highway/button-0", skin.Buttons[0]?.Name);
        // A file neither has is drawn flat, and the damaged one is named; nothing throws.
        Assert.Null(skin.Buttons[1]);
        Assert.Contains(logs.Warnings, e => e.Message.Contains("stage-3/bridge", StringComparison.Ordinal));
        Assert.Empty(logs.Errors);
    }

    /// <summary>
    /// Stages 0 and 9 are accepted, while 10, −1, a word and a missing value are rejected with an
    /// error that names the option. Leaving the option out is no error and gives a null stage.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--stage", "0" }, 0, null)]
    [InlineData(new[] { "--stage", "9", "--frames", "3" }, 9, null)]
    [InlineData(new[] { "--frames", "3" }, null, null)]
    [InlineData(new[] { "--stage", "10" }, null, "--stage")]
    [InlineData(new[] { "--stage", "-1" }, null, "--stage")]
    [InlineData(new[] { "--stage", "two" }, null, "--stage")]
    [InlineData(new[] { "--stage" }, null, "--stage")]
    public void TheStageOptionTakesADrawnStageAndAppliesItToThisRunOnly(string[] args, int? stage, string? errorPart)
    {
        // A value left from earlier makes the row without --stage meaningful: applying its options
        // must reset the forced stage from 5 to null, not leave it alone.
        GuitarGameplay.ForcedStage = 5;

        var o = GameplayDevOptions.Extract(args, out var rest, out var error);

        if (errorPart is not null)
        {
            Assert.Contains(errorPart, error, StringComparison.Ordinal);
            return;
        }
        Assert.Null(error);
        // Extract takes the option out of the arguments it passes on, so whatever reads the rest
        // does not meet it.
        Assert.DoesNotContain("--stage", rest);
        Assert.Equal(stage, o.Stage);
        Assert.True(o.Apply(null));
        Assert.Equal(stage, GuitarGameplay.ForcedStage);
    }
}
