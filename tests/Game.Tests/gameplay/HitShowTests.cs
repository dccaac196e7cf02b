using Riffmarch.Charts;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;

namespace Game.Tests.Gameplay;

/// <summary>The strings' shake on a hit and pro help's sparks, wave and camera shake.</summary>
public sealed class HitShowTests : IDisposable
{
    private readonly AddressableRegistry _savedRegistry = Addressables.Registry;

    public void Dispose()
    {
        Addressables.Registry = _savedRegistry;
        MatchScene.Reset();
    }

    private static readonly ChartNote AnyNote = new();

    private static (GuitarGameplay Game, HitFeedback Show) Open(AudioGameFixture f)
    {
        f.Host.Boot();
        var g = MatchScene.Open(f, MatchScene.Taps(30), 30, VariaveisDeJogo.GameMode.Offline, 10, autoplay: false);
        Assert.True(f.Host.StepUntil(() => g.NotesReady, maxFrames: 300));
        f.Host.Step(2);
        return (g, g.HitFeedback);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHitShakesOnlyItsStringsWidthAndLeavesItWhereItWas(bool duringTheFlare)
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        var visuals = g.Visuals!;
        if (duringTheFlare)
        {
            visuals.StringFlare.Play();
            f.Host.Step();
        }

        show.Hit(2, NoteHitZone.Zone.Perfect, AnyNote);
        float widest = 0f;
        for (int frame = 0; frame < 10; frame++)
        {
            f.Host.Step();
            widest = Math.Max(widest, Math.Abs(visuals.StringFlare.ShakeOffset(2)));
            Assert.Equal(0f, visuals.StringFlare.ShakeOffset(1));
            Assert.Equal(visuals.Cordas[1].LocalScale.Y, visuals.Cordas[2].LocalScale.Y);
        }
        Assert.InRange(widest, 0.2f, StringFlare.ShakeStrength);

        f.Host.StepSeconds(StringFlare.ShakeSeconds);
        Assert.Equal(0f, visuals.StringFlare.ShakeOffset(2));
        Assert.Equal(visuals.Cordas[1].LocalScale.X, visuals.Cordas[2].LocalScale.X);
        if (!duringTheFlare) Assert.Equal(HighwayVisuals.StringRestScaleX, visuals.Cordas[2].LocalScale.X);
    }

    [Fact]
    public void ProHelpSparksSendsTheWaveDownTheNeckAndShakesTheCamerasBackToRest()
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        var camera = g.Visuals!.Camera.Transform;
        var rest = camera.LocalPosition;
        var wave = show.ondaAjuda!;
        Assert.False(wave.ActiveSelf);

        g.AjudaProfissional();

        Assert.True(wave.ActiveSelf);
        Assert.True(show.particulasAjuda!.AliveCount > 0);
        float start = wave.Transform.LocalPosition.Z;
        Assert.True(start > g.Highway._noteHitPosition);
        float shaken = 0f;
        float previous = start;
        for (int frame = 0; frame < 30; frame++)
        {
            f.Host.Step();
            shaken = Math.Max(shaken, Math.Abs(camera.LocalPosition.X - rest.X));
            Assert.Equal(rest.Y, camera.LocalPosition.Y);
            // The wave only ever comes towards the player.
            Assert.True(wave.Transform.LocalPosition.Z <= previous);
            previous = wave.Transform.LocalPosition.Z;
        }
        Assert.InRange(shaken, 0.02f, HitFeedback.ProHelpShakeStrength);

        f.Host.StepSeconds(HitFeedback.WaveSeconds);
        Assert.False(wave.ActiveSelf);
        Assert.Equal(HitFeedback.WaveEnd, wave.Transform.LocalPosition);
        Assert.Equal(rest, camera.LocalPosition);
    }
}
