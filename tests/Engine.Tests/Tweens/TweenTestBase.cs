using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.TestSupport;

namespace Engine.Tests.Tweening;

/// <summary>A booted headless engine stepping quarter-second frames, so tween times land on whole frames.</summary>
public abstract class TweenTestBase : IDisposable
{
    protected const double Frame = 0.25;

    protected TweenTestBase()
    {
        Fixture = new EngineFixture().WithScenes("Test");
        Fixture.Host.FrameSeconds = Frame;
    }

    protected EngineFixture Fixture { get; }
    protected HeadlessHost Host => Fixture.Host;

    /// <summary>One frame gives a new tween its start; then each frame moves it on by a quarter second.</summary>
    protected void Seconds(double seconds) => Host.Step((int)Math.Round(seconds / Frame));

    public void Dispose()
    {
        Fixture.Dispose();
        GC.SuppressFinalize(this);
    }

    protected sealed class Fader : Component, IHasAlpha, IHasColor
    {
        public float Alpha { get; set; } = 1f;
        public Color Color { get; set; } = Color.White;
    }

    protected sealed class Box
    {
        public float Value { get; set; }
    }
}
