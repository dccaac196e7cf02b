namespace Riffmarch.Songs;

/// <summary>The saved form of one song's unlocked real difficulties; never compared.</summary>
public struct SongAvailabilityData
{
    public int ID;
    public List<int> UnlockedDifficulties;

    public SongAvailabilityData(int id, List<int> unlockedDifficulties)
    {
        ID = id;
        UnlockedDifficulties = unlockedDifficulties;
    }
}
