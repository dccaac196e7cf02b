using System.Collections;
using System.Net;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Routines;
using Velmora.Core;
using RemoteService = Velmora.RemoteConfig.RemoteConfigManager;

namespace Riffmarch.Songs;

/// <summary>A rejected downloaded clip; logged, never thrown.</summary>
public sealed class RemoteSongException : Exception
{
    public RemoteSongException() { }
    public RemoteSongException(string message) : base(message) { }
    public RemoteSongException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>
/// Delivers a song's clip: the built-in one when it is final, else the file downloaded into the song cache (the
/// built-in clip while it is not there, and whenever the download or the file fails). One download per file is in
/// flight at a time, and every request for that file shares it.
/// </summary>
public sealed class RemoteSongManager : AMonoSingleton<RemoteSongManager>
{
    public const string ShortBaseUrlSetting = "Songs.ShortBaseUrl";
    public const string FullBaseUrlSetting = "Songs.FullBaseUrl";
    public const string UriShortSongsKey = "uri_short_songs";
    public const string UriFullSongsKey = "uri_full_songs";
    private const string _builtInUriShortSongs = "https://api.riffmarch.invalid/short-songs/";
    private const string _builtInUriFullSongs = "https://api.riffmarch.invalid/full-songs/";
    private const string _shortSongsFolder = "short-songs";
    private const string _fullSongsFolder = "full-songs";
    private const string _remoteSongExtension = ".ogg";
    private const AudioType _remoteSongAudioType = AudioType.OggVorbis;

    private static readonly Dictionary<string, SharedDownload> InFlight = new(StringComparer.Ordinal);
    private static RemoteFileCache? _shortCache;
    private static RemoteFileCache? _fullCache;
    private static string? _dataFolder;

    private sealed class SharedDownload(Task<bool> task)
    {
        public Task<bool> Task { get; } = task;
        public DownloadOperation? Operation { get; set; }
        public event Action<DownloadOperation>? Started;
        public void OnStarted(DownloadOperation operation)
        {
            Operation = operation;
            Started?.Invoke(operation);
        }
    }

    public static RemoteFileCache RemoteFileCacheShortSongs => _shortCache ??= new RemoteFileCache(CacheFolder(_shortSongsFolder));
    public static RemoteFileCache RemoteFileCacheFullSongs => _fullCache ??= new RemoteFileCache(CacheFolder(_fullSongsFolder));

    private static string CacheFolder(string name) => Path.Combine(_dataFolder ?? AppPaths.DataFolder, "songs", name);

    /// <summary>Makes the caches again under the given data folder, or the game's when none is given.</summary>
    public static void ResetCaches(string? dataFolder = null)
    {
        _dataFolder = dataFolder;
        _shortCache = null;
        _fullCache = null;
    }

    /// <summary>How many downloads are in flight now.</summary>
    public static int DownloadsInFlight => InFlight.Count;

    public static string UriShortSongs => BaseUrl(UriShortSongsKey, ShortBaseUrlSetting, _builtInUriShortSongs);
    public static string UriFullSongs => BaseUrl(UriFullSongsKey, FullBaseUrlSetting, _builtInUriFullSongs);

    public static RemoteFileCache CacheOf(SongData song) => song.SongType == SongType.Full ? RemoteFileCacheFullSongs : RemoteFileCacheShortSongs;

    /// <summary>The remote file name with its extension made ".ogg" (added when it has none).</summary>
    public static string GetRemoteSongFileName(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var name = song.GenericData.RemoteFileName ?? "";
        var dot = name.LastIndexOf('.');
        var stem = dot > 0 && name.IndexOfAny(['/', '\\'], dot) < 0 ? name[..dot] : name;
        return stem + _remoteSongExtension;
    }

    /// <summary>The base URL of the song's length and the file name as one escaped path segment.</summary>
    public static string GetRemoteSongUri(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var baseUrl = song.SongType == SongType.Full ? UriFullSongs : UriShortSongs;
        return baseUrl + Uri.EscapeDataString(GetRemoteSongFileName(song));
    }

    // Remote data chooses where every download goes: only https, or http to this machine, ending in "/".
    private static string BaseUrl(string key, string setting, string builtIn)
    {
        var fallback = Settings.Current.GetString(setting, builtIn) ?? builtIn;
        if (!IsSafeBase(fallback))
        {
            Log.Error($"Setting \"{setting}\" = \"{fallback}\" is not an https address ending in \"/\"; \"{builtIn}\" is used");
            fallback = builtIn;
        }
        var value = RemoteService.Instance.GetString(key, fallback);
        if (value == fallback || value is null) return fallback;
        if (IsSafeBase(value)) return value;
        Log.Error($"Remote value \"{key}\" = \"{value}\" is not an https address (or http to this machine) ending in \"/\"; \"{fallback}\" is used");
        return fallback;
    }

    public static bool IsSafeBase(string? url)
    {
        if (string.IsNullOrEmpty(url) || !url.EndsWith('/') || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (!string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>Starts the delivery on the manager's object; see <see cref="GetAudioClipForSongRoutine"/>.</summary>
    public Routine GetAudioClipForSong(SongData song, Action<AudioClip> audioClipCallback, Action<DownloadOperation>? downloadStartedCallback = null,
        Action? onErrorCallback = null, bool forceHighQuality = false) =>
        StartRoutine(GetAudioClipForSongRoutine(song, audioClipCallback, downloadStartedCallback, onErrorCallback, forceHighQuality));

    /// <summary>
    /// Delivers one clip through <paramref name="audioClipCallback"/>, or calls <paramref name="onErrorCallback"/> when
    /// none can be had. Stopping the routine stops only this request: a download it waits for goes on for the others.
    /// </summary>
    public static IEnumerator GetAudioClipForSongRoutine(SongData song, Action<AudioClip> audioClipCallback, Action<DownloadOperation>? downloadStartedCallback = null,
        Action? onErrorCallback = null, bool forceHighQuality = false)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(audioClipCallback);
        var builtIn = BuiltInClip(song);
        if (builtIn is not null && song.IsSongClipHighQuality)
        {
            audioClipCallback(builtIn);
            yield break;
        }
        var cache = CacheOf(song);
        var fileName = GetRemoteSongFileName(song);
        if (!TryCachedPath(cache, fileName, out _))
        {
            Fail(song, builtIn, audioClipCallback, onErrorCallback);
            yield break;
        }
        if (!(cache.IsFileInCache(fileName) || builtIn is null || forceHighQuality))
        {
            audioClipCallback(builtIn);
            yield break;
        }

        if (!cache.IsFileInCache(fileName))
        {
            var download = Download(cache, fileName, GetRemoteSongUri(song), downloadStartedCallback);
            yield return download;
            if (!download.IsCompletedSuccessfully || !download.Result)
            {
                ErrorStep(song, cache, fileName, "Error on downloading file task.", builtIn, audioClipCallback, onErrorCallback);
                yield break;
            }
        }

        AudioClip? clip = null;
        string? error = null;
        var finished = false;
        yield return cache.GetFileAudioClipRoutine(fileName, GetRemoteSongUri(song), _remoteSongAudioType,
            c => { clip = c; finished = true; }, e => { error = e; finished = true; });
        if (!finished) error ??= "The clip routine ended without a clip or an error.";
        if (error is not null)
        {
            ErrorStep(song, cache, fileName, error, builtIn, audioClipCallback, onErrorCallback);
            yield break;
        }
        SuccessStep(song, cache, fileName, clip, builtIn, audioClipCallback, onErrorCallback);
    }

    private static void SuccessStep(SongData song, RemoteFileCache cache, string fileName, AudioClip? clip, AudioClip? builtIn,
        Action<AudioClip> deliver, Action? onError)
    {
        if (clip is null)
        {
            Remove(cache, fileName);
            clip = builtIn;
            var e = new RemoteSongException("GetFileAudioClipRoutine returned a null AudioClip");
            Log.Exception(e, $"{e.Message} (song {song.ID}, \"{fileName}\")");
        }
        else if (song.Length - clip.Length > 1f)
        {
            Remove(cache, fileName);
            var e = new RemoteSongException("GetFileAudioClipRoutine returned an AudioClip with incompatible length");
            Log.Exception(e, $"{e.Message} (song {song.ID}, \"{fileName}\": {clip.Length:0.###} s for {song.Length:0.###} s)");
            clip = builtIn;
        }
        if (clip is not null) deliver(clip);
        else onError?.Invoke();
    }

    private static void ErrorStep(SongData song, RemoteFileCache cache, string fileName, string error, AudioClip? builtIn, Action<AudioClip> deliver, Action? onError)
    {
        Log.Error($"Song {song.ID} \"{fileName}\": {error}");
        Remove(cache, fileName);
        Fail(song, builtIn, deliver, onError);
    }

    private static void Fail(SongData song, AudioClip? builtIn, Action<AudioClip> deliver, Action? onError)
    {
        if (builtIn is not null)
        {
            Log.Info($"Song {song.ID}: the built-in clip is played");
            deliver(builtIn);
        }
        else onError?.Invoke();
    }

    /// <summary>Whether the song's file is in its cache now (false for a name the cache refuses).</summary>
    public static bool IsCached(SongData song)
    {
        var cache = CacheOf(song);
        var fileName = GetRemoteSongFileName(song);
        return TryCachedPath(cache, fileName, out _) && cache.IsFileInCache(fileName);
    }

    /// <summary>Fetches the song's file into the cache unless it is built in at final quality; delivers nothing.</summary>
    public static IEnumerator DownloadSong(SongData song)
    {
        ArgumentNullException.ThrowIfNull(song);
        if (song.SongClipFile is not null && song.IsSongClipHighQuality) yield break;
        var cache = CacheOf(song);
        var fileName = GetRemoteSongFileName(song);
        if (!TryCachedPath(cache, fileName, out _) || cache.IsFileInCache(fileName)) yield break;
        var download = Download(cache, fileName, GetRemoteSongUri(song), null);
        yield return download;
        if (download.IsFaulted) Log.Exception(download.Exception!.GetBaseException(), $"Song {song.ID}: the download of \"{fileName}\" failed");
        else if (download.IsCompletedSuccessfully && !download.Result) Log.Warning($"Song {song.ID}: \"{fileName}\" could not be downloaded");
    }

    /// <summary>
    /// The one download of a file: a request for a file already on its way joins it. It takes the quit token, not a
    /// requester's, so one requester giving up never cuts another's download.
    /// </summary>
    private static Task<bool> Download(RemoteFileCache cache, string fileName, string uri, Action<DownloadOperation>? started)
    {
        var key = cache.GetCachedFilePath(fileName);
        if (InFlight.TryGetValue(key, out var shared))
        {
            if (started is not null)
            {
                if (shared.Operation is { } running) started(running);
                else shared.Started += started;
            }
            return shared.Task;
        }
        var source = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        shared = new SharedDownload(source.Task);
        if (started is not null) shared.Started += started;
        InFlight[key] = shared;
        Log.Info($"Downloading \"{fileName}\" into {cache.CacheDirectory}");
        Run(cache, fileName, uri, shared, source, key).Forget();
        return source.Task;
    }

    private static async Task Run(RemoteFileCache cache, string fileName, string uri, SharedDownload shared, TaskCompletionSource<bool> source, string key)
    {
        try
        {
            var ok = await cache.DownloadFileIfNotCachedAsync(fileName, uri, ApplicationUtils.QuitCancellationToken, shared.OnStarted);
            source.TrySetResult(ok);
        }
        catch (OperationCanceledException)
        {
            source.TrySetResult(false);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"The download of \"{fileName}\" failed");
            source.TrySetResult(false);
        }
        finally
        {
            InFlight.Remove(key);
        }
    }

    // A name the cache refuses (a path, a control character) is a failed download, never an escape from the folder.
    private static bool TryCachedPath(RemoteFileCache cache, string fileName, out string path)
    {
        try
        {
            path = cache.GetCachedFilePath(fileName);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error($"Song file name refused: {e.Message}");
            path = "";
            return false;
        }
    }

    private static void Remove(RemoteFileCache cache, string fileName)
    {
        try { cache.RemoveFromCache(fileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Cached song \"{fileName}\" could not be removed: {e.Message}"); }
    }

    private static AudioClip? BuiltInClip(SongData song)
    {
        var clip = song.SongClip;
        // Decoded on a worker thread, so whoever plays it later does not stall the frame.
        clip?.StartBackgroundLoad();
        return clip;
    }
}
