namespace Riffmarch.Engine.Storage;

/// <summary>Every failure of the save store names the file and, where there is one, the tag.</summary>
public class SaveStoreException : Exception
{
    public SaveStoreException(string file, string? tag, string message, Exception? inner = null)
        : base(Describe(file, tag, message), inner)
    {
        File = file;
        Tag = tag;
    }

    public string File { get; }
    public string? Tag { get; }

    private static string Describe(string file, string? tag, string message) =>
        tag is null ? $"Save file \"{file}\": {message}" : $"Save file \"{file}\", tag \"{tag}\": {message}";
}

/// <summary>The tag (or, with no tag, the whole file) is not stored.</summary>
public sealed class SaveTagNotFoundException(string file, string? tag)
    : SaveStoreException(file, tag, tag is null ? "the file does not exist" : "the tag is not stored");

/// <summary>The tag holds another type than the one asked for.</summary>
public sealed class SaveTypeMismatchException(string file, string tag, string storedType, string requestedType)
    : SaveStoreException(file, tag, $"stored as {storedType}, read as {requestedType}")
{
    public string StoredType { get; } = storedType;
    public string RequestedType { get; } = requestedType;
}

/// <summary>A record type with no registered serializer, on reading or writing.</summary>
public sealed class SaveUnknownRecordException(string file, string? tag, string recordName)
    : SaveStoreException(file, tag, $"no serializer is registered for the record \"{recordName}\"")
{
    public string RecordName { get; } = recordName;
}

public enum SaveDamage
{
    BadMagic,
    UnknownVersion,
    Checksum,
    Truncated,
    LengthPastEnd,
    DoesNotDecrypt,
    Malformed,
}

/// <summary>The file's bytes are not a whole, readable store file; nothing in it is trusted.</summary>
public sealed class SaveFileDamagedException(string file, string? tag, SaveDamage reason, string detail, Exception? inner = null)
    : SaveStoreException(file, tag, $"the file is damaged ({Describe(reason)}: {detail})", inner)
{
    public SaveDamage Reason { get; } = reason;

    public static string Describe(SaveDamage reason) => reason switch
    {
        SaveDamage.BadMagic => "bad magic",
        SaveDamage.UnknownVersion => "unknown version",
        SaveDamage.Checksum => "checksum mismatch",
        SaveDamage.Truncated => "truncated",
        SaveDamage.LengthPastEnd => "a length runs past the end",
        SaveDamage.DoesNotDecrypt => "a value does not decrypt",
        _ => "malformed content",
    };
}

/// <summary>The file could not be written; the previous file and the cache are as they were.</summary>
public sealed class SaveWriteException(string file, Exception inner)
    : SaveStoreException(file, null, $"could not be written ({inner.Message})", inner);
