/*
 * Carries typed values between callers and save files addressed by file and tag. Save and SaveList
 * encode into the shared _writer, Store wraps the bytes in an entry, encrypted if the address asks
 * for it, and Write puts the whole file on disk or holds it for an open batch. Load and LoadList
 * go through Find and OpenFile, check the stored type, then decode the entry's plain bytes. _cache
 * holds each file's parsed content, its damage or the fact that it is missing, while _held names
 * files whose cached content still has to be written. The raw methods move whole files and accept
 * only bytes that parse. Record types must be registered before values of them are saved or
 * loaded.
 */
using System.Security.Cryptography;
using System.Text;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Storage;

/// <summary>
/// Typed values by file and tag, one file per save under the saves folder. Each file is parsed once and then served
/// from memory; every change is written whole to "name.tmp", flushed and renamed over the file before returning (inside
/// a <see cref="BeginBatch"/>, when the batch ends). Main thread only.
/// </summary>
public sealed class SaveStore : IDisposable
{
    public const string KeySetting = "Saves.Key";
    public const string FolderName = "saves";

    /// <summary>
    /// Both maps are static, so all stores share the registrations. They change together and are
    /// read only under the lock on RecordsByName.
    /// </summary>
    private static readonly Dictionary<string, SaveTypeSerializer> RecordsByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> RecordNames = [];
    private static SaveStore? _current;

    private readonly ISaveFileSystem _files;
    private readonly AtomicFileWriter _replacer;
    private readonly AesGcm _cipher;
    private readonly Dictionary<string, CachedFile> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused by every save, and Store copies the bytes out before the next Reset. A serializer
    /// must not save to the same store while it is writing, as that would reset the buffer under
    /// it.
    /// </summary>
    private readonly SaveWriter _writer = new(1024);
    /// <summary>
    /// Files changed in a batch and not yet written; their current content is in _cache.
    /// </summary>
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    /// <summary>
    /// The number of open batches. They may nest, and only the end of the last one writes.
    /// </summary>
    private int _batches;

    public SaveStore(string folder, byte[] key, ISaveFileSystem? fileSystem = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 32) throw new ArgumentException("The save key must be 256 bits.", nameof(key));
        Folder = Path.GetFullPath(folder);
        _files = fileSystem ?? DiskSaveFileSystem.Instance;
        // Failing to remove a temporary file is only logged, so it does not turn into a save error
        // by itself.
        _replacer = new AtomicFileWriter(_files, tempNotRemoved: (temp, e) =>
            Log.Warning($"Could not remove the unfinished save \"{Path.GetFileName(temp)}\": {e.Message}"));
        _files.CreateFolder(Folder);
        _cipher = new AesGcm(key, SaveFileFormat.AuthTagSize);
    }

    /// <summary>The game's store: "saves" in the data folder, keyed by the save-key setting.</summary>
    public static SaveStore Current
    {
        // Opened on first use and then kept. The setter swaps the store without disposing the one
        // it replaces.
        get => _current ??= Open(AppPaths.DataFolder, Settings.Current);
        set => _current = value;
    }

    public string Folder { get; }

    /// <summary>
    /// When set, nothing reaches the disk: changes are kept in memory only and each file that would have been written
    /// is logged once with this reason (a run that must not change the saves, or an inspection).
    /// </summary>
    public string? ReadOnlyReason { get; set; }

    /// <summary>
    /// Files already reported in read-only mode. Writes and deletions share the set, so a file
    /// whose write was logged is not logged again when it is deleted.
    /// </summary>
    private readonly HashSet<string> _notWritten = new(StringComparer.Ordinal);

    public static SaveStore Open(string dataFolder, Settings settings, ISaveFileSystem? fileSystem = null) =>
        new(Path.Combine(dataFolder, FolderName), KeyOf(settings), fileSystem);

    /// <summary>The key setting when it is a key, else the shipped default's (a typo must not re-key every save).</summary>
    public static byte[] KeyOf(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (TryKey(settings.GetRawString(KeySetting), out var key)) return key;
        // An empty or missing setting also ends up here, since TryKey refuses it. The shipped key
        // is tried before any hashing, because hashing mistyped text would give a key that opens
        // none of the existing saves.
        if (settings.ShippedString(KeySetting) is { } shipped && TryKey(shipped, out key))
        {
            Log.Error($"The setting \"{KeySetting}\" is not 32 bytes of Base64; the shipped default is used.");
            return key;
        }
        // Reached only when neither the setting nor the shipped default is a key.
        return KeyFromSetting(settings.GetRawString(KeySetting));
    }

    private static bool TryKey(string? text, out byte[] key)
    {
        key = new byte[32];
        // The buffer has room for exactly 32 bytes: longer data makes the conversion fail, and
        // shorter data is caught by the count. A 24-character text, for example, holds at most 18
        // bytes and is refused. On false the key's content means nothing.
        return !string.IsNullOrEmpty(text) && Convert.TryFromBase64String(text, key, out var written) && written == 32;
    }

    /// <summary>The setting holds 32 bytes in Base64; any other text is hashed to 256 bits so it still gives a stable key.</summary>
    public static byte[] KeyFromSetting(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error($"The setting \"{KeySetting}\" is missing; saves are encrypted with an empty key.");
            return SHA256.HashData([]);
        }
        if (TryKey(text, out var buffer)) return buffer;
        Log.Warning($"The setting \"{KeySetting}\" is not 32 bytes of Base64; its text is hashed into the key.");
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Makes a record type storable under a stable name; call before the first read.</summary>
    public static void RegisterType<T>(string name, SaveTypeSerializer<T> serializer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(serializer);
        lock (RecordsByName)
        {
            // The same type may register its name again, which replaces the serializer. The check
            // comes before any change, so a refused call leaves both maps as they were.
            if (RecordsByName.TryGetValue(name, out var existing) && existing.RecordType != typeof(T))
                throw new ArgumentException($"The record name \"{name}\" is already taken by {existing.RecordType.Name}.", nameof(name));
            // A type has one name at a time. If it moves from "score" to "result", entries stored
            // as "score" raise SaveUnknownRecordException until some type registers that name
            // again.
            if (RecordNames.TryGetValue(typeof(T), out var oldName) && oldName != name) RecordsByName.Remove(oldName);
            RecordsByName[name] = serializer;
            RecordNames[typeof(T)] = name;
        }
    }

    /// <summary>
    /// Holds back the disk writes of many changes: each file changed before the last open batch ends is written once,
    /// whole, at that end. Reads in between see the changes; a raw read writes its file first.
    /// </summary>
    public WriteBatch BeginBatch()
    {
        _batches++;
        return new WriteBatch(this);
    }

    public sealed class WriteBatch : IDisposable
    {
        private SaveStore? _store;

        internal WriteBatch(SaveStore store) => _store = store;

        /// <summary>Writes the held files; the first write that fails is thrown after the others were tried.</summary>
        public void Dispose()
        {
            // Clearing the field first makes a second Dispose do nothing, so one batch cannot
            // lower the count twice.
            var store = _store;
            _store = null;
            store?.EndBatch();
        }
    }

    private void EndBatch()
    {
        if (--_batches > 0) return;
        SaveStoreException? failed = null;
        // Loops over a copy because WriteHeld removes names from the set.
        foreach (var file in _held.ToArray())
        {
            try { WriteHeld(file); }
            catch (SaveStoreException e) { failed ??= e; }
        }
        if (failed is not null) throw failed;
    }

    private void WriteHeld(string file)
    {
        // Does nothing for a file that is not held, so LoadRaw can call it for any name. The name
        // leaves the set before the write, so a failed write is not tried again later.
        if (!_held.Remove(file)) return;
        if (!_cache.TryGetValue(file, out var cached) || cached.Content is not { } content) return;
        try { WriteBytes(file, SaveFileFormat.Serialize(content)); }
        catch (SaveStoreException)
        {
            // What is on disk is what the next read gets.
            _cache.Remove(file);
            throw;
        }
    }

    public bool Exists(string identifier)
    {
        var address = SaveAddress.Parse(identifier);
        // For a plain file name the cache answers first, so a file held in a batch exists before
        // it is on disk, and a damaged one counts as existing. An uncached file is looked up
        // without being parsed.
        if (address.Tag is null) return _cache.TryGetValue(address.File, out var known) ? known.Content is not null || known.Damage is not null : _files.Exists(PathOf(address.File));
        // Asking for a tag needs the parsed content, so a damaged file throws here instead of
        // giving false.
        var content = OpenFile(address.File, address.Tag);
        return content is not null && content.TryGet(address.Tag, out _);
    }

    public T Load<T>(string identifier)
    {
        var (address, entry) = Find(identifier);
        var (kind, name) = KindOf(typeof(T), address);
        Expect(address, entry, kind, name, typeof(T).Name);
        // Decodes the stored bytes on every call instead of caching the object, so a change to a
        // loaded record reaches the store only through Save.
        var reader = new SaveReader(entry.Plain);
        object? value;
        try
        {
            value = kind == SaveValueKind.Record ? Serializer(address, name!).ReadObject(reader) : SaveFileFormat.ReadBuiltIn(kind, reader);
            // Leftover bytes mean the serializer and the stored layout disagree: if 12 bytes were
            // written and Read takes 8, the 4 that remain are reported.
            if (reader.Remaining != 0) throw new SaveFormatException(SaveDamage.Malformed, $"{reader.Remaining} bytes after the value");
        }
        catch (SaveFormatException e)
        {
            // Fails this call only. The file is not marked as damaged in the cache, so its other
            // tags stay readable.
            throw new SaveFileDamagedException(address.File, address.Tag, e.Reason, e.Message, e);
        }
        return (T)value!;
    }

    public List<T> LoadList<T>(string identifier)
    {
        var (address, entry) = Find(identifier);
        var (kind, name) = ListKindOf(typeof(T), address);
        Expect(address, entry, kind, name, $"list of {typeof(T).Name}");
        var reader = new SaveReader(entry.Plain);
        try
        {
            List<T> list;
            if (kind == SaveValueKind.RecordList)
            {
                var serializer = Serializer(address, name!);
                // The size of a record is not known here, so the count is checked as if each took
                // one byte: 500 records with 40 bytes left are refused before the list is
                // allocated.
                var count = reader.ReadCount(0);
                list = new List<T>(Math.Min(count, reader.Remaining));
                for (var i = 0; i < count; i++) list.Add((T)serializer.ReadObject(reader));
            }
            else list = (List<T>)SaveFileFormat.ReadBuiltIn(kind, reader)!;
            if (reader.Remaining != 0) throw new SaveFormatException(SaveDamage.Malformed, $"{reader.Remaining} bytes after the list");
            return list;
        }
        catch (SaveFormatException e)
        {
            throw new SaveFileDamagedException(address.File, address.Tag, e.Reason, e.Message, e);
        }
    }

    public void Save<T>(T value, string identifier)
    {
        var address = TagAddress(identifier);
        // Caught here for a helpful message; otherwise a list would be looked up as a record type.
        // Other collection types do go to that lookup and fail unless registered.
        if (typeof(T).IsGenericType && typeof(T).GetGenericTypeDefinition() == typeof(List<>))
            throw new ArgumentException($"Lists are saved with SaveList (\"{identifier}\").", nameof(value));
        // The kind comes from T, not from the value, and an unregistered type throws here before
        // the buffer is touched.
        var (kind, name) = KindOf(typeof(T), address);
        _writer.Reset();
        switch (value)
        {
            case int i: _writer.WriteInt32(i); break;
            case long l: _writer.WriteInt64(l); break;
            case float f: _writer.WriteFloat(f); break;
            case bool b: _writer.WriteBool(b); break;
            case Color c: _writer.WriteColor(c); break;
            case DateTime d: _writer.WriteDateTime(d); break;
            default:
                // Null is a valid text and is stored as such, whereas a null record is refused.
                if (kind == SaveValueKind.Text) _writer.WriteString((string?)(object?)value);
                else if (value is null) throw new ArgumentNullException(nameof(value), $"A null record cannot be saved under \"{identifier}\".");
                else Serializer(address, name!).WriteObject(value, _writer);
                break;
        }
        Store(address, kind, name);
    }

    public void SaveList<T>(IEnumerable<T> values, string identifier)
    {
        ArgumentNullException.ThrowIfNull(values);
        var address = TagAddress(identifier);
        var (kind, name) = ListKindOf(typeof(T), address);
        // The count is written before the items, so a plain sequence is first gathered into a
        // list, which also means it is enumerated only once.
        var items = values as IReadOnlyList<T> ?? values.ToList();
        _writer.Reset();
        switch (kind)
        {
            // The cast holds because ListKindOf gives this kind only when T is int; the next two
            // cases rely on the same rule.
            case SaveValueKind.Int32List: _writer.WriteInt32List((IReadOnlyList<int>)items); break;
            case SaveValueKind.Int64List: _writer.WriteInt64List((IReadOnlyList<long>)items); break;
            case SaveValueKind.TextList: _writer.WriteStringList((IReadOnlyList<string?>)items); break;
            default:
                var serializer = Serializer(address, name!);
                // The count and then the records back to back, without sizes, which is the layout
                // LoadList reads.
                _writer.WriteInt32(items.Count);
                foreach (var item in items)
                {
                    // Thrown before Store runs, so the saved list stays as it was; the half-filled
                    // buffer is reset by the next save.
                    if (item is null) throw new ArgumentNullException(nameof(values), $"A list saved under \"{identifier}\" holds a null record.");
                    serializer.WriteObject(item, _writer);
                }
                break;
        }
        Store(address, kind, name);
    }

    /// <summary>Removes one tag, or with a plain file name the whole file (damaged or not).</summary>
    public void Delete(string identifier)
    {
        var address = SaveAddress.Parse(identifier);
        if (address.Tag is null)
        {
            // Without this, the end of an open batch would try to write a file that has just been
            // deleted. Deleting a whole file takes effect at once, even inside a batch.
            _held.Remove(address.File);
            var path = PathOf(address.File);
            try
            {
                // In read-only mode the file stays on disk, but the cache below still marks it as
                // missing, so later reads in this run find it gone.
                if (ReadOnlyReason is { } reason)
                {
                    if (_files.Exists(path) && _notWritten.Add(address.File)) Log.Warning($"\"{address.File}\" is not deleted ({reason})");
                }
                else if (_files.Exists(path)) _files.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SaveWriteException(address.File, e);
            }
            _cache[address.File] = CachedFile.Missing;
            return;
        }
        var content = OpenFile(address.File, address.Tag);
        // A missing file or tag is not an error, and nothing is written.
        if (content is null || !content.TryGet(address.Tag, out _)) return;
        // Removing the last tag still writes the file; only a plain file name deletes it.
        Write(address.File, content.Without(address.Tag));
    }

    /// <summary>Every tag of a file with its type and value, for inspection tools; an empty list for a missing file.</summary>
    public IReadOnlyList<SaveTagInfo> Describe(string file)
    {
        var name = SaveAddress.CheckFileName(file, file);
        // A damaged file throws here. Problems with a single entry are caught in the loop and do
        // not stop the listing.
        var content = OpenFile(name, null);
        if (content is null) return [];
        var result = new List<SaveTagInfo>(content.Entries.Count);
        foreach (var entry in content.Entries)
        {
            object? value;
            try
            {
                var reader = new SaveReader(entry.Plain);
                var address = new SaveAddress(name, entry.Tag, entry.Encrypted);
                value = entry.Kind switch
                {
                    SaveValueKind.Record => Serializer(address, entry.RecordName!).ReadObject(reader),
                    SaveValueKind.RecordList => ReadRecordList(reader, Serializer(address, entry.RecordName!)),
                    _ => SaveFileFormat.ReadBuiltIn(entry.Kind, reader),
                };
            }
            catch (Exception e) when (e is SaveFormatException or SaveStoreException)
            {
                // An unregistered record name or undecodable value becomes a text in place of the
                // value, so the remaining tags are still listed.
                value = $"<unreadable: {e.Message}>";
            }
            result.Add(new SaveTagInfo(entry.Tag, entry.TypeName, entry.Encrypted, value));
        }
        return result;

        // The element type is known only through the serializer, so the records are gathered as
        // objects.
        static List<object> ReadRecordList(SaveReader reader, SaveTypeSerializer serializer)
        {
            var count = reader.ReadCount(0);
            var list = new List<object>();
            for (var i = 0; i < count; i++) list.Add(serializer.ReadObject(reader));
            return list;
        }
    }

    /// <summary>The file's bytes exactly as on disk, damaged or not.</summary>
    public byte[] LoadRaw(string file)
    {
        var name = SaveAddress.CheckFileName(file, file);
        // Only this file is written early; the rest of the batch stays held. With ReadOnlyReason
        // set nothing is written, so the bytes returned lack the changes made in memory.
        WriteHeld(name);
        var path = PathOf(name);
        try
        {
            // A missing file is reported with a null tag, meaning the file itself was not found.
            if (!_files.Exists(path)) throw new SaveTagNotFoundException(name, null);
            return _files.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(name, null, $"could not be read ({e.Message})", e);
        }
    }

    /// <summary>Replaces the file with a whole store file's bytes; anything else is refused and the file is left alone.</summary>
    public void SaveRaw(byte[] bytes, string file)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var name = SaveAddress.CheckFileName(file, file);
        SaveFileContent content;
        try
        {
            // Parsing comes before any change, so refused bytes touch neither the file, the cache
            // nor a held change.
            content = SaveFileFormat.Parse(bytes, _cipher);
        }
        catch (SaveFormatException e)
        {
            throw new SaveFileDamagedException(name, null, e.Reason, e.Message, e);
        }
        _held.Remove(name);
        // Written at once, even inside a batch, and cached only after the write has succeeded.
        WriteBytes(name, bytes);
        _cache[name] = new CachedFile(content, null);
    }

    /// <summary>What the file is on disk (or in memory): missing, intact, damaged or not readable at all.</summary>
    public SaveFileCheck Check(string file)
    {
        var name = SaveAddress.CheckFileName(file, file);
        // A file check does not see a folder, so without this test the folder would be reported as
        // Missing. Files with cached content or damage skip it.
        if ((!_cache.TryGetValue(name, out var known) || known == CachedFile.Missing) && _files.FolderExists(PathOf(name)))
            return new SaveFileCheck(SaveFileCondition.Unreadable, "a folder is in its place", null);
        try
        {
            return OpenFile(name, null) is null ? SaveFileCheck.Missing : SaveFileCheck.Intact;
        }
        catch (SaveFileDamagedException e)
        {
            return new SaveFileCheck(SaveFileCondition.Damaged, e.Message, e.Reason);
        }
        catch (SaveStoreException e)
        {
            // Covers errors such as a locked file or denied access, where the content could not be
            // judged at all. They carry no damage reason.
            return new SaveFileCheck(SaveFileCondition.Unreadable, e.Message, null);
        }
    }

    /// <summary>
    /// Replaces several files with whole store files' bytes, all or none: each is first written complete beside its
    /// file, then all are renamed in; when a rename fails, the files already replaced get their old bytes back.
    /// </summary>
    public void SaveRawAll(IReadOnlyList<(string File, byte[] Bytes)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        // Every file is parsed before the first one is written, so a single bad file leaves all of
        // them untouched.
        var parsed = new List<(string Name, byte[] Bytes, SaveFileContent Content)>(files.Count);
        foreach (var (file, bytes) in files)
        {
            var name = SaveAddress.CheckFileName(file, file);
            try { parsed.Add((name, bytes, SaveFileFormat.Parse(bytes, _cipher))); }
            catch (SaveFormatException e) { throw new SaveFileDamagedException(name, null, e.Reason, e.Message, e); }
        }
        // In read-only mode the disk step is skipped, but the new contents are still served from
        // memory.
        if (ReadOnlyReason is null) ReplaceAll(parsed.Select(p => (p.Name, p.Bytes)).ToList());
        foreach (var (name, _, content) in parsed)
        {
            _held.Remove(name);
            _cache[name] = new CachedFile(content, null);
        }
    }

    /// <summary>
    /// For a file "slot1", the new bytes wait in "slot1.new" and the former ones stand in
    /// "slot1.old" until every file is swapped.
    /// </summary>
    private const string StagedSuffix = ".new", OldSuffix = ".old";

    private void ReplaceAll(List<(string Name, byte[] Bytes)> files)
    {
        // Names whose ".new" file has been written but not yet renamed in; PutBack uses the list
        // to tell how far each file got.
        var staged = new List<string>();
        var swapped = new List<(string Name, bool HadOld)>();
        string current = files[0].Name;
        try
        {
            // The slow writes come first: if the disk fills up here, no existing file has been
            // moved yet.
            foreach (var (name, bytes) in files)
            {
                current = name;
                _replacer.Write(PathOf(name) + StagedSuffix, bytes);
                staged.Add(name);
            }
            foreach (var (name, _) in files)
            {
                current = name;
                var path = PathOf(name);
                var hadOld = _files.Exists(path);
                if (hadOld) _files.Rename(path, path + OldSuffix);
                // Recorded between the two renames. If the second one fails, the old file has
                // already been moved aside and PutBack must know to return it.
                swapped.Add((name, hadOld));
                _files.Rename(path + StagedSuffix, path);
                staged.Remove(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            PutBack(swapped, staged);
            throw new SaveWriteException(current, e);
        }
        // The old bytes go only once every rename has succeeded, since they are what PutBack
        // restores from. A failure to remove them is just logged.
        foreach (var (name, hadOld) in swapped)
            if (hadOld) TryDelete(PathOf(name) + OldSuffix);
    }

    private void PutBack(List<(string Name, bool HadOld)> swapped, List<string> staged)
    {
        // Undone in reverse order. Say A and B both existed and B's second rename failed: swapped
        // is [A, B] and staged is [B]. B.old goes back to B, A.old replaces the new A, and then
        // B.new is deleted.
        for (var i = swapped.Count - 1; i >= 0; i--)
        {
            var (name, hadOld) = swapped[i];
            var path = PathOf(name);
            try
            {
                // A file with no former version is deleted only if its new bytes were renamed in,
                // that is, when it is no longer in staged.
                if (hadOld && _files.Exists(path + OldSuffix)) _files.Rename(path + OldSuffix, path);
                else if (!hadOld && !staged.Contains(name)) TryDelete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"\"{name}\" could not be put back; its old bytes are in \"{name}{OldSuffix}\": {e.Message}");
            }
        }
        foreach (var name in staged) TryDelete(PathOf(name) + StagedSuffix);
    }

    /// <summary>
    /// Used for cleanup only, so a failure is logged and does not hide the outcome of the main
    /// operation.
    /// </summary>
    private void TryDelete(string path)
    {
        try
        {
            if (_files.Exists(path)) _files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove \"{Path.GetFileName(path)}\": {e.Message}");
        }
    }

    /// <summary>Serves a whole store file's bytes from memory without writing them (the disk refused them).</summary>
    public void UseRaw(byte[] bytes, string file)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var name = SaveAddress.CheckFileName(file, file);
        try
        {
            _cache[name] = new CachedFile(SaveFileFormat.Parse(bytes, _cipher), null);
        }
        catch (SaveFormatException e)
        {
            throw new SaveFileDamagedException(name, null, e.Reason, e.Message, e);
        }
        // The end of a batch will not write these bytes. A later Save to the file does write them,
        // since it always writes the whole cached content.
        _held.Remove(name);
    }

    private void Store(SaveAddress address, SaveValueKind kind, string? recordName)
    {
        // A missing file starts out empty. A damaged one throws here, so saving a tag never
        // overwrites it; it must first be deleted or replaced whole.
        var content = OpenFile(address.File, address.Tag) ?? new SaveFileContent();
        var plain = _writer.ToArray();
        // The entry keeps both forms: the stored bytes for the file, and the plain ones so that
        // loading needs no decryption. The tag goes into the encryption along with the data.
        var stored = address.Encrypt ? SaveFileFormat.Encrypt(_cipher, address.Tag!, plain) : plain;
        Write(address.File, content.With(new SaveEntry(address.Tag!, kind, recordName, address.Encrypt, stored, plain)));
    }

    private void Write(string file, SaveFileContent content)
    {
        if (_batches > 0)
        {
            // Only the cache changes now, so reads see the new value at once. Ten saves to one
            // file in a batch lead to a single write.
            _cache[file] = new CachedFile(content, null);
            _held.Add(file);
            return;
        }
        // Disk first, cache second: if the write throws, the cache keeps the former content and
        // still matches the file.
        WriteBytes(file, SaveFileFormat.Serialize(content));
        _cache[file] = new CachedFile(content, null);
    }

    private void WriteBytes(string file, byte[] bytes)
    {
        // Returns normally, so callers go on to update the cache as if the write had happened.
        if (ReadOnlyReason is { } reason)
        {
            if (_notWritten.Add(file)) Log.Warning($"\"{file}\" is not written ({reason})");
            return;
        }
        try
        {
            _replacer.Write(PathOf(file), bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new SaveWriteException(file, e);
        }
    }

    /// <summary>The parsed file, or null when it does not exist; a damaged file raises its error on every call.</summary>
    private SaveFileContent? OpenFile(string file, string? tag)
    {
        if (!_cache.TryGetValue(file, out var cached))
        {
            // Missing and damaged results are cached too, so the disk is not asked again. A failed
            // read throws before it is cached, so the next call tries again.
            cached = ReadFile(file);
            _cache[file] = cached;
        }
        if (cached.Damage is { } d) throw new SaveFileDamagedException(file, tag, d.Reason, d.Message, d);
        return cached.Content;
    }

    private CachedFile ReadFile(string file)
    {
        var path = PathOf(file);
        try
        {
            // Clearing what an interrupted write left behind changes the folder, so it is skipped
            // in read-only mode.
            if (ReadOnlyReason is null) _replacer.RemoveLeftover(path);
            if (!_files.Exists(path)) return CachedFile.Missing;
            var bytes = _files.ReadAllBytes(path);
            try
            {
                return new CachedFile(SaveFileFormat.Parse(bytes, _cipher), null);
            }
            catch (SaveFormatException e)
            {
                Log.Error($"Save file \"{file}\" is damaged ({SaveFileDamagedException.Describe(e.Reason)}: {e.Message}).");
                // Returned rather than thrown so that OpenFile can cache it; the damage is then
                // logged once, not on every access.
                return new CachedFile(null, e);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SaveStoreException(file, null, $"could not be read ({e.Message})", e);
        }
    }

    private (SaveAddress, SaveEntry) Find(string identifier)
    {
        var address = TagAddress(identifier);
        var content = OpenFile(address.File, address.Tag);
        // A missing file and a missing tag raise the same exception.
        if (content is null || !content.TryGet(address.Tag!, out var entry)) throw new SaveTagNotFoundException(address.File, address.Tag);
        return (address, entry);
    }

    private static SaveAddress TagAddress(string identifier)
    {
        var address = SaveAddress.Parse(identifier);
        if (address.Tag is null) throw new ArgumentException($"The save address \"{identifier}\" names no tag.", nameof(identifier));
        return address;
    }

    private static void Expect(SaveAddress address, SaveEntry entry, SaveValueKind kind, string? recordName, string requested)
    {
        // Called only for its exception: an entry whose record name is not registered is reported
        // as unknown rather than as a type mismatch.
        if (entry.RecordName is { } stored) Serializer(address, stored);
        // Kind and record name must match exactly, with no conversion: a value saved as int cannot
        // be loaded as long.
        if (entry.Kind != kind || entry.RecordName != recordName)
            throw new SaveTypeMismatchException(address.File, address.Tag!, entry.TypeName, SaveFileFormat.DescribeType(kind, recordName ?? requested));
    }

    private static (SaveValueKind, string?) KindOf(Type type, SaveAddress address)
    {
        // Only exact types match. An int? or an enum falls through to the record lookup and throws
        // unless it has been registered.
        if (type == typeof(int)) return (SaveValueKind.Int32, null);
        if (type == typeof(long)) return (SaveValueKind.Int64, null);
        if (type == typeof(float)) return (SaveValueKind.Float, null);
        if (type == typeof(bool)) return (SaveValueKind.Bool, null);
        if (type == typeof(string)) return (SaveValueKind.Text, null);
        if (type == typeof(Color)) return (SaveValueKind.Color, null);
        if (type == typeof(DateTime)) return (SaveValueKind.DateTime, null);
        return (SaveValueKind.Record, RecordName(type, address));
    }

    private static (SaveValueKind, string?) ListKindOf(Type element, SaveAddress address)
    {
        if (element == typeof(int)) return (SaveValueKind.Int32List, null);
        if (element == typeof(long)) return (SaveValueKind.Int64List, null);
        if (element == typeof(string)) return (SaveValueKind.TextList, null);
        return (SaveValueKind.RecordList, RecordName(element, address));
    }

    /// <summary>
    /// Saving and loading go from type to name here, and Serializer then goes from name to
    /// serializer. Entries store the name, so a class can be renamed without breaking its saves.
    /// </summary>
    private static string RecordName(Type type, SaveAddress address)
    {
        lock (RecordsByName)
            return RecordNames.TryGetValue(type, out var name) ? name : throw new SaveUnknownRecordException(address.File, address.Tag, type.Name);
    }

    private static SaveTypeSerializer Serializer(SaveAddress address, string name)
    {
        lock (RecordsByName)
            return RecordsByName.TryGetValue(name, out var s) ? s : throw new SaveUnknownRecordException(address.File, address.Tag, name);
    }

    private string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>Frees the cipher's key; reads and writes after this fail.</summary>
    public void Dispose() => _cipher.Dispose();

    /// <summary>
    /// Holds one of three states: parsed content, the damage found while parsing, or neither, which
    /// means the file is missing.
    /// </summary>
    private sealed record CachedFile(SaveFileContent? Content, SaveFormatException? Damage)
    {
        public static readonly CachedFile Missing = new(null, null);
    }
}

/// <summary>
/// Damaged means the bytes were read but did not parse; Unreadable means they could not be read, or
/// a folder stands in the file's place.
/// </summary>
public enum SaveFileCondition { Missing, Intact, Damaged, Unreadable }

/// <summary>A file's condition; the problem and the damage say why it is not intact.</summary>
public sealed record SaveFileCheck(SaveFileCondition Condition, string? Problem, SaveDamage? Damage)
{
    public static readonly SaveFileCheck Missing = new(SaveFileCondition.Missing, null, null);
    public static readonly SaveFileCheck Intact = new(SaveFileCondition.Intact, null, null);
}

/// <summary>
/// Value is the decoded value, a list of objects for record lists, or the "&lt;unreadable: …&gt;"
/// text when decoding failed.
/// </summary>
public sealed record SaveTagInfo(string Tag, string Type, bool Encrypted, object? Value);
