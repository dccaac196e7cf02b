using Riffmarch.Charts;

namespace Riffmarch.Rules.Gameplay;

/// <summary>The arithmetic of the score tracks: sampling pace, the opponent's replayed bar and the simulated opponent.</summary>
public static class ScoreTrackRules
{
    /// <summary>Samples per song.</summary>
    public const int Interval = 200;

    /// <summary>The simulated opponent's lag is drawn from this range, both ends included.</summary>
    public const int MinimumLag = 28, MaximumLag = 83;

    /// <summary>Seconds between two ticks; a song of no length ticks once a frame rather than never ending.</summary>
    public static float Rate(float songLength, int interval = Interval) => interval > 0 && songLength > 0 ? songLength / interval : 0f;

    /// <summary>The player's sample: the real score in a friend match, the real score less the bonus in a battle.</summary>
    public static int PlayerSample(bool friendMatch, int realScore, int bonusScore) => friendMatch ? realScore : realScore - bonusScore;

    /// <summary>The bar of a recorded sample: points rhe(v + band points), progress v over the song's base score.</summary>
    public static (int Points, float Progress) OpponentBar(int sample, int bandPoints, int baseSongScore) =>
        (ScoreCounter.Rhe((float)((long)sample + bandPoints)), baseSongScore > 0 ? (float)sample / baseSongScore : 0f);

    /// <summary>
    /// The simulated tutorial opponent's song score: it trails the player by <paramref name="lag"/> and stays a little
    /// under the song's base score (<paramref name="slack"/> 0 … 999).
    /// </summary>
    public static int SimulatedOpponent(int realScore, int lag, int baseSongScore, int slack)
    {
        int behind = realScore - lag;
        return behind < 0 ? 0 : Math.Min(behind, baseSongScore - slack);
    }

    /// <summary>How many recorded samples the time away covers.</summary>
    public static int TicksAway(double secondsAway, float rate) =>
        rate > 0 && secondsAway > 0 ? (int)Math.Min(int.MaxValue, Math.Round(secondsAway / rate, MidpointRounding.ToEven)) : 0;

    /// <summary>A song's remaining time in whole seconds, halves to even: the moment a special is recorded at.</summary>
    public static float WholeSecondsLeft(float remaining) => (float)Math.Round((double)remaining, MidpointRounding.ToEven);
}

/// <summary>The pedal's countdown: frozen while paused, shortened by a fast-forward.</summary>
public sealed class SpecialTimer
{
    /// <summary>Seconds of pedal per saved "PedalTempo" unit.</summary>
    public const float SecondsPerUnit = 4f;

    /// <summary>A new player's starting pedal time, the fallback when the saved one is missing.</summary>
    public const float StartingPedalTime = 1.5f;

    public float Duration { get; private set; }
    public float Remaining { get; private set; }
    public bool IsRunning { get; private set; }

    public static float DurationFor(float savedPedalTime) => savedPedalTime * SecondsPerUnit;

    public void Start(float duration)
    {
        Duration = duration;
        Remaining = duration;
        IsRunning = true;
    }

    /// <summary>One frame; true when this frame ended the special.</summary>
    public bool Step(float deltaTime, bool paused)
    {
        if (!IsRunning) return false;
        Remaining -= paused ? 0f : deltaTime;
        if (Remaining > 0f) return false;
        IsRunning = false;
        return true;
    }

    /// <summary>Time passed away from the game; true when it used the special up.</summary>
    public bool FastForward(float seconds)
    {
        if (!IsRunning) return false;
        Remaining -= seconds;
        if (Remaining >= 0f) return false;
        IsRunning = false;
        return true;
    }

    public void Stop() => IsRunning = false;

    /// <summary>The ring's fill: the share of the special left.</summary>
    public float Fill => Duration > 0 && IsRunning ? Math.Clamp(Remaining / Duration, 0f, 1f) : 0f;
}

/// <summary>Which notes the gameplay tutorial's lessons stop at.</summary>
public static class TutorialRules
{
    /// <summary>The first hold note starting more than a second after the first note; −1 when there is none.</summary>
    public static int FirstHoldAfterFirstNote(List<ChartNote> notes)
    {
        if (notes.Count == 0) return -1;
        float first = notes[0].TimeInSeconds;
        for (int i = 0; i < notes.Count; i++)
            if (notes[i].LengthInBeats > 0 && notes[i].TimeInSeconds > first + 1f) return i;
        return -1;
    }
}
