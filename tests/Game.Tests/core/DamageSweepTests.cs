/*
 * Builds one played profile through the real save code, keeps its files in memory, and replays it
 * against every pairing of save or backup file and kind of damage. Each case writes the profile
 * into a fresh fixture, damages one file, opens the store over a file system that can be told to
 * fail, and only then boots the game. The outcome must be either a stop that names the file and
 * changes nothing, or a finished load with the expected progress. The profile's byte arrays are
 * shared by all cases, so no case may alter them in place.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Riffmarch.TestSupport;

namespace Game.Tests.State;

/// <summary>Every save file and backup of a played profile damaged in every way a disk can: nothing that exists somewhere is lost.</summary>
public sealed class DamageSweepTests
{
    private static readonly string[] Saves = ["Quarnel.txt", "QuarnelPersonagens.txt", "QuarnelGuitarras.txt", "QuarnelSocial.txt", "QuarnelMusicasNovo.txt", "QuarnelPontuacao.txt"];
    private static readonly string[] Backups = ["QuarnelBK.txt", "QuarnelPersonagensBK.txt", "QuarnelGuitarrasBK.txt", "QuarnelSocialBK.txt", "QuarnelMusicasNovoBK.txt"];
    /// <summary>
    /// Each name must have an arm in Damage, because an unknown name would give null there and
    /// leave the file intact.
    /// </summary>
    private static readonly string[] Damages =
        ["empty", "half", "flip-header", "flip-middle", "flip-last", "garbage-appended", "other-file", "folder", "missing", "temp-only", "unreadable", "disk-full"];

    /// <summary>
    /// Built on first use and then reused, so a failure while making the profile fails every case
    /// that asks for it.
    /// </summary>
    private static readonly Lazy<Dictionary<string, byte[]>> Profile = new(MakeProfile);

    /// <summary>What the profile holds, read through the store.</summary>
    private sealed record Progress(int Money, int Gold, int Skill, int TutorialDone, string Unlocks, int BestScore, int BandLevel, int GuitarStage, int Friends);

    /// <summary>
    /// The numbers all differ from each other and from the -1 default, so a lost or swapped value
    /// shows up in the comparison.
    /// </summary>
    private static readonly Progress Played = new(55555, 321, 4321, 1, "3,7,11", 98765, 4, 3, 2);

    private static Progress Read(SaveStore s)
    {
        // A value that cannot be found reads as -1, which is what the expected progress uses for
        // lost scores.
        int Int(SaveFile f, string tag) => VariaveisDeJogo.ReadInt(f, tag, -1);
        string unlocks;
        try { unlocks = string.Join(",", s.LoadList<int>(SaveFiles.SongUnlocks.Tag("unlockedSongs"))); }
        catch (SaveStoreException) { unlocks = "?"; }
        return new(Int(SaveFiles.Main, "dinheiro"), Int(SaveFiles.Main, "ouro"), Int(SaveFiles.Main, "skill"), Int(SaveFiles.Main, "tutorialTerminado"),
            unlocks, Int(SaveFiles.Scores, "musica5-1"), Int(SaveFiles.Band, "GuitarristaLevel1"), Int(SaveFiles.Guitars, "GuitarraEmUsoStage"),
            Int(SaveFiles.Social, "partidas"));
    }

    /// <summary>A profile played through the game's own save code, backed up as the battle screens do.</summary>
    private static Dictionary<string, byte[]> MakeProfile()
    {
        using var f = new StateFixture();
        f.Boot();
        var s = f.Store;
        s.Save(Played.Money, SaveFiles.Main.Encrypted("dinheiro"));
        s.Save(Played.Gold, SaveFiles.Main.Encrypted("ouro"));
        s.Save(Played.Skill, SaveFiles.Main.Encrypted("skill"));
        // With an id the loads ask no server: a sweep of starts must not queue a request each.
        s.Save("P1", SaveFiles.Main.Encrypted("idJogador"));
        s.Save(10, SaveFiles.Main.Encrypted("tutorial"));
        s.Save(Played.TutorialDone, SaveFiles.Main.Encrypted("tutorialTerminado"));
        s.SaveList(new List<int> { 3, 7, 11 }, SaveFiles.SongUnlocks.Encrypted("unlockedSongs"));
        s.Save(Played.BestScore, SaveFiles.Scores.Encrypted("musica5-1"));
        s.Save(Played.BandLevel, SaveFiles.Band.Encrypted("GuitarristaLevel1"));
        s.Save(Played.GuitarStage, SaveFiles.Guitars.Encrypted("GuitarraEmUsoStage"));
        s.Save(Played.Friends, SaveFiles.Social.Encrypted("partidas"));
        // The host clock has to be stepped after the backup starts, so that the backup files exist
        // when the folder is read below.
        new SceneObject("Dados").AddComponent<PreencheDados>().StartBackup();
        f.Services.Host.StepSeconds(2.5);
        // Checks the profile before any damage, so a mistake in making it is not taken for a loss.
        Assert.Equal(Played, Read(s));
        // The bytes are read into memory here because the fixture is disposed on return.
        return Directory.GetFiles(f.SavesFolder).ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);
    }

    public static TheoryData<string> Targets => new(Saves.Concat(Backups));

    [Theory]
    [MemberData(nameof(Targets))]
    public void EveryDamageOfThisFileLeavesTheProgressWhereItCanBeFound(string target)
    {
        foreach (var damage in Damages)
        {
            // The first failing damage ends the test for this target, so later ones in the list
            // are not tried.
            var failure = RunCase(target, damage);
            Assert.True(failure is null, $"{target}, {damage}: {failure}");
        }
    }

    /// <summary>
    /// Gives null when the case passes, otherwise the reason, which the caller puts in the
    /// assertion message.
    /// </summary>
    private static string? RunCase(string target, string damage)
    {
        var profile = Profile.Value;
        using var f = new StateFixture();
        var faults = new FaultyFileSystem();
        var saves = f.SavesFolder;
        foreach (var (name, bytes) in profile) File.WriteAllBytes(Path.Combine(saves, name), bytes);
        var path = Path.Combine(saves, target);
        var original = Profile.Value[target];
        var damaged = Damage(damage, target, original, path, faults);
        SaveStore.Current = SaveStore.Open(f.Services.Folder.Path, Settings.Current, faults);
        // Taken after the damage and the opening of the store, so only changes made by the load
        // itself count.
        var before = Snapshot(saves);

        var state = f.Boot();
        // Allows up to three further loads, ending early once the game proceeds or a stop reason
        // is set.
        for (var i = 0; i < 3 && f.Proceeds == 0 && VariaveisDeJogo.SaveLoadStoppedReason is null; i++) f.LoadAgain(state);
        // Lifts the full disk before the results are judged; for other damages this changes
        // nothing.
        faults.FailWriteAfter = null;

        if (f.Logs.Exceptions.Any()) return "an exception escaped: " + f.Logs.Exceptions.First();
        var stopped = VariaveisDeJogo.SaveLoadStoppedReason;
        // The "or" belongs to the pattern, so the scores file is exempt from both damages: a
        // folder in its place must let the load finish, with the best score at -1.
        var mustStop = damage is "folder" or "unreadable" && target != "QuarnelPontuacao.txt";
        if (mustStop)
        {
            if (stopped is null || !stopped.Contains(target, StringComparison.Ordinal)) return $"the load did not stop naming the file ({stopped})";
            return Snapshot(saves).SequenceEqual(before) ? null : "a stopped load changed the saves";
        }
        if (stopped is not null) return "the load stopped: " + stopped;
        if (f.Proceeds == 0) return "the load did not finish";
        var progress = Read(f.Store);
        // The best scores have no backup: any damage to them loses them (kept aside and warned about).
        var expected = target == "QuarnelPontuacao.txt" ? Played with { BestScore = -1 } : Played;
        if (progress != expected) return $"the progress is {progress}";
        // Another file's bytes in its place are whole and exist there too: nothing to keep, nothing to report.
        if (damage == "other-file") return null;
        // Null means the damage wrote no bytes of its own (folder, missing, temp-only,
        // unreadable), so there is nothing to look for.
        if (damaged is not null && !KeptSomewhere(f, path, damaged)) return "the damaged bytes were lost";
        // Cuts ".txt" off the name, so "QuarnelBK.txt" is searched for as "QuarnelBK".
        if (damage is not ("missing" or "temp-only") && !f.Logs.Contains(target[..^4])) return "no log line names the file";
        return null;
    }

    /// <summary>
    /// The exact bytes count as kept if they are still in place or in a file of the same name at
    /// any depth of the rescue folder. That folder may not exist, and listing it then would throw.
    /// </summary>
    private static bool KeptSomewhere(StateFixture f, string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return true;
        if (!Directory.Exists(f.RescueFolder)) return false;
        return Directory.GetFiles(f.RescueFolder, Path.GetFileName(path), SearchOption.AllDirectories).Any(k => File.ReadAllBytes(k).AsSpan().SequenceEqual(bytes));
    }

    /// <summary>Applies the damage; gives the bytes that must survive somewhere, when the damage leaves any.</summary>
    private static byte[]? Damage(string damage, string target, byte[] original, string path, FaultyFileSystem faults)
    {
        byte[] Flip(int at)
        {
            // Works on a copy, since the original array belongs to the shared profile.
            var b = (byte[])original.Clone();
            b[at] ^= 0x10;
            return b;
        }
        byte[]? written = damage switch
        {
            "empty" => [],
            "half" => original[..(original.Length / 2)],
            "flip-header" => Flip(0),
            "flip-middle" or "disk-full" => Flip(original.Length / 2),
            "flip-last" => Flip(original.Length - 1),
            "garbage-appended" => [.. original, .. new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(i => (byte)i).ToArray(), 40)],
            "other-file" => Profile.Value[target == "Quarnel.txt" ? "QuarnelPersonagens.txt" : "Quarnel.txt"],
            _ => null,
        };
        if (written is not null) File.WriteAllBytes(path, written);
        switch (damage)
        {
            case "folder":
                // The file must go first, as a folder cannot be created under a name a file holds.
                File.Delete(path);
                Directory.CreateDirectory(path);
                break;
            case "missing":
                File.Delete(path);
                break;
            case "temp-only":
                File.Move(path, path + ".tmp");
                break;
            case "unreadable":
                faults.Unreadable.Add(Path.GetFileName(path));
                break;
            case "disk-full":
                // Set after the flipped bytes were written directly to disk, so the fault meets
                // only writes made through the faulty file system.
                faults.FailWriteAfter = 0;
                break;
        }
        return written;
    }

    /// <summary>
    /// Sorted because directory listings promise no order and the lists are compared item by item.
    /// Subfolders appear by name only; their contents are not compared.
    /// </summary>
    private static List<(string, string)> Snapshot(string folder) =>
        Directory.GetFileSystemEntries(folder).Order(StringComparer.Ordinal)
            .Select(p => (Path.GetFileName(p), File.Exists(p) ? Convert.ToHexString(File.ReadAllBytes(p)) : "<folder>")).ToList();
}
