/*
 * Splits a save address into file name, optional tag and encryption flag, and refuses any other
 * form with an ArgumentException. The file name is checked before the query is looked at.
 */
namespace Riffmarch.Engine.Storage;

/// <summary>
/// "file", "file?tag=T" or "file?encrypt=true&amp;tag=T"; the tag is everything after "tag=".
/// </summary>
public readonly record struct SaveAddress(string File, string? Tag, bool Encrypt)
{
    private const string TagPrefix = "tag=";
    private const string EncryptedTagPrefix = "encrypt=true&tag=";

    public static SaveAddress Parse(string identifier)
    {
        ArgumentNullException.ThrowIfNull(identifier);
        var q = identifier.IndexOf('?');
        if (q < 0) return new SaveAddress(CheckFileName(identifier, identifier), null, false);
        var file = CheckFileName(identifier[..q], identifier);
        var query = identifier.AsSpan(q + 1);
        string tag;
        bool encrypt;
        // The order of the parts is fixed and case matters: "a?tag=x&encrypt=true" is an
        // unencrypted tag named "x&encrypt=true".
        if (query.StartsWith(EncryptedTagPrefix, StringComparison.Ordinal))
        {
            tag = query[EncryptedTagPrefix.Length..].ToString();
            encrypt = true;
        }
        else if (query.StartsWith(TagPrefix, StringComparison.Ordinal))
        {
            tag = query[TagPrefix.Length..].ToString();
            encrypt = false;
        }
        else throw new ArgumentException($"The save address \"{identifier}\" is neither \"file\", \"file?tag=T\" nor \"file?encrypt=true&tag=T\".", nameof(identifier));
        if (tag.Length == 0) throw new ArgumentException($"The save address \"{identifier}\" has an empty tag.", nameof(identifier));
        return new SaveAddress(file, tag, encrypt);
    }

    /// <summary>Refuses anything that could leave the saves folder.</summary>
    public static string CheckFileName(string name, string identifier)
    {
        // Separators and the colon are tested by hand because the invalid characters differ by
        // platform; on Unix that list has neither the backslash nor the colon. The ".." test also
        // refuses harmless names such as "a..b".
        if (string.IsNullOrWhiteSpace(name)
            || name.Contains('/') || name.Contains('\\') || name.Contains("..", StringComparison.Ordinal)
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Path.IsPathRooted(name) || name.Contains(':'))
            throw new ArgumentException($"The save address \"{identifier}\" does not name a plain file in the saves folder.", nameof(identifier));
        return name;
    }
}
