using Riffmarch.Engine.Core;

namespace Riffmarch.Songs;

/// <summary>The loaded song pack: every song record and the lists the menus and the tutorial draw from.</summary>
public sealed class SongCatalogue : IDisposable
{
    public const string SongsFile = "data/songs.json";
    public const string ListsFile = "data/song-lists.json";
    public const string TutorialFile = "data/tutorial-songs.json";

    private static readonly object Gate = new();
    private static SongCatalogue? _current;

    public static SongCatalogue Empty => new();

    /// <summary>The game's catalogue, loaded from the assets folder on first use; set null to read it again.</summary>
    public static SongCatalogue? Current
    {
        get
        {
            lock (Gate) return _current ??= SongCatalogueLoader.Load(AppPaths.AssetsFolder);
        }
        set
        {
            lock (Gate) _current = value;
        }
    }

    public Dictionary<string, SongGenericData> Generics { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Every loaded song record, in the order of the songs file.</summary>
    public List<SongData> AllSongs { get; init; } = [];

    public SongListData Catalogue { get; init; } = new("catalogue");
    public SongListData Menu { get; init; } = new("menu");
    public SongDifficultyListData FirstBattles { get; init; } = new();
    public StringListData FunFacts { get; init; } = new();

    /// <summary>Tutorial battle step to song id.</summary>
    public SortedDictionary<int, int> TutorialSongs { get; init; } = [];

    /// <summary>Frees the covers it decoded; the game's catalogue lives as long as the process.</summary>
    public void Dispose()
    {
        foreach (var generic in Generics.Values) generic.Cover?.Dispose();
    }
}
