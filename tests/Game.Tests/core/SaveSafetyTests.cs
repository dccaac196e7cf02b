/*
 * Puts the save folder into states that a start could mistake for a lost profile: a wrong key, an
 * unreadable file, a folder in the file's place, failing writes and a damaged backup. The tests
 * share one path: Played and BackUp lay down progress, Reopen swaps SaveStore.Current, and
 * LoadAgain runs the load once more. They then check that a load which cannot go on says why and
 * leaves the files alone, and that progress returns once the obstacle is gone. The last test
 * covers the naming of the kept folders.
 */
using System.Security.Cryptography;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

/// <summary>The cases where a start used to destroy progress that still existed.</summary>
public sealed class SaveSafetyTests
{
    private static readonly string[] Five = ["Quarnel.txt", "QuarnelPersonagens.txt", "QuarnelGuitarras.txt", "QuarnelSocial.txt", "QuarnelMusicasNovo.txt"];

    private static VariaveisDeJogo Played(StateFixture f, int money)
    {
        var state = f.Boot();
        f.Store.Save(money, SaveFiles.Main.Encrypted("dinheiro"));
        f.Store.Save(1, SaveFiles.Main.Encrypted("tutorialTerminado"));
        return state;
    }

    private static void BackUp(StateFixture f)
    {
        foreach (var file in Five) File.Copy(f.PathOf(file), f.PathOf(file[..^4] + "BK.txt"), overwrite: true);
    }

    /// <summary>
    /// Maps each top-level entry to its content as hex, or to a marker for a folder. Two equal
    /// snapshots mean that no entry was added, removed or altered.
    /// </summary>
    private static Dictionary<string, string> Bytes(StateFixture f) =>
        Directory.GetFileSystemEntries(f.SavesFolder).ToDictionary(p => Path.GetFileName(p), p => File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "<folder>");

    /// <summary>
    /// Without a key the store is opened with the one from the settings, which is how a test
    /// returns to the right key. The optional file system lets a test inject read or write faults.
    /// </summary>
    private static void Reopen(StateFixture f, ISaveFileSystem? files = null, byte[]? key = null) =>
        SaveStore.Current = key is null ? SaveStore.Open(f.Services.Folder.Path, Settings.Current, files) : new SaveStore(f.SavesFolder, key, files);

    [Fact]
    public void AWrongKeyWritesNothingAndTheRightKeyThenOpensTheOriginalProgress()
    {
        using var f = new StateFixture();
        var state = Played(f, 55555);
        BackUp(f);
        var before = Bytes(f);

        // A random key cannot open the files, though they are intact. The load must stop there and
        // not treat them as damaged, or it would replace good progress.
        Reopen(f, key: RandomNumberGenerator.GetBytes(32));
        f.LoadAgain(state);

        Assert.Contains("does not open these saves", VariaveisDeJogo.SaveLoadStoppedReason);
        Assert.Equal(before, Bytes(f));
        Assert.False(Directory.Exists(f.RescueFolder));
        Reopen(f);
        f.LoadAgain(state);
        Assert.Null(VariaveisDeJogo.SaveLoadStoppedReason);
        Assert.Equal(55555, f.Main<int>("dinheiro"));
    }

    [Fact]
    public void AnUnreadableNewerMainFileIsLeftAloneAndReadWhenItCanBeReadAgain()
    {
        using var f = new StateFixture();
        var state = Played(f, 12345);
        BackUp(f);
        // The backup still holds 12345 and the main file now 55555. Restoring the backup because
        // the main file cannot be read would lose the newer value.
        f.Store.Save(55555, SaveFiles.Main.Encrypted("dinheiro"));
        var before = Bytes(f);
        var faults = new FaultyFileSystem();
        faults.Unreadable.Add("Quarnel.txt");

        Reopen(f, faults);
        var proceeds = f.Proceeds;
        f.LoadAgain(state);

        var reason = VariaveisDeJogo.SaveLoadStoppedReason;
        Assert.Contains("\"Quarnel.txt\" cannot be read", reason);
        Assert.Contains(f.Logs.Errors, e => e.Message == reason);
        // An unchanged count shows that the load did not go on into the game.
        Assert.Equal(proceeds, f.Proceeds);
        Assert.Equal(before, Bytes(f));
        Assert.False(Directory.Exists(f.RescueFolder));
        faults.Unreadable.Clear();
        Reopen(f, faults);
        f.LoadAgain(state);
        Assert.Equal(55555, f.Main<int>("dinheiro"));
    }

    [Fact]
    public void AFolderInPlaceOfTheMainFileKeepsTheBackupUntilTheFolderIsGone()
    {
        using var f = new StateFixture();
        var state = Played(f, 55555);
        BackUp(f);
        // With the file deleted and a folder under its name, a restore has nowhere to write, so
        // the backup has to survive this load.
        File.Delete(f.PathOf("Quarnel.txt"));
        Directory.CreateDirectory(f.PathOf("Quarnel.txt"));

        Reopen(f);
        f.LoadAgain(state);
        Assert.Contains("a folder is in its place", VariaveisDeJogo.SaveLoadStoppedReason);
        Assert.True(File.Exists(f.PathOf("QuarnelBK.txt")));

        Directory.Delete(f.PathOf("Quarnel.txt"));
        Reopen(f);
        f.LoadAgain(state);
        f.LoadAgain(state);
        Assert.Equal(55555, f.Main<int>("dinheiro"));
    }

    [Fact]
    public void AFailedRestoreWriteKeepsTheBackupAndTheNextStartRestoresIt()
    {
        using var f = new StateFixture();
        var state = Played(f, 55555);
        BackUp(f);
        // Three bytes are no valid save, which sends the load to the backup. FailWriteAfter at 0
        // then makes the restoring write fail.
        File.WriteAllBytes(f.PathOf("Quarnel.txt"), [1, 2, 3]);
        var faults = new FaultyFileSystem { FailWriteAfter = 0 };

        Reopen(f, faults);
        f.LoadAgain(state);
        f.LoadAgain(state);

        Assert.Equal(55555, f.Main<int>("dinheiro"));
        Assert.True(File.Exists(f.PathOf("QuarnelBK.txt")));
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("could not be written from \"QuarnelBK.txt\"", StringComparison.Ordinal));
        Assert.DoesNotContain(f.Logs.Entries, e => e.Message.Contains("dropped", StringComparison.Ordinal));
        // With writes working again, the next start restores the backup and only then removes it.
        faults.FailWriteAfter = null;
        Reopen(f, faults);
        f.LoadAgain(state);
        f.LoadAgain(state);
        Assert.Equal(55555, f.Main<int>("dinheiro"));
        Assert.False(File.Exists(f.PathOf("QuarnelBK.txt")));
    }

    [Fact]
    public void ADamagedBackupThatCannotBeKeptAsideStaysAndTheLoadStillFinishes()
    {
        using var f = new StateFixture();
        var state = Played(f, 55555);
        BackUp(f);
        var damaged = File.ReadAllBytes(f.PathOf("QuarnelBK.txt"));
        // Flips the lowest bit of the last byte, so the length stays the same but the content no
        // longer passes as undamaged.
        damaged[^1] ^= 1;
        File.WriteAllBytes(f.PathOf("QuarnelBK.txt"), damaged);
        File.Delete(f.PathOf("Quarnel.txt"));
        // A plain file on this path prevents the rescue folder from being created, so the damaged
        // backup cannot be moved there.
        File.WriteAllText(f.RescueFolder, "a file where the rescue folder goes");

        Reopen(f);
        var proceeds = f.Proceeds;
        // A load may need more than one pass to finish. The loop ends as soon as Proceeds rises,
        // and the limit of three keeps a load that never finishes from hanging the test.
        for (var i = 0; i < 3 && f.Proceeds == proceeds; i++) f.LoadAgain(state);

        Assert.Equal(proceeds + 1, f.Proceeds);
        Assert.Equal(damaged, File.ReadAllBytes(f.PathOf("QuarnelBK.txt")));
        Assert.Contains(f.Logs.Errors, e => e.Message.Contains("could not be kept aside; it is left as it is", StringComparison.Ordinal));
    }

    [Fact]
    public void KeepsInTheSameSecondGoToFoldersOfTheirOwn()
    {
        using var f = new StateFixture();
        Played(f, 1);
        // ToArray runs the lazy query once. Without it each assertion below would enumerate it
        // again and create further folders.
        var folders = Enumerable.Range(1, 3).Select(money =>
        {
            f.Store.Save(money, SaveFiles.Main.Encrypted("dinheiro"));
            return SaveRescue.Keep("test", SaveFiles.Main);
        }).ToArray();

        Assert.Equal(["20260314-093000", "20260314-093000-2", "20260314-093000-3"], folders.Select(Path.GetFileName));
        // Opens each folder as a store of its own. The amounts 1, 2 and 3 prove that a later keep
        // did not overwrite an earlier one.
        Assert.Equal([1, 2, 3], folders.Select(d => new SaveStore(d!, SaveStore.KeyOf(Settings.Current)).Load<int>(SaveFiles.Main.Tag("dinheiro"))));
    }
}
