using System.Collections;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;

namespace Riffmarch.Songs;

/// <summary>
/// Fetches ahead, one file at a time, the audio of every available short song and then of every menu song, so that
/// playing them later needs no wait. Each fetch runs on the manager and is awaited before the next.
/// </summary>
public sealed class RemoteSongDownloader : Component
{
    public SongAvailabilityManager? _songAvailabilityManager;
    public SongListData? _allSongs;
    public SongListData? _menuSongs;

    /// <summary>True once the prefetch has asked for every file.</summary>
    public bool IsFinished { get; private set; }

    protected override void Start() => StartRoutine(Prefetch(), nameof(Prefetch));

    private IEnumerator Prefetch()
    {
        var manager = RemoteSongManager.Instance;
        if (manager is null || _songAvailabilityManager is null)
        {
            IsFinished = true;
            yield break;
        }
        int asked = 0, fetched = 0, final = 0;
        if (_allSongs is not null)
        {
            foreach (var song in _allSongs)
            {
                if (song.SongType != SongType.Short || song.UnlockParameters is not { } parameters) continue;
                foreach (var parameter in parameters)
                {
                    if (!_songAvailabilityManager.IsSongAvailable(song, parameter)) continue;
                    yield return Fetch(manager, song);
                }
            }
        }
        if (_menuSongs is not null)
        {
            foreach (var song in _menuSongs) yield return Fetch(manager, song);
        }
        Log.Info($"Song prefetch: {asked} asked, {fetched} fetched, {final} built in at final quality");
        IsFinished = true;

        IEnumerator Fetch(RemoteSongManager on, SongData song)
        {
            asked++;
            if (song.SongClipFile is not null && song.IsSongClipHighQuality) final++;
            else if (!RemoteSongManager.IsCached(song)) fetched++;
            yield return on.StartRoutine(RemoteSongManager.DownloadSong(song));
        }
    }
}
