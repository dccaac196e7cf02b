/*
 * Holds typed preferences in memory and mirrors them to one JSON file. The constructor loads the
 * file once; after that reads and writes touch only the inherited dictionary until Save rewrites
 * the whole file through the atomic writer. Loading first clears an interrupted write's temp, then
 * parses strictly, and any damage empties the store and moves the file aside. WriteJson and Parse
 * must agree on the three section names and on how each type is written.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Storage;

/// <summary>
/// Preferences kept in a JSON file ("int", "float" and "string" sections). Written whole and atomically on
/// <see cref="Save"/>; a file that does not parse is set aside as "name.bad" and the store starts empty.
/// </summary>
public sealed class FilePreferenceStore : PreferenceValues
{
    public const string FileName = "prefs.json";

    private readonly ISaveFileSystem _files;
    private readonly AtomicFileWriter _replacer;

    public FilePreferenceStore(string path, ISaveFileSystem? fileSystem = null)
    {
        // Made absolute once, so a later change of the working directory does not move the file.
        Path = System.IO.Path.GetFullPath(path);
        _files = fileSystem ?? DiskSaveFileSystem.Instance;
        _replacer = new AtomicFileWriter(_files);
        Load();
    }

    public string Path { get; }

    /// <summary>Writes the file; a failure is logged and the values stay in memory for the next try.</summary>
    public override void Save()
    {
        var bytes = new ArrayBufferWriter<byte>();
        // The writer is disposed before the bytes are used, because disposing flushes the JSON it
        // still buffers. The text is complete in memory before the disk is touched.
        using (var json = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
            WriteJson(json);
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder)) _files.CreateFolder(folder);
            _replacer.Write(Path, bytes.WrittenSpan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Could not write the preferences to {Path}: {e.Message}");
        }
    }

    private void WriteJson(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        WriteSection<int>(json, "int", (w, v) => w.WriteNumberValue(v));
        WriteSection<float>(json, "float", (w, v) =>
        {
            // JSON has no NaN or infinities; those travel as text.
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteStringValue(v.ToString(CultureInfo.InvariantCulture));
        });
        WriteSection<string>(json, "string", (w, v) => w.WriteStringValue(v));
        json.WriteEndObject();
    }

    /// <summary>
    /// Picks the values whose boxed type is exactly T, so each key lands in the one section that
    /// matches its type. A section without values is still written, as an empty object.
    /// </summary>
    private void WriteSection<T>(Utf8JsonWriter json, string name, Action<Utf8JsonWriter, T> write)
    {
        json.WriteStartObject(name);
        foreach (var (key, value) in Values)
        {
            if (value is not T typed) continue;
            json.WritePropertyName(key);
            write(json, typed);
        }
        json.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            _replacer.RemoveLeftover(Path);
            // A missing file is a normal first run and leaves the store empty without a log entry.
            if (!_files.Exists(Path)) return;
            bytes = _files.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read the preferences {Path}: {e.Message}; starting empty.");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Parse fills the dictionary as it reads, so a failure halfway leaves earlier entries
            // behind; they are dropped to start truly empty.
            Values.Clear();
            try
            {
                // An earlier bad file is evidence too: each one keeps a name of its own.
                var aside = Path + ".bad";
                // Tries "prefs.json.bad", then "prefs.json.bad-2", "prefs.json.bad-3" and so on
                // until neither a file nor a folder has the name. Moving the damaged file also
                // keeps the next Save from replacing it.
                for (var n = 2; _files.Exists(aside) || _files.FolderExists(aside); n++) aside = $"{Path}.bad-{n}";
                _files.Rename(Path, aside);
                Log.Error($"The preferences file {Path} is damaged ({e.Message}); it was kept as {aside} and the preferences start empty.");
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The preferences file {Path} is damaged ({e.Message}) and could not be set aside ({move.Message}); the preferences start empty.");
            }
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"\"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                // Each arm is boxed as its own type only because int, float and string share no
                // common type. Without the text arm, ints would widen to float and GetInt would no
                // longer find them. A number that does not fit, such as 1.5 under "int", throws
                // and makes Load treat the whole file as damaged.
                Values[p.Name] = section.Name switch
                {
                    "int" => p.Value.GetInt32(),
                    "float" => p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle(),
                    "string" => p.Value.GetString() ?? throw new JsonException($"\"{p.Name}\" is not text"),
                    _ => throw new JsonException($"unknown section \"{section.Name}\""),
                };
            }
        }
    }
}
