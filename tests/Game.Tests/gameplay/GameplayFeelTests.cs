/*
 * Covers GameplayFeel, the tunable colours, volumes and clapping values of a match, from JSON text
 * to the running scene. Parse returns a feel together with a list of errors; a refused value falls
 * back to the one in BuiltIn while the others are kept. The last test applies a parsed feel to an
 * open match and checks that it reaches the feedback, the clapping and the trails.
 */
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Rendering;
using Riffmarch.Gameplay;
using Riffmarch.TestSupport;

namespace Game.Tests.Gameplay;

public sealed class GameplayFeelTests : IDisposable
{
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    /// <summary>
    /// Opening a match changes both the registry and the match statics, so both are put back, also
    /// after the tests that only parse.
    /// </summary>
    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        MatchScene.Reset();
    }

    [Fact]
    public void TheShippedFileIsReadWithoutAnError()
    {
        using var logs = new LogCapture();

        var feel = GameplayFeel.LoadShipped();

        Assert.Empty(logs.Errors);
        Assert.Equal([4f, 6f, 8f], feel._clappingTime);
        Assert.Equal(1f, feel._clapFadeOutDuration);
    }

    /// <summary>
    /// Each row holds the JSON, a text the error must contain, and a check on the result. An array
    /// is refused whole, so one volume of 2 or a missing third time brings back all the built-in
    /// entries. Minimum and maximum belong together: a minimum pitch of 1.2 over a maximum of 1.0
    /// resets both, and an unreadable maximum delay also resets the valid minimum.
    /// </summary>
    public static TheoryData<string, string, Func<GameplayFeel, bool>> BadValues => new()
    {
        { """{ "corAcerto": "green", "corErro": "#000000" }""", "corAcerto",
            f => f.corAcerto == GameplayFeel.BuiltIn.corAcerto && f.corErro == Color.FromHex("000000") },
        { """{ "_clappingTime": [4, 6], "_clapFadeOutDuration": 2 }""", "_clappingTime",
            f => f._clappingTime.SequenceEqual(GameplayFeel.BuiltIn._clappingTime) && f._clapFadeOutDuration == 2f },
        { """{ "_clappingVolume": [0.5, 2, 0.5] }""", "_clappingVolume", f => f._clappingVolume.SequenceEqual(GameplayFeel.BuiltIn._clappingVolume) },
        { """{ "_clappingMinPitch": 1.2, "_clappingMaxPitch": 1.0 }""", "_clappingMinPitch",
            f => (f._clappingMinPitch, f._clappingMaxPitch) == (GameplayFeel.BuiltIn._clappingMinPitch, GameplayFeel.BuiltIn._clappingMaxPitch) },
        { """{ "_clapChorusMinDelay": 0.01, "_clapChorusMaxDelay": "long" }""", "_clapChorusMaxDelay",
            f => f._clapChorusMinDelay == GameplayFeel.BuiltIn._clapChorusMinDelay },
        { """{ "_clapFadeOutDuration": -1 }""", "_clapFadeOutDuration", f => f._clapFadeOutDuration == 1f },
        { """{ "MultiplierSomVolume": "loud", "_mistakeVolume": 0.5 }""", "MultiplierSomVolume", f => f.MultiplierSomVolume == 1f && f._mistakeVolume == 0.5f },
        { """{ "_aspect": 0 }""", "_aspect", f => f._aspect == 0.8f },
        { """{ "_cornerAdjustment": [1, "up", 0] }""", "_cornerAdjustment", f => f._cornerAdjustment == new Vector3(-0.8f, 0f, 0.5f) },
        { "[1, 2]", "top level", f => f == GameplayFeel.BuiltIn },
        { "{ \"corAcerto\": ", "not JSON", f => f == GameplayFeel.BuiltIn },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ARefusedValueIsNamedAndKeepsItsBuiltInValueWhileTheRestAreTaken(string json, string named, Func<GameplayFeel, bool> holds)
    {
        var (feel, errors) = GameplayFeel.Parse(json);

        // One error per row, even where a pair of values is refused together or the whole text
        // cannot be read.
        Assert.Single(errors);
        Assert.Contains(named, errors[0], StringComparison.Ordinal);
        Assert.True(holds(feel));
    }

    [Fact]
    public void AMissingFileIsLoggedAndTheBuiltInValuesAreUsed()
    {
        using var folder = new TempFolder();
        using var logs = new LogCapture();

        var feel = GameplayFeel.Load(folder.File("gameplay-feel.json"));

        // The shared BuiltIn instance itself is expected, not an equal copy.
        Assert.Same(GameplayFeel.BuiltIn, feel);
        Assert.Contains(logs.Errors, e => e.Message.Contains("gameplay-feel.json", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSceneTakesItsColoursClappingVolumesAndTrailsFromTheFeel()
    {
        using var f = new AudioGameFixture();
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline, 10, autoplay: false);
        // The notes and their visuals must exist before a feel is applied, because the checks
        // below read Visuals and Clapping.
        Assert.True(f.Host.StepUntil(() => g.NotesReady, maxFrames: 300));
        f.Host.Step(2);
        var show = g.HitFeedback;
        // The scene started with the shipped file read.
        Assert.NotSame(GameplayFeel.BuiltIn, show.Feel);
        var (feel, errors) = GameplayFeel.Parse("""
            { "corAcerto": "#102030", "corErroTrail": "#405060", "_clappingTime": [1, 2, 3], "_clapFadeOutDuration": 0.5,
              "_clappingMinPitch": 1, "_clappingMaxPitch": 1, "_mistakeVolume": 0.25, "MultiplierSomVolume": 0.5 }
            """);
        // Checked first, since a refused value would fall back to its built-in one and make the
        // later checks fail for a misleading reason.
        Assert.Empty(errors);

        // Applied to a scene already running, with no frame stepped afterwards, so the values must
        // reach the live audio sources and visuals within this call.
        show.ApplyFeel(feel);

        Assert.Equal(Color.FromHex("102030"), show.corAcerto);
        // The trail colour is read from the visuals rather than from the feedback, which shows
        // that applying the feel passes it on.
        Assert.Equal(Color.FromHex("405060"), g.Visuals!.corErroTrail);
        var clapping = show.Clapping!;
        Assert.Equal([1f, 2f, 3f], clapping._clappingTime);
        Assert.Equal(0.5f, clapping._clapFadeOutDuration);
        Assert.Equal((1f, 1f), (clapping._clappingMinPitch, clapping._clappingMaxPitch));
        Assert.Equal(0.25f, show._mistakeAudioSource!.Volume);
        Assert.Equal(0.5f, show.MultiplierSom!.Volume);
    }
}
