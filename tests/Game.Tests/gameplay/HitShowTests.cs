/*
 * Measures, frame by frame, the movement and screen space of the effects around the highway. Open
 * brings a 30-note solo match to the point where its notes are ready; a test triggers an effect,
 * steps the host and tracks extremes such as the widest shake, then checks that everything returns
 * to rest. The milestone test projects the neck onto the screen through Screen and uses Overlaps
 * to compare it with the visible texts. Dispose restores the shared registry and scene.
 */
using System.Numerics;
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
            // Starting the flare first puts the strings in motion, so the shake is also tested on
            // top of another animation.
            visuals.StringFlare.Play();
            f.Host.Step();
        }

        show.Hit(2, NoteHitZone.Zone.Perfect, AnyNote);
        // A shake passes through small offsets on its way, so the largest one over ten frames is
        // kept instead of a single reading.
        float widest = 0f;
        for (int frame = 0; frame < 10; frame++)
        {
            f.Host.Step();
            widest = Math.Max(widest, Math.Abs(visuals.StringFlare.ShakeOffset(2)));
            Assert.Equal(0f, visuals.StringFlare.ShakeOffset(1));
            // String 1 is not hit and serves as the reference: equal Y scales show that the shake
            // touches the width alone.
            Assert.Equal(visuals.Cordas[1].LocalScale.Y, visuals.Cordas[2].LocalScale.Y);
        }
        Assert.InRange(widest, 0.2f, StringFlare.ShakeStrength);

        // Ten frames have already passed, so waiting the full duration again goes past the end of
        // the shake.
        f.Host.StepSeconds(StringFlare.ShakeSeconds);
        Assert.Equal(0f, visuals.StringFlare.ShakeOffset(2));
        Assert.Equal(visuals.Cordas[1].LocalScale.X, visuals.Cordas[2].LocalScale.X);
        // A flare may still hold the strings away from their rest width, so in that case only the
        // comparison with string 1 applies.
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
            // The camera shakes sideways; its height must not change in any frame.
            Assert.Equal(rest.Y, camera.LocalPosition.Y);
            // The wave only ever comes towards the player.
            Assert.True(wave.Transform.LocalPosition.Z <= previous);
            previous = wave.Transform.LocalPosition.Z;
        }
        // The lower bound proves that a shake happened at all, the upper one that it kept to its
        // strength.
        Assert.InRange(shaken, 0.02f, HitFeedback.ProHelpShakeStrength);

        // With the thirty frames already run, this passes the end of the wave, which must be
        // switched off and parked at its end position with the camera exactly at rest.
        f.Host.StepSeconds(HitFeedback.WaveSeconds);
        Assert.False(wave.ActiveSelf);
        Assert.Equal(HitFeedback.WaveEnd, wave.Transform.LocalPosition);
        Assert.Equal(rest, camera.LocalPosition);
    }

    [Theory]
    [InlineData(ScoreCombo.Basic)]
    [InlineData(ScoreCombo.Mega)]
    [InlineData(ScoreCombo.Ultra)]
    public void AMilestonesLettersAndAwardNeverCoverTheNeck(ScoreCombo level)
    {
        using var f = new AudioGameFixture();
        var (g, show) = Open(f);
        var camera = g.Visuals!.Camera;
        float half = HighwayVisuals.NeckWidth / 2;
        // The neck from just below the buttons to where the notes come in.
        float near = g.Highway._noteHitPosition - 0.6f, far = g.Highway._noteVisiblePosition;
        // The corners go round the neck in order, near left, near right, far right, far left.
        // Overlaps needs consecutive corners to share an edge, so they cannot be listed freely.
        Vector2[] neck =
        [
            Screen(camera, new Vector3(-half, 0, near)), Screen(camera, new Vector3(half, 0, near)),
            Screen(camera, new Vector3(half, 0, far)), Screen(camera, new Vector3(-half, 0, far)),
        ];

        // Going through the fan-out reaches both the HUD's letters and the show's award.
        g.Feedback.ComboMilestone(level, paid: true);

        int seen = 0;
        for (int frame = 0; frame < 160; frame++)
        {
            f.Host.Step();
            foreach (var letter in g.Hud.Combo.All)
            {
                var label = letter.GetComponent<Riffmarch.Engine.UI.UILabel>()!;
                // Letters this close to transparent cannot be seen and may be anywhere.
                if (label.Alpha < 0.05f) continue;
                seen++;
                Assert.False(Overlaps(label.RectTransform.ScreenRect, neck), $"letter {letter.Name} covers the neck at frame {frame}");
            }
            if (show.PopupAlpha >= 0.05f)
                Assert.False(Overlaps(show.valorGanhouCombo.RectTransform.ScreenRect, neck), $"the award covers the neck at frame {frame}");
        }
        // Without this the test would also pass if no letter had ever become visible.
        Assert.True(seen > 0, "no letter showed");
    }

    private static Vector2 Screen(Riffmarch.Engine.World.Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether any point of a grid over the rectangle falls inside the convex neck.</summary>
    private static bool Overlaps(Riffmarch.Engine.Rendering.Rect r, Vector2[] quad)
    {
        // Thirteen steps each way test 169 points, including the rectangle's edges and corners.
        for (int i = 0; i <= 12; i++)
        {
            for (int j = 0; j <= 12; j++)
            {
                var p = new Vector2(r.X + r.Width * i / 12f, r.Y + r.Height * j / 12f);
                bool inside = true;
                for (int k = 0; k < quad.Length && inside; k++)
                {
                    var a = quad[k];
                    var b = quad[(k + 1) % quad.Length];
                    // The cross product tells on which side of edge a-b the point lies; zero, on
                    // the edge, counts as inside. For corners (0,0), (4,0), (4,4), (0,4), the
                    // point (2,1) gives 4, 8, 12 and 8 and is inside, while (5,1) gives -4 at the
                    // second edge and is not. Corners listed the other way round would flip the
                    // signs and reject inner points.
                    inside = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0;
                }
                if (inside) return true;
            }
        }
        return false;
    }
}
