/*
 * Checks how taps become pressed strings, how a NoteStep judges them, and which strings a touch
 * near a key's border picks. StringInput ties each touch id to the one or two strings it holds and
 * lets two strings be held at a time, so the tests watch both IsButtonPressed and TapCount. An id
 * must be ended, replaced or cleared for its strings to be released.
 */
using System.Globalization;
using System.Numerics;
using Riffmarch.Rules.Gameplay;

namespace Rules.Tests.Gameplay;

public class StringInputTests
{
    /// <summary>
    /// Keys use ids counted from a base of their own, so the key of string 0 cannot be taken for
    /// touch id 0.
    /// </summary>
    private static int Key(int s) => StringInput.KeyTouchIdBase + s;

    [Fact]
    public void AThirdKeyWhileTwoStringsAreHeldDoesNothing()
    {
        var input = new StringInput();
        input.BeginTap(Key(0), 0);
        input.BeginTap(Key(1), 1);
        input.BeginTap(Key(2), 2);
        Assert.False(input.IsButtonPressed(2));
        Assert.Equal(2, input.TapCount);
        // The refused tap was not recorded, so ending it must not free a place held by the other
        // two.
        input.EndTap(Key(2));
        Assert.Equal(2, input.TapCount);
    }

    [Fact]
    public void ABorderTouchPressesOnlyTheFirstOfItsTwoStringsWhileAnotherIsHeld()
    {
        var input = new StringInput();
        input.BeginTap(Key(3), 3);
        // Key 3 leaves one free place, and the touch fills it with the string named first.
        input.BeginTap(0, 1, 2);
        Assert.True(input.IsButtonPressed(1));
        Assert.False(input.IsButtonPressed(2));
        Assert.Equal(2, input.TapCount);
    }

    [Fact]
    public void TheMouseAndTheKeyOfStringZeroDoNotUndoEachOther()
    {
        var input = new StringInput();
        input.BeginTap(0, 1);
        input.BeginTap(Key(0), 0);
        input.EndTap(Key(0));
        Assert.True(input.IsButtonPressed(1));
        Assert.False(input.IsButtonPressed(0));
        Assert.Equal(1, input.TapCount);
    }

    [Fact]
    public void ATouchIdBeginningTwiceReleasesItsFirstStrings()
    {
        var input = new StringInput();
        input.BeginTap(0, 0, 1);
        // The new tap replaces the old one under the same id. Otherwise strings 0 and 1 would stay
        // pressed, as the single EndTap for this id releases only what it holds now.
        input.BeginTap(0, 3);
        Assert.False(input.IsButtonPressed(0));
        Assert.False(input.IsButtonPressed(1));
        Assert.True(input.IsButtonPressed(3));
        Assert.Equal(1, input.TapCount);
        input.EndTap(0);
        Assert.Equal(0, input.TapCount);
    }

    [Fact]
    public void LostFocusOrCancelEndsEveryTap()
    {
        var input = new StringInput();
        input.BeginTap(0, 2);
        input.BeginTap(Key(1), 1);
        input.EndAllTaps();
        Assert.Equal(0, input.TapCount);
        Assert.False(input.IsButtonPressed(1) || input.IsButtonPressed(2));
    }

    [Fact]
    public void ADisabledInputReleasesEverythingAndIgnoresTaps()
    {
        var input = new StringInput();
        input.BeginTap(Key(0), 0);
        input.SetButtonsEnabled(false);
        input.BeginTap(Key(1), 1);
        Assert.False(input.IsButtonPressed(0) || input.IsButtonPressed(1));
        Assert.Equal(0, input.TapCount);
        // Enabling brings nothing back: a string is pressed again only by a tap that begins
        // afterwards.
        input.SetButtonsEnabled(true);
        input.BeginTap(Key(1), 1);
        Assert.True(input.IsButtonPressed(1));
    }

    [Fact]
    public void AHeldStringIsJudgedOnceAndAReleasedOneNotAtAll()
    {
        var step = TestCharts.Step(TestCharts.Chart(120, 20, (1f, 0, 0f), (1f, 1, 0f)));
        var input = new StringInput();
        step.Run(0.5f, 0.016f, input);
        // Pressed while the song stood still: string 0 is still held when play resumes, string 1 was let go.
        input.BeginTap(Key(0), 0);
        input.BeginTap(Key(1), 1);
        input.EndTap(Key(1));
        // String 0 is still down and hits its note. String 1 went down and up between two steps,
        // so it gives neither a hit nor a mistake.
        step.Run(1f, 0.016f, input);
        // Holding on into the next step must not count as a new press, which would find no note
        // and be a mistake.
        step.Run(1.01f, 0.016f, input);
        Assert.Equal(1, step.Score.PerfectNotesHit);
        Assert.Equal(0, step.Score.Mistakes);
        Assert.True(step.VisibleNotes.Single(n => n.StringIndex == 1).IsActive);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void EndingABorderTouchReleasesBothOfItsStrings(int first, int second)
    {
        var input = new StringInput();
        input.BeginTap(7, first, second);
        Assert.True(input.IsButtonPressed(first) && input.IsButtonPressed(second));
        input.EndTap(7);
        Assert.False(input.IsButtonPressed(first) || input.IsButtonPressed(second));
        Assert.Equal(0, input.TapCount);
    }

    [Fact]
    public void ATapHeldAcrossADisableCannotLetAThirdStringIn()
    {
        var input = new StringInput();
        input.BeginTap(5, 0);
        input.SetButtonsEnabled(false);
        input.SetButtonsEnabled(true);
        // Disabling has already dropped this tap, so its late end must change nothing. If it took
        // the count to -1, all three keys below would fit under the limit of two.
        input.EndTap(5);
        input.BeginTap(Key(1), 1);
        input.BeginTap(Key(2), 2);
        input.BeginTap(Key(3), 3);

        Assert.Equal(2, Enumerable.Range(0, 4).Count(input.IsButtonPressed));
        Assert.Equal(2, input.TapCount);
    }

    // Key 1 is hit at its left edge, so string 0 is its neighbour; depths are measured from the touch at z 0.
    [Theory]
    [InlineData("1:1.5:off 1:5 0:3", 0, -1)]
    [InlineData("1:1.5 1:5 0:3", 1, -1)]
    [InlineData("1:5 0:3:off 0:9", 1, -1)]
    [InlineData("1:4:off 0:4:off", 1, 0)]
    public void TheBorderChoiceSkipsNotesAlreadyJudged(string notes, int first, int second)
    {
        // Each entry reads string:depth, and a third part marks a note already judged. The
        // invariant culture keeps "1.5" the same number on systems that write decimals with a
        // comma.
        var close = notes.Split(' ').Select(text =>
        {
            var parts = text.Split(':');
            return new HighwayNote
            {
                ChartNote = new Riffmarch.Charts.ChartNote { ChordIndex = int.Parse(parts[0], CultureInfo.InvariantCulture) },
                Depth = float.Parse(parts[1], CultureInfo.InvariantCulture),
                IsActive = parts.Length < 3,
            };
        }).ToList();

        var pick = BorderZone.Choose(1, 4, new Vector3(-0.95f, 0f, 0f), -1f, 0f, -0.5f, 0.2f, close);

        // The string whose nearest active note is closer wins alone, with -1 for no second string.
        // In the first row the note at 1.5 is already judged, so 3 on string 0 beats 5 on string
        // 1. With no active note left, both are pressed, the key's own string first.
        Assert.Equal(new StringPick(first, second), pick);
    }
}
