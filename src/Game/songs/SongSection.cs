/*
 * Converts between positions in a song's audio clip and the playing times at which they are heard.
 * A section holds one range of each, and both conversions are linear: the fraction reached in one
 * range is applied to the other, so the two lengths may differ. A time outside its range is
 * extrapolated, not clamped.
 */
namespace Riffmarch.Songs;

/// <summary>A stretch of a song's clip and the playing time it is heard at.</summary>
public struct SongSection
{
    public float ClipStartTime;
    public float ClipEndTime;
    private float _realtimeStartTime;
    private float _realtimeEndTime;

    public SongSection(float clipStartTime, float clipEndTime, float realtimeStartTime, float realtimeEndTime)
    {
        ClipStartTime = clipStartTime;
        ClipEndTime = clipEndTime;
        _realtimeStartTime = realtimeStartTime;
        _realtimeEndTime = realtimeEndTime;
    }

    public float RealtimeStartTime { readonly get => _realtimeStartTime; set => _realtimeStartTime = value; }
    public float RealtimeEndTime { readonly get => _realtimeEndTime; set => _realtimeEndTime = value; }

    public readonly float Length => ClipEndTime - ClipStartTime;

    public readonly bool ContainsRealtime(float t) => Between(t, _realtimeStartTime, _realtimeEndTime);
    public readonly bool ContainsClipTime(float t) => Between(t, ClipStartTime, ClipEndTime);

    /// <summary>
    /// With a playing range of 10 to 14, t = 11 leaves 3; past the end the result is negative.
    /// </summary>
    public readonly float GetRemainingRealtime(float t) => (_realtimeEndTime - _realtimeStartTime) - (t - _realtimeStartTime);

    // Unclamped and unguarded: equal bounds give NaN, which only the development clip joiner can meet.
    public readonly float RealtimeToClipTime(float t) =>
        ClipStartTime + MathUnclamped.InverseLerp(_realtimeStartTime, _realtimeEndTime, t) * (ClipEndTime - ClipStartTime);

    /// <summary>
    /// Clip range 30 to 40 heard from 100 to 120: clip time 35 is halfway, which gives 110.
    /// </summary>
    public readonly float ClipTimeToRealtime(float t) =>
        _realtimeStartTime + MathUnclamped.InverseLerp(ClipStartTime, ClipEndTime, t) * (_realtimeEndTime - _realtimeStartTime);

    /// <summary>
    /// Both ends count as inside, and the bounds may come in either order.
    /// </summary>
    private static bool Between(float t, float a, float b) => a <= b ? t >= a && t <= b : t >= b && t <= a;
}

internal static class MathUnclamped
{
    public static float InverseLerp(float a, float b, float value) => (value - a) / (b - a);
}
