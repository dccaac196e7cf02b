/*
 * Checks the preference stores: what survives a reopen, how types and defaults behave, and what
 * happens when reading or writing the file fails. A FilePreferenceStore reads its file when
 * constructed and writes it on Save, so the tests open a second store on the same path to see what
 * reached the disk. The last test runs the engine's start-up and shutdown, which replace
 * process-wide stores that it must put back afterwards.
 */
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Net;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Engine.Tests;

public sealed class StoragePreferenceTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly TempFolder _temp = new();

    public void Dispose()
    {
        _temp.Dispose();
        _logs.Dispose();
    }

    private string PrefsPath => _temp.File("prefs.json");

    [Fact]
    public void IntFloatAndTextKeysSurviveAReopen()
    {
        var prefs = new FilePreferenceStore(PrefsPath);
        prefs.SetInt("UseManualLatency", 1);
        prefs.SetInt("min", int.MinValue);
        // The floats are compared without tolerance, so the file must hold enough digits. JSON has
        // no number for NaN or infinity, so those need a form of their own.
        prefs.SetFloat("latency", 0.1234567f);
        prefs.SetFloat("nan", float.NaN);
        prefs.SetFloat("inf", float.NegativeInfinity);
        prefs.SetString("language", "Português \"Ação\" Жёлтый 🎸");
        prefs.SetString("empty", "");
        prefs.Save();

        var reopened = new FilePreferenceStore(PrefsPath);

        Assert.Equal(1, reopened.GetInt("UseManualLatency"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(0.1234567f, reopened.GetFloat("latency"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("Português \"Ação\" Жёлтый 🎸", reopened.GetString("language"));
        Assert.True(reopened.HasKey("empty"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// Values are not converted between types: "count" holds the int 3, yet GetFloat returns its
    /// default of 7. Both stores must agree on this.
    /// </summary>
    [Theory]
    [InlineData("file")]
    [InlineData("memory")]
    public void AKeyOfAnotherTypeOrAMissingKeyGivesTheDefault(string store)
    {
        IPreferenceStore prefs = store == "file" ? new FilePreferenceStore(PrefsPath) : new MemoryPreferenceStore();
        prefs.SetFloat("volume", 0.5f);
        prefs.SetString("name", "x");
        prefs.SetInt("count", 3);

        Assert.Equal(-1, prefs.GetInt("volume", -1));
        Assert.Equal(7f, prefs.GetFloat("count", 7f));
        Assert.Equal("d", prefs.GetString("count", "d"));
        Assert.Equal(9, prefs.GetInt("name", 9));
        Assert.Equal(5, prefs.GetInt("absent", 5));

        // A key has one type at a time. Setting an int replaces the float 0.5, so GetFloat falls
        // back to 0.
        prefs.SetInt("volume", 2);
        Assert.Equal(2, prefs.GetInt("volume"));
        Assert.Equal(0f, prefs.GetFloat("volume"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllReachTheFileOnSave()
    {
        var prefs = new FilePreferenceStore(PrefsPath);
        prefs.SetInt("a", 1);
        prefs.SetInt("b", 2);
        prefs.Save();
        prefs.DeleteKey("a");
        prefs.Save();
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey("a"));
        Assert.True(new FilePreferenceStore(PrefsPath).HasKey("b"));

        prefs.DeleteAll();
        prefs.Save();
        Assert.False(new FilePreferenceStore(PrefsPath).HasKey("b"));
    }

    /// <summary>
    /// The constructor moves a damaged file away, which frees the path for the next round. The
    /// names must not collide, or a later damaged file would overwrite an earlier one.
    /// </summary>
    [Fact]
    public void EachDamagedFileIsKeptUnderANameOfItsOwn()
    {
        string[] contents = ["{ first", "{ second", "{ third"];
        foreach (var content in contents)
        {
            File.WriteAllText(PrefsPath, content);
            _ = new FilePreferenceStore(PrefsPath);
        }

        string[] names = [".bad", ".bad-2", ".bad-3"];
        Assert.Equal(contents, names.Select(s => File.ReadAllText(PrefsPath + s)));
    }

    /// <summary>
    /// One bad value or unknown section condemns the whole file: 1.5 under "int" is not rounded,
    /// and "a" doesn't exist afterwards.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "int": { "a": "text" } }""")]
    [InlineData("""{ "int": { "a": 1.5 } }""")]
    [InlineData("""{ "colour": { "a": 1 } }""")]
    [InlineData("\0\0\0\0")]
    public void ADamagedFileIsSetAsideAndTheStoreStartsEmpty(string content)
    {
        File.WriteAllText(PrefsPath, content);

        var prefs = new FilePreferenceStore(PrefsPath);

        Assert.False(prefs.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".bad"));
        // The path stays free until the next Save, so opening a damaged file doesn't write an
        // empty one in its place.
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains(_logs.Errors, e => e.Message.Contains("prefs.json.bad", StringComparison.Ordinal));
        prefs.SetInt("a", 4);
        prefs.Save();
        Assert.Equal(4, new FilePreferenceStore(PrefsPath).GetInt("a"));
    }

    /// <summary>
    /// Unlike SaveStore, which throws when a write fails, Save logs one error here and returns.
    /// Memory keeps the new value 2 while the file keeps 1.
    /// </summary>
    [Theory]
    [InlineData("flush")]
    [InlineData("rename")]
    public void AFailedWriteIsLoggedKeepsTheOldFileAndTheValues(string fault)
    {
        var files = new FaultyFileSystem();
        var prefs = new FilePreferenceStore(PrefsPath, files);
        prefs.SetInt("a", 1);
        prefs.Save();
        var before = File.ReadAllBytes(PrefsPath);

        prefs.SetInt("a", 2);
        // The faults are armed only now, so the first Save has already put a good file in place.
        files.FailFlush = fault == "flush";
        files.FailRename = fault == "rename";
        prefs.Save();

        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Equal(2, prefs.GetInt("a"));
        Assert.Single(_logs.Errors);
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    [Fact]
    public void StartUpOpensTheStoresInTheDataFolderAndShutdownSavesThePreferences()
    {
        // Taken before Initialize replaces it, so that the finally block can restore it even when
        // an assertion fails.
        var previousPrefs = PlayerPrefs.Store;
        var options = EngineOptions.Parse(["--data-dir", _temp.Path], out _, out _)!;
        try
        {
            EngineBootstrap.Initialize(options);
            PlayerPrefs.SetString("language", "pt");
            SaveStore.Current.Save(3, "Quarnel.txt?encrypt=true&tag=stage");
            // No Save was called on the preferences, so the "pt" read back below can only have
            // been written by Shutdown.
            EngineBootstrap.Shutdown();

            Assert.Equal("pt", new FilePreferenceStore(PrefsPath).GetString("language"));
            Assert.Equal(Path.Combine(_temp.Path, "saves"), SaveStore.Current.Folder);
            Assert.True(File.Exists(Path.Combine(_temp.Path, "saves", "Quarnel.txt")));
            var shippedKey = Settings.Current.GetString(SaveStore.KeySetting);
            // Without a real key here, the log search below would prove nothing.
            Assert.False(string.IsNullOrEmpty(shippedKey));
            Assert.True(Settings.Current.IsSecret(SaveStore.KeySetting));
            Assert.DoesNotContain(_logs.Entries, e => e.Message.Contains(shippedKey!, StringComparison.Ordinal));
            // The fallback of -1 second keeps a missing setting from passing as an ordinary
            // timeout.
            Assert.Equal(TimeSpan.FromSeconds(Settings.Current.GetDouble(HttpService.TimeoutSetting, -1)), HttpService.Default.Timeout);
        }
        finally
        {
            PlayerPrefs.Store = previousPrefs;
            SaveStore.Current = null!;
            HttpService.Default = null!;
        }
    }
}
