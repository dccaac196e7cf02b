/*
 * Tests a remote config service that reads its values from a local JSON file. FetchAsync reads the
 * source and keeps the result in the given folder under FetchedFileName, and ActivateAsync then
 * loads the kept set into AllValues. A new service instance over the same folder plays the part of
 * the next run of the game. The failure tests compare the kept file byte for byte before and
 * after.
 */
using Riffmarch.Platform.RemoteConfigService;
using Riffmarch.Platform.ServiceSdk;
using Riffmarch.TestSupport;

namespace Velmora.Tests;

public sealed class FileRemoteConfigServiceTests
{
    [Fact]
    public void TheFileFormatGivesTextsWithTheirSources()
    {
        // A bare value counts as remote, while an object with "value" and "source" is unwrapped
        // and takes the named source. An object without them, such as "e", stays whole as text.
        // Arrays and objects keep their spacing from the file, so "d" reads "[3, 1, 2]" while the
        // string "c" has no spaces. A null entry is left out.
        var values = FileRemoteConfigService.Parse("""
            { "a": 8, "b": {"value": 2, "source": "default"}, "c": "[3,1,2]", "d": [3, 1, 2], "e": {"x": 1},
              "f": {"value": true, "source": "static"}, "g": null }
            """);
        Assert.Equal(("8", ValueSource.RemoteValue), (values["a"].StringValue, values["a"].Source));
        Assert.Equal(("2", ValueSource.DefaultValue), (values["b"].StringValue, values["b"].Source));
        Assert.Equal("[3,1,2]", values["c"].StringValue);
        Assert.Equal("[3, 1, 2]", values["d"].StringValue);
        Assert.Equal("{\"x\": 1}", values["e"].StringValue);
        Assert.True(values["f"].BooleanValue);
        Assert.Equal(ValueSource.StaticValue, values["f"].Source);
        Assert.False(values.ContainsKey("g"));
    }

    [Fact]
    public async Task WhatOneRunFetchesIsActivatedFirstByTheNext()
    {
        using var logs = new LogCapture();
        using var dir = new TempFolder();
        var source = dir.File("remote-config.json");
        File.WriteAllText(source, """{ "battle_song_list_size": 8 }""");

        var first = new FileRemoteConfigService(source, dir.Path);
        // Nothing has been fetched into this folder yet, so there is nothing to activate.
        Assert.False(await first.ActivateAsync());
        await first.FetchAsync(TimeSpan.Zero);
        Assert.True(await first.ActivateAsync());
        Assert.Equal("8", first.AllValues["battle_song_list_size"].StringValue);
        Assert.Contains(logs.Entries, e => e.Message.Contains("1 values (1 remote, 0 default, 0 static)") && e.Message.Contains(source));

        File.WriteAllText(source, "{ broken");
        var second = new FileRemoteConfigService(source, dir.Path);
        // Activation reads the kept file, not the source, so the broken source does no harm until
        // the fetch below.
        Assert.True(await second.ActivateAsync());
        Assert.Equal("8", second.AllValues["battle_song_list_size"].StringValue);
        var error = await Assert.ThrowsAsync<ServiceSdkException>(() => second.FetchAsync(TimeSpan.Zero));
        Assert.Equal(FileRemoteConfigService.ErrorMalformed, error.ErrorCode);

        File.Delete(source);
        var third = new FileRemoteConfigService(source, dir.Path);
        await third.ActivateAsync();
        // A missing source is no error: it fetches as an empty set, which replaces the kept value
        // of 8 at the next activation.
        await third.FetchAsync(TimeSpan.Zero);
        await third.ActivateAsync();
        Assert.Empty(third.AllValues);
    }

    [Fact]
    public async Task AFetchThatCannotBeKeptLeavesTheKeptFileWholeAndNoTemp()
    {
        using var logs = new LogCapture();
        using var dir = new TempFolder();
        var source = dir.File("remote-config.json");
        var kept = dir.File(FileRemoteConfigService.FetchedFileName);
        var files = new FaultyFileSystem();
        File.WriteAllText(source, """{ "battle_song_list_size": 8 }""");
        await new FileRemoteConfigService(source, dir.Path, files).FetchAsync(TimeSpan.Zero);
        var before = File.ReadAllBytes(kept);

        File.WriteAllText(source, """{ "battle_song_list_size": 12 }""");
        // With the flush failing, this fetch logs a warning instead of throwing. The new value 12
        // is lost, the temporary file is removed and the next run still activates 8.
        files.FailFlush = true;
        await new FileRemoteConfigService(source, dir.Path, files).FetchAsync(TimeSpan.Zero);

        Assert.Equal(before, File.ReadAllBytes(kept));
        Assert.False(File.Exists(kept + ".tmp"));
        Assert.Contains(logs.Warnings, e => e.Message.Contains("could not be kept", StringComparison.Ordinal));
        var next = new FileRemoteConfigService(source, dir.Path);
        Assert.True(await next.ActivateAsync());
        Assert.Equal("8", next.AllValues["battle_song_list_size"].StringValue);
    }

    [Fact]
    public async Task AFolderInPlaceOfTheSourceFailsTheFetchAndLeavesTheKeptSet()
    {
        using var dir = new TempFolder();
        var source = dir.File("remote-config.json");
        var kept = dir.File(FileRemoteConfigService.FetchedFileName);
        File.WriteAllText(source, """{ "battle_song_list_size": 8 }""");
        await new FileRemoteConfigService(source, dir.Path).FetchAsync(TimeSpan.Zero);
        var before = File.ReadAllBytes(kept);
        File.Delete(source);
        // A folder at the source path must be told apart from a missing file, which would have
        // emptied the kept set.
        Directory.CreateDirectory(source);

        var error = await Assert.ThrowsAsync<ServiceSdkException>(() => new FileRemoteConfigService(source, dir.Path).FetchAsync(TimeSpan.Zero));

        Assert.Equal(FileRemoteConfigService.ErrorUnreadable, error.ErrorCode);
        Assert.Equal(before, File.ReadAllBytes(kept));
    }
}
