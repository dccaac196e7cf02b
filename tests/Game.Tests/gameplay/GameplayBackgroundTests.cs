/*
 * Runs GameplayBackground in a booted engine and checks which stage background it ends up with.
 * Each test forces a number through the static Forced, asks for a texture, then reads Shown and
 * Texture. Because Forced and RandomSource are static, they are saved before a test and put back
 * after it.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests.Gameplay;

public sealed class GameplayBackgroundTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this initialiser runs before the test body can
    /// change the static.
    /// </summary>
    private readonly Func<double> _savedRandom = GameplayBackground.RandomSource;
    private readonly int? _savedForced = GameplayBackground.Forced;

    public void Dispose()
    {
        GameplayBackground.RandomSource = _savedRandom;
        GameplayBackground.Forced = _savedForced;
    }

    private static GameplayBackground Make()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        return GameplayBackground.AddTo(new SceneObject("Root"), camera, 20);
    }

    [Fact]
    public void EveryStageBackgroundIsShippedAndShown()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        f.Host.Boot();
        var background = Make();
        for (int n = 0; n < Riffmarch.Rules.Gameplay.BackgroundRules.Count; n++)
        {
            GameplayBackground.Forced = n;
            background.GetBackgroundTexure(5, 10, battleOrChallenge: true);
            Assert.Equal(n, background.Shown);
            Assert.NotNull(background.Texture);
        }
    }

    [Fact]
    public void AMissingBackgroundLeavesTheStageEmptyWithAWarningAndNoError()
    {
        using var f = new EngineFixture().WithScenes("Gameplay");
        f.Host.Boot();
        var background = Make();
        GameplayBackground.Forced = 99;

        background.GetBackgroundTexure(3, 10, battleOrChallenge: false);
        // A frame is run before the log is read, so an error raised by the next update would be
        // caught as well.
        f.Host.Step();

        Assert.Equal(-1, background.Shown);
        Assert.Null(background.Texture);
        Assert.DoesNotContain(f.Logs.Entries, e => e.Level >= LogLevel.Error);
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("background 99", StringComparison.Ordinal));
    }
}
