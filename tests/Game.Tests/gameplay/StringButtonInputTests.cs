/*
 * Tests how touches, the mouse and the keys D, F, J and K press the four string buttons, and how
 * the buttons look while pressed. ButtonsWorld builds the highway, its camera and the keyboard
 * control in a headless portrait window; a test then queues input on the host, steps a frame and
 * reads Pressed and TapCount. Calling HandleOnBeginTap directly skips the touch detector, while
 * PointerDown and PointerUp go through it. At most two strings are held at a time, and TapCount
 * follows the taps that hold them.
 */
using System.Numerics;
using Riffmarch.Charts;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.World;
using Riffmarch.Gameplay;
using Riffmarch.Rules.Gameplay;
using Riffmarch.TestSupport;
using Riffmarch.Tutorial;

namespace Game.Tests.Gameplay;

/// <summary>The string buttons of a highway in a portrait window, played with the scripted mouse and keys.</summary>
internal sealed class ButtonsWorld : IDisposable
{
    private readonly EngineFixture _fixture = new EngineFixture(720, 1280).WithScenes("Input");

    public ButtonsWorld()
    {
        // Order matters: the visuals need the math, and Input.Setup needs the camera and skin that
        // the visuals own. The closing step lets the new components start before a test sends
        // input.
        var root = new SceneObject("GuitarGameplay");
        Math = new HighwayMath();
        Math.Setup(1);
        Input = KeyboardControl.AddTo(root);
        Visuals = new HighwayVisuals(root, Math, 50, 4);
        Input.Setup(Visuals.Camera, Math, Visuals.Skin, HighwayVisuals.NotesLayer, HighwayVisuals.LinesLayer);
        Host.Step();
    }

    public HeadlessHost Host => _fixture.Host;
    public HighwayMath Math { get; }
    public HighwayVisuals Visuals { get; }
    public KeyboardControl Input { get; }
    public Camera Camera => Visuals.Camera;

    /// <summary>The screen point (Y up) over a point on the top of the buttons' touch boxes.</summary>
    public Vector3 ScreenOver(float x, float zOffset = 0f) =>
        Camera.WorldToScreenPoint(new Vector3(x, 0.04f + StringButton.ColliderSize.Y / 2f, Math._noteHitPosition + zOffset));

    /// <summary>A screen point as the window reports the mouse (Y down).</summary>
    public Vector2 Window(Vector3 screen) => new(screen.X, Host.Runtime.Screen.Height - screen.Y);

    /// <summary>
    /// Takes a Y-up point such as ScreenOver returns, flips it for the window and steps one frame
    /// so the press has been handled on return.
    /// </summary>
    public void PointerDown(Vector3 screen)
    {
        var w = Window(screen);
        Host.PointerDown(w.X, w.Y);
        Host.Step();
    }

    public void PointerUp(Vector3 screen)
    {
        var w = Window(screen);
        Host.PointerUp(w.X, w.Y);
        Host.Step();
    }

    /// <summary>
    /// The held string numbers in ascending order, so strings 0 and 1 give "01" whichever was
    /// pressed first, and none gives an empty string.
    /// </summary>
    public string Pressed() => string.Concat(Enumerable.Range(0, 4).Where(Input.IsButtonPressed));

    public void Dispose()
    {
        // The input type is static and one test changes it, so it goes back to touch before the
        // next world is built.
        TutorialGP.InputType = InputType.Touch;
        _fixture.Dispose();
    }
}

public class StringButtonInputTests
{
    private static HighwayNote Note(int str, float depth, bool active = true) =>
        new() { ChartNote = new ChartNote { ChordIndex = str }, Depth = depth, IsActive = active };

    /// <summary>Notes as "string:depth", a leading '!' for one already played.</summary>
    private static List<HighwayNote> Notes(string layout) =>
        layout.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n =>
        {
            // A played note becomes an inactive one, which the choice between two strings must
            // pass over.
            bool played = n.StartsWith('!');
            var parts = n.TrimStart('!').Split(':');
            return Note(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), !played);
        }).ToList();

    /// <summary>
    /// Columns: x on the buttons, the notes near the hit line, the keys already held, and the
    /// strings expected. Near a border, as at −0.95, both neighbours are pressed unless one has the
    /// lower next note: "0:3 1:5" gives string 0. Equal depths give both, and a lone note wins for
    /// its string. With one key held there is room for one more string, so K gives "13"; with two
    /// held the touch adds nothing.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "", "", "1")]
    [InlineData(-0.95f, "", "", "01")]
    [InlineData(0.95f, "", "", "23")]
    [InlineData(-1.95f, "", "", "0")]
    [InlineData(1.95f, "", "", "3")]
    [InlineData(-0.95f, "0:3 1:5", "", "0")]
    [InlineData(-0.95f, "0:6 1:2.5", "", "1")]
    [InlineData(-0.95f, "1:4", "", "1")]
    [InlineData(-0.95f, "0:4", "", "0")]
    [InlineData(-0.95f, "!0:2 1:2 0:2", "", "01")]
    [InlineData(-0.95f, "1:9 0:9", "", "01")]
    [InlineData(-0.95f, "", "K", "13")]
    [InlineData(-0.5f, "", "JK", "23")]
    [InlineData(-2.6f, "", "", "")]
    public void ATouchPressesItsStringAndInABorderZoneTheOneWhoseNextNoteIsLower(float x, string notes, string heldKeys, string expected)
    {
        using var w = new ButtonsWorld();
        foreach (var k in heldKeys) w.Host.KeyDown(Enum.Parse<Key>(k.ToString()));
        // The keys must be down before the touch arrives, since strings already held limit what it
        // may press.
        w.Host.Step();
        w.Input.CloseNotes = Notes(notes);

        w.Input.HandleOnBeginTap(0, w.ScreenOver(x));

        Assert.Equal(expected, w.Pressed());
        // A touch that takes two strings counts as two taps, and one that misses or is refused
        // adds none.
        Assert.Equal(expected.Length, w.Input.TapCount);
    }

    [Fact]
    public void AThirdKeyWhileTwoStringsAreHeldDoesNothingAndAQuickTapIsStillJudged()
    {
        using var w = new ButtonsWorld();
        w.Host.KeyDown(Key.D);
        w.Host.KeyDown(Key.F);
        w.Host.KeyDown(Key.J);
        w.Host.Step();
        Assert.Equal("01", w.Pressed());
        // Letting go of the refused key must not lower the count, because it never took a tap.
        w.Host.KeyUp(Key.J);
        w.Host.Step();
        Assert.Equal(2, w.Input.TapCount);
        w.Host.KeyUp(Key.D);
        w.Host.KeyUp(Key.F);
        w.Host.Step();
        Assert.Equal("", w.Pressed());

        // Down and up seen in one frame: held for that frame's note step, let go in the next.
        w.Host.KeyDown(Key.K);
        w.Host.KeyUp(Key.K);
        w.Host.Step();
        Assert.True(w.Input.WasButtonJustPressed(3));
        // No note step runs in this world, so the test marks the buttons as checked itself before
        // the frame in which the quick tap is let go.
        w.Input.SetButtonsChecked(true);
        w.Host.Step();
        Assert.Equal("", w.Pressed());
        Assert.Equal(0, w.Input.TapCount);
    }

    [Fact]
    public void WithTheMouseHoldingAStringTheKeyOfStringZeroComesAndGoesOnItsOwn()
    {
        using var w = new ButtonsWorld();
        var one = w.ScreenOver(HighwayMath.LaneX[1]);
        w.PointerDown(one);
        Assert.Equal("1", w.Pressed());
        // The key joins as the second held string. Its release must take back only its own tap and
        // leave the mouse's string held.
        w.Host.KeyDown(Key.D);
        w.Host.Step();
        Assert.Equal("01", w.Pressed());
        w.Host.KeyUp(Key.D);
        w.Host.Step();
        Assert.Equal("1", w.Pressed());
        Assert.Equal(1, w.Input.TapCount);
        w.PointerUp(one);
        Assert.Equal("", w.Pressed());
        Assert.Equal(0, w.Input.TapCount);
    }

    [Fact]
    public void ATouchBeginningOutsideThePlayingAreaIsIgnoredButItsEndArrives()
    {
        using var w = new ButtonsWorld();
        var detector = w.Input.TouchDetector!;
        var seen = new List<string>();
        detector.OnBeginTap += (id, _) => seen.Add("begin " + id);
        detector.OnEndTap += (id, _) => seen.Add("end " + id);
        // A point far up the highway, at z = 15, projects outside the area in which taps may
        // begin.
        var far = w.Camera.WorldToScreenPoint(new Vector3(0, 0, 15));
        Assert.False(detector.IsOnScreenArea(far));
        Assert.True(detector.IsOnScreenArea(w.ScreenOver(0.2f)));

        w.PointerDown(far);
        Assert.Equal("", w.Pressed());
        // The end of a tap has no area test: a touch that slid off the buttons still lets go.
        w.PointerUp(far);
        w.PointerDown(w.ScreenOver(HighwayMath.LaneX[2]));
        Assert.Equal("2", w.Pressed());
        w.PointerUp(far);

        // The first press gave no "begin", yet its release gave an "end"; the second press began
        // on string 2 and was released off the buttons.
        Assert.Equal(["end 0", "begin 0", "end 0"], seen);
        Assert.Equal("", w.Pressed());
    }

    [Theory]
    [InlineData("focus lost")]
    [InlineData("detector switched off")]
    public void ACancelledTouchEndsItsTap(string cancel)
    {
        using var w = new ButtonsWorld();
        var detector = w.Input.TouchDetector!;
        int ends = 0;
        detector.OnEndTap += (_, _) => ends++;
        w.PointerDown(w.ScreenOver(HighwayMath.LaneX[2]));
        // A key holds string 3 beside the touch on string 2, to tell a cancelled touch from a
        // general release.
        w.Host.KeyDown(Key.K);
        w.Host.Step();
        Assert.Equal("23", w.Pressed());

        if (cancel == "focus lost") w.Host.SetFocus(false);
        else detector.Enabled = false;
        // Several frames, so that an end repeated on each frame would show up in the count.
        w.Host.Step(3);

        Assert.Equal(1, ends);
        Assert.DoesNotContain('2', w.Pressed());
        // Losing focus lets go of the key as well; switching off the detector ends only the touch
        // and leaves string 3 held.
        if (cancel == "focus lost") Assert.Equal("", w.Pressed());
        Assert.Equal(w.Pressed().Length, w.Input.TapCount);
    }

    [Fact]
    public void APressedButtonSinksAndGlowsAndTurnedOffInputReleasesAndDisablesThem()
    {
        using var w = new ButtonsWorld();
        var button = w.Input.StringButtons[1];
        var visual = button.ButtonRenderer.Transform;
        Assert.Equal(Vector3.Zero, visual.LocalPosition);
        Assert.False(button.GlowShown);
        Assert.Same(w.Visuals.Skin.Buttons[1], button.ButtonRenderer.Material.Texture);

        w.Host.KeyDown(Key.F);
        w.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(new Vector3(0, -0.12f, 0), visual.LocalPosition);
        Assert.True(button.GlowShown);
        Assert.Same(w.Visuals.Skin.ButtonsPressed[1], button.ButtonRenderer.Material.Texture);

        // Takes effect at once: the checks below run without a frame in between.
        w.Input.SetButtonsEnabled(false);
        Assert.False(button.IsPressed);
        Assert.Equal(Vector3.Zero, visual.LocalPosition);
        Assert.All(w.Input.StringButtons, b => Assert.False(b.Enabled));
        // A fresh press while the input is off must not reach the buttons.
        w.Host.KeyUp(Key.F);
        w.Host.KeyDown(Key.F);
        w.Host.Step();
        Assert.Equal("", w.Pressed());

        w.Input.SetButtonsEnabled(true);
        Assert.All(w.Input.StringButtons, b => Assert.True(b.Enabled));
        // F is still down here, but no frame has run since the input came back on, so it is the
        // touch that presses the button.
        w.Input.HandleOnBeginTap(0, w.ScreenOver(HighwayMath.LaneX[1]));
        Assert.True(button.IsPressed);
    }

    /// <summary>
    /// D, F and J go down together. With the touch box off, D still uses up one of the two taps, so
    /// only F gets through and J is refused. With the button off, D is not counted, which leaves
    /// both taps for F and J.
    /// </summary>
    [Theory]
    [InlineData("touch box off", "1")]
    [InlineData("button off", "12")]
    public void AnOffTouchBoxRefusesItsKeyThoughTheKeyCountsAndAnOffButtonDoesNotHearIt(string off, string expected)
    {
        using var w = new ButtonsWorld();
        if (off == "touch box off") w.Input.StringButtons[0].Collider.Enabled = false;
        else w.Input.StringButtons[0].Enabled = false;
        w.Host.KeyDown(Key.D);
        w.Host.KeyDown(Key.F);
        w.Host.KeyDown(Key.J);
        w.Host.Step();
        Assert.Equal(expected, w.Pressed());
        Assert.False(w.Input.StringButtons[0].IsPressed);
        Assert.Equal(2, w.Input.TapCount);
    }

    [Theory]
    [InlineData(InputType.Touch, false)]
    [InlineData(InputType.Keyboard, true)]
    public void KeyHintsShowOnlyWhenThePlayerIsNotOnTouch(InputType type, bool shown)
    {
        // Set before the world is built, so the hints already see it when they are set up.
        TutorialGP.InputType = type;
        using var w = new ButtonsWorld();
        for (int s = 0; s < 4; s++)
        {
            var hint = w.Input.StringButtons[s].KeyboardButton;
            Assert.Equal(shown, hint.SceneObject.ActiveInHierarchy);
            Assert.Same(w.Visuals.Skin.KeyHints[s], hint.Material.Texture);
        }
    }

    [Fact]
    public void ADelayedReleaseWaitsItsTimeAndALaterOneReplacesIt()
    {
        using var w = new ButtonsWorld();
        var button = w.Input.StringButtons[2];
        button.SetAsPressed();
        button.SetAsNotPressedDelayed(0.5f);
        w.Host.StepSeconds(0.3);
        // The first release was due at 0.5 s; this one moves it to 0.3 + 0.5 = 0.8 s. The button
        // is therefore still down at 0.7 s and up at 0.9 s.
        button.SetAsNotPressedDelayed(0.5f);
        w.Host.StepSeconds(0.4);
        Assert.True(button.IsPressed);
        w.Host.StepSeconds(0.2);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void WithoutTexturesAButtonIsAFlatBlockInItsStringColourWhilePressed()
    {
        using var w = new ButtonsWorld();
        var button = w.Input.StringButtons[3];
        // Applying a skin again replaces the textured one from setup, and from then on colour
        // alone shows the pressed state.
        button.ApplySkin(StringButtonSkin.Flat(3));
        Assert.Null(button.ButtonRenderer.Material.Texture);
        Assert.Equal(StringButtonSkin.DefaultBodyColor, button.ButtonRenderer.Material.Color);
        button.SetAsPressed();
        Assert.Equal(HighwaySkin.StringColors[3], button.ButtonRenderer.Material.Color);
    }
}
