namespace Riffmarch.Tools.SongGen;

public enum StyleKind { HardRock, Punk, BluesShuffle, FunkRock, GallopMetal, PowerBallad, Surf, ReggaeRock, Doom, NewWave }

/// <summary>How one style plays: tempo range, feel, and the parts' patterns and tone.</summary>
public sealed record Style(
    StyleKind Kind,
    string Label,
    double MinBpm,
    double MaxBpm,
    bool Shuffle,
    bool Minor,
    double Drive,
    double LeadDensity,
    int[] VerseChords,
    int[] ChorusChords,
    int[] BridgeChords)
{
    /// <summary>Hard chart and lead grid in beats: sixteenths, or eighth-note triplets on a shuffle.</summary>
    public double Grid => Shuffle ? 1.0 / 3.0 : 0.25;

    public static readonly IReadOnlyList<Style> All =
    [
        new(StyleKind.PowerBallad, "power ballad", 70, 78, false, false, 0.9, 0.45, [0, 7, 9, 5], [5, 0, 7, 9], [9, 5, 0, 7]),
        new(StyleKind.ReggaeRock, "offbeat reggae rock", 82, 90, false, true, 0.5, 0.5, [0, 5, 10, 7], [8, 10, 0, 0], [5, 8, 10, 7]),
        new(StyleKind.BluesShuffle, "blues shuffle", 94, 102, true, false, 1.4, 0.55, [0, 5, 0, 7], [5, 5, 0, 7], [7, 5, 0, 7]),
        new(StyleKind.FunkRock, "funk rock", 104, 112, false, true, 1.2, 0.6, [0, 0, 5, 7], [3, 5, 0, 10], [8, 7, 5, 3]),
        new(StyleKind.HardRock, "driving hard rock", 124, 132, false, false, 2.6, 0.6, [0, 10, 5, 0], [5, 7, 0, 0], [9, 5, 7, 7]),
        new(StyleKind.NewWave, "new-wave rock", 136, 144, false, true, 1.0, 0.6, [0, 8, 3, 10], [8, 10, 0, 7], [5, 3, 8, 10]),
        new(StyleKind.GallopMetal, "galloping metal", 148, 156, false, true, 4.0, 0.55, [0, 8, 10, 0], [3, 10, 8, 7], [0, 1, 0, 10]),
        new(StyleKind.Surf, "surf", 160, 168, false, true, 0.7, 0.5, [0, 0, 8, 7], [5, 0, 7, 0], [8, 7, 5, 7]),
        new(StyleKind.Punk, "fast punk", 176, 186, false, false, 3.0, 0.45, [0, 5, 7, 5], [9, 5, 0, 7], [5, 7, 9, 7]),
        new(StyleKind.Doom, "heavy doom", 66, 72, false, true, 4.5, 0.4, [0, 1, 0, 10], [8, 7, 1, 0], [3, 1, 0, 1]),
    ];
}
