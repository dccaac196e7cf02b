namespace Riffmarch.Engine.Storage;

/// <summary>The disk operations the stores and the atomic writer need; tests put faults and counters in between.</summary>
public interface ISaveFileSystem
{
    void CreateFolder(string path);
    bool Exists(string path);
    byte[] ReadAllBytes(string path);
    /// <summary>Creates (or empties) a file for writing.</summary>
    Stream CreateTemp(string path);
    /// <summary>Opens an existing file for writing without emptying it, so bytes another writer left can be flushed.</summary>
    Stream OpenWrite(string path);
    /// <summary>Pushes everything written to the stream down to the disk.</summary>
    void Flush(Stream stream);
    /// <summary>Moves the file over the destination, replacing it in one step.</summary>
    void Rename(string source, string destination);
    void Delete(string path);
    /// <summary>Whether a folder stands at the path (where a file is expected, it can be neither read nor replaced).</summary>
    bool FolderExists(string path) => Directory.Exists(path);
}

public sealed class DiskSaveFileSystem : ISaveFileSystem
{
    public static readonly DiskSaveFileSystem Instance = new();

    public void CreateFolder(string path) => Directory.CreateDirectory(path);
    public bool Exists(string path) => File.Exists(path);
    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
    public Stream CreateTemp(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 16384);
    public Stream OpenWrite(string path) => new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);

    public void Flush(Stream stream)
    {
        if (stream is FileStream fs) fs.Flush(flushToDisk: true);
        else stream.Flush();
    }

    public void Rename(string source, string destination) => File.Move(source, destination, overwrite: true);
    public void Delete(string path) => File.Delete(path);
}
