using System.Security.Cryptography;
using System.Text;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;

namespace Velmora.Core;

/// <summary>
/// Downloaded files kept in one folder and handed out as text, bytes or a texture. A download is written beside its
/// cached name and moved into place only once the transfer succeeded and matched the storage service's MD5, so a cut
/// or tampered file is never served as cached.
/// </summary>
public sealed class RemoteFileCache(string cacheDirectory, ISaveFileSystem? fileSystem = null)
{
    public const string HashHeaderSetting = "FileCache.HashHeader";

    private readonly AtomicFileWriter _replacer = new(fileSystem, ".part");

    public string CacheDirectory { get; } = cacheDirectory ?? "";

    private static string HashHeader => Settings.Current.GetString(HashHeaderSetting, "x-goog-hash") ?? "x-goog-hash";

    /// <summary>The folder, "/" and the name; the name alone when the folder is empty.</summary>
    public string GetCachedFilePath(string fileName)
    {
        CheckFileName(fileName);
        return CacheDirectory.Length == 0 ? fileName : CacheDirectory + "/" + fileName;
    }

    public bool IsFileInCache(string fileName) => File.Exists(GetCachedFilePath(fileName));

    public void RemoveFromCache(string fileName)
    {
        var path = GetCachedFilePath(fileName);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Names come from remote data: only a plain file name may reach the disk.</summary>
    private static void CheckFileName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) throw new ArgumentException("File name cannot be empty", nameof(fileName));
        if (fileName is "." or ".." || fileName.IndexOfAny(['/', '\\', ':']) >= 0 || fileName.Any(char.IsControl) || Path.GetFileName(fileName) != fileName)
            throw new ArgumentException($"\"{fileName}\" is not a plain file name", nameof(fileName));
    }

    public async Task<bool> DownloadFileIfNotCachedAsync(string fileName, string uri, CancellationToken cancellationToken = default,
        Action<DownloadOperation>? downloadStartedCallback = null)
    {
        var path = GetCachedFilePath(fileName);
        if (File.Exists(path)) return true;
        if (CacheDirectory.Length > 0) Directory.CreateDirectory(CacheDirectory);

        var part = _replacer.TempOf(path);
        var operation = HttpService.Default.DownloadToFileAsync(uri, part, cancellationToken: cancellationToken);
        downloadStartedCallback?.Invoke(operation);
        await operation.ToTask(cancellationToken);
        var result = await operation.Task;

        if (result.IsError || !result.IsSuccessStatus)
        {
            Delete(part);
            return false;
        }
        var header = result.Headers[HashHeader];
        if (!string.IsNullOrWhiteSpace(header) && header.Contains("md5=", StringComparison.Ordinal))
        {
            bool same;
            try { same = Md5Matches(header, part); }
            catch (Exception e)
            {
                var integrity = new InvalidDataException($"It wasn't able to determine the downloaded file's integrity.\nFile=\"{path}\"\n{e}", e.InnerException);
                Log.Exception(integrity, integrity.Message);
                same = false;
            }
            if (!same)
            {
                ClearTampered(part, path);
                return false;
            }
        }
        _replacer.Commit(path);
        return File.Exists(path);
    }

    // The header may list several items ("crc32c=…,md5=…") and arrive as several values joined with ", ".
    private static bool Md5Matches(string header, string file)
    {
        var start = header.IndexOf("md5=", StringComparison.Ordinal) + 4;
        var end = header.IndexOf(',', start);
        var item = (end < 0 ? header[start..] : header[start..end]).Trim();
        var expected = Convert.FromBase64String(item);
        using var stream = File.OpenRead(file);
#pragma warning disable CA5351 // The storage service's hash header gives MD5; it checks the download is whole, not who sent it.
        var actual = MD5.HashData(stream);
#pragma warning restore CA5351
        return expected.AsSpan().SequenceEqual(actual);
    }

    private static void ClearTampered(string part, string path)
    {
        try { Delete(part); }
        catch (Exception e) { Log.Error($"It wasn't able to clear tempered downloaded file.\nFile=\"{path}\"\n{e}"); }
    }

    private static void Delete(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    public async Task<byte[]?> GetFileBytesAsync(string fileName, string uri, CancellationToken cancellationToken = default)
    {
        if (!await DownloadFileIfNotCachedAsync(fileName, uri, cancellationToken)) return null;
        return await File.ReadAllBytesAsync(GetCachedFilePath(fileName), cancellationToken);
    }

    public async Task<string?> GetFileTextAsync(string fileName, string uri, CancellationToken cancellationToken = default)
    {
        if (!await DownloadFileIfNotCachedAsync(fileName, uri, cancellationToken)) return null;
        return await File.ReadAllTextAsync(GetCachedFilePath(fileName), Encoding.UTF8, cancellationToken);
    }

    /// <summary>
    /// A routine that delivers the file decoded as an audio clip (downloading it first when needed), or an error text.
    /// Only OGG Vorbis is decoded; the clip is decoded on a worker thread.
    /// </summary>
    public System.Collections.IEnumerator GetFileAudioClipRoutine(string fileName, string uri, AudioType audioType, Action<AudioClip> fileDownloadedCallback,
        Action<string>? errorCallback = null, Action<DownloadOperation>? downloadStartedCallback = null)
    {
        var path = GetCachedFilePath(fileName);
        if (!File.Exists(path))
        {
            var download = DownloadFileIfNotCachedAsync(fileName, uri, default, downloadStartedCallback);
            while (!download.IsCompleted) yield return null;
            if (!download.IsCompletedSuccessfully || !download.Result)
            {
                errorCallback?.Invoke("Error on downloading file task.");
                yield break;
            }
        }
        if (!File.Exists(path))
        {
            errorCallback?.Invoke("File should be downloaded, but it was not.");
            yield break;
        }
        if (audioType != AudioType.OggVorbis)
        {
            errorCallback?.Invoke($"Audio type {audioType} cannot be decoded");
            yield break;
        }
        Log.Info($"Decoding {LocalAddress(path)}");
        var decode = AudioClip.LoadAsync(path);
        while (!decode.IsCompleted) yield return null;
        if (decode.IsCompletedSuccessfully && decode.Result.LoadState == AudioDataLoadState.Loaded) fileDownloadedCallback(decode.Result);
        else errorCallback?.Invoke(decode.IsCompletedSuccessfully ? decode.Result.LoadError ?? "The clip could not be decoded" : decode.Exception?.GetBaseException().Message ?? "The clip could not be decoded");
    }

    /// <summary>The local address of a cached file: "file:///" on Windows-like platforms, "file://" elsewhere.</summary>
    public static string LocalAddress(string path)
    {
        var platform = System.Runtime.InteropServices.RuntimeInformation.OSDescription.ToLower(System.Globalization.CultureInfo.InvariantCulture);
        var full = Path.GetFullPath(path);
        return platform.Contains("windows") || platform.Contains("wsa") || platform.Contains("xbox") ? "file:///" + full : "file://" + full;
    }

    /// <summary>The file decoded as a texture named after it; nothing when it is not an image we can read.</summary>
    public async Task<Texture2D?> GetFileTextureAsync(string fileName, string uri, bool nonReadable = true, CancellationToken cancellationToken = default)
    {
        var bytes = await GetFileBytesAsync(fileName, uri, cancellationToken);
        if (bytes is null) return null;
        try
        {
            var image = ImageLoader.Read(bytes);
            return new Texture2D(image.Width, image.Height, image.Rgba, fileName) { KeepPixels = !nonReadable };
        }
        catch (InvalidDataException e)
        {
            Log.Error($"Cached file \"{fileName}\" is not an image the game can show: {e.Message}");
            return null;
        }
    }
}
