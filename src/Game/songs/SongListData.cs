using System.Collections;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Songs;

/// <summary>An authored, ordered song list with a look-up by id built on first use.</summary>
public sealed class SongListData : IReadOnlyCollection<SongData>
{
    public const string UnlockedSongsAddress = "QuarnelMusicasNovo.txt?encrypt=true&tag=unlockedSongs";

    private Dictionary<int, SongData>? _songsDictionary;

    public SongListData(string name = "", List<SongData>? songs = null)
    {
        Name = name;
        Songs = songs ?? [];
    }

    public string Name { get; }
    public List<SongData> Songs { get; }

    public int Count => Songs.Count;

    /// <summary>A later song with an id already present replaces the earlier one here; enumeration still yields both.</summary>
    public Dictionary<int, SongData> SongsDictionary
    {
        get
        {
            if (_songsDictionary is not null) return _songsDictionary;
            var dictionary = new Dictionary<int, SongData>(Songs.Count);
            foreach (var song in Songs) dictionary[song.ID] = song;
            return _songsDictionary = dictionary;
        }
    }

    public bool TryGetSong(int id, out SongData? song) => SongsDictionary.TryGetValue(id, out song);

    public bool TryGetSong(int id, SongVisualDifficulty difficulty, out SongData? song, out SongUnlockParameter parameter)
    {
        if (TryGetSong(id, out var found) && found!.TryGetUnlockParameter(difficulty, out parameter))
        {
            song = found;
            return true;
        }
        song = null;
        parameter = SongUnlockParameter.Empty;
        return false;
    }

    public bool TryGetSong(int id, SongRealDifficulty difficulty, out SongData? song, out SongUnlockParameter parameter)
    {
        if (TryGetSong(id, out var found) && found!.TryGetUnlockParameter(difficulty, out parameter))
        {
            song = found;
            return true;
        }
        song = null;
        parameter = SongUnlockParameter.Empty;
        return false;
    }

    public SongData? GetSongOrDefault(int id, SongData? defaultValue) => TryGetSong(id, out var song) ? song : defaultValue;

    /// <summary>Development aid: marks every difficulty of every playable song as unlocked in the save.</summary>
    public void UnlockAllSongs()
    {
        SaveStore.Current.SaveList(BuildAllUnlocked(), UnlockedSongsAddress);
    }

    public List<SongAvailabilityData> BuildAllUnlocked()
    {
        var all = new List<SongAvailabilityData>(Songs.Count);
        foreach (var song in Songs)
        {
            if (song.UnlockParameters is not { Count: > 0 } parameters) continue;
            var difficulties = new List<int>(parameters.Count);
            foreach (var p in parameters) difficulties.Add((int)p.RealDifficulty);
            all.Add(new SongAvailabilityData(song.ID, difficulties));
        }
        return all;
    }

    public List<SongData>.Enumerator GetEnumerator() => Songs.GetEnumerator();
    IEnumerator<SongData> IEnumerable<SongData>.GetEnumerator() => Songs.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => Songs.GetEnumerator();
}

/// <summary>Song difficulties played in order, such as the first battles.</summary>
public sealed class SongDifficultyListData
{
    public List<SongVisualDifficultyPair> Songs { get; init; } = [];
}

/// <summary>An authored list of texts, such as the general fun-fact keys.</summary>
public sealed class StringListData
{
    public List<string> Values { get; init; } = [];
}
