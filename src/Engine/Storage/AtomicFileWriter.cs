namespace Riffmarch.Engine.Storage;

/// <summary>
/// Replaces a file in one step: the new bytes go to a temp beside it ("name" + the temp suffix), are flushed to disk and
/// renamed over it, so a crash leaves either the old file or the new one. A temp that fails on the way is deleted; one
/// left by a killed run is removed by <see cref="RemoveLeftover"/> when its file is next opened.
/// </summary>
/// <param name="fileSystem">The disk operations; the real disk when null.</param>
/// <param name="tempSuffix">Appended to the file's name to name its temp.</param>
/// <param name="tempNotRemoved">Told the temp and the error when a failed temp cannot be deleted.</param>
public sealed class AtomicFileWriter(ISaveFileSystem? fileSystem = null, string tempSuffix = AtomicFileWriter.DefaultTempSuffix,
    Action<string, Exception>? tempNotRemoved = null)
{
    public const string DefaultTempSuffix = ".tmp";

    private readonly ISaveFileSystem _files = fileSystem ?? DiskSaveFileSystem.Instance;

    public string TempOf(string path) => path + tempSuffix;

    /// <summary>Replaces the file with the bytes; on failure the old file is untouched and the error is thrown.</summary>
    public void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = TempOf(path);
        try
        {
            var stream = _files.CreateTemp(temp);
            try
            {
                stream.Write(bytes);
            }
            catch
            {
                stream.Dispose();
                throw;
            }
            Seal(stream, temp, path);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }

    /// <summary>Replaces the file with its temp, which the caller filled and closed (a streamed download).</summary>
    public void Commit(string path)
    {
        var temp = TempOf(path);
        try
        {
            Seal(_files.OpenWrite(temp), temp, path);
        }
        catch
        {
            Discard(temp);
            throw;
        }
    }

    /// <summary>Deletes a temp an interrupted write left: its rename never happened, so it is never the real file.</summary>
    public void RemoveLeftover(string path)
    {
        var temp = TempOf(path);
        if (_files.Exists(temp)) _files.Delete(temp);
    }

    // Renamed before its bytes reach the disk, a crash could leave the new name over a torn file.
    private void Seal(Stream stream, string temp, string path)
    {
        using (stream) _files.Flush(stream);
        _files.Rename(temp, path);
    }

    private void Discard(string temp)
    {
        try
        {
            if (_files.Exists(temp)) _files.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            tempNotRemoved?.Invoke(temp, e);
        }
    }
}
