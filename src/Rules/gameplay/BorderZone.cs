using System.Numerics;

namespace Riffmarch.Rules.Gameplay;

/// <summary>The strings one touch presses: the first, and a second when the touch is in a border zone (−1 for none).</summary>
public readonly record struct StringPick(int First, int Second)
{
    public static readonly StringPick None = new(-1, -1);
    public int Count => First < 0 ? 0 : Second < 0 ? 1 : 2;
}

/// <summary>
/// A touch near the edge of a string button may be meant for the string beside it. It then takes the string whose
/// nearest remaining note is lower on the neck, or both when neither is nearer.
/// </summary>
public static class BorderZone
{
    /// <summary>
    /// <paramref name="key"/> is the hit button's string; the bounds are that button's touch box in world space.
    /// </summary>
    public static StringPick Choose(int key, int count, Vector3 hit, float boundsMinX, float boundsMaxX, float centreX,
        float thresholdPercentage, IReadOnlyList<HighwayNote>? closeNotes)
    {
        float leftWidth = thresholdPercentage * MathF.Abs(boundsMinX - centreX);
        float rightWidth = thresholdPercentage * MathF.Abs(boundsMaxX - centreX);
        int neighbour = -1;
        if (hit.X < boundsMinX + leftWidth) neighbour = key - 1;
        else if (hit.X > boundsMaxX - rightWidth && key < count - 1) neighbour = key + 1;
        if (neighbour < 0) return new StringPick(key, -1);

        float b = float.MaxValue, a = float.MaxValue;
        if (closeNotes is not null)
        {
            for (int i = 0; i < closeNotes.Count; i++)
            {
                var note = closeNotes[i];
                if (!note.IsActive) continue;
                float ahead = note.Depth - hit.Z;
                if (note.StringIndex == key) b = MathF.Min(b, ahead);
                else if (note.StringIndex == neighbour) a = MathF.Min(a, ahead);
            }
        }
        if (b <= a) return new StringPick(key, a <= b ? neighbour : -1);
        return new StringPick(neighbour, -1);
    }
}
