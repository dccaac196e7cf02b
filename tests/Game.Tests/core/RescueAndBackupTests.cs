/*
 * Exercises ResgateAndroid, which brings a save back from its backup copies, and the PreencheDados
 * routine that makes those copies. Played fills a booted profile with known progress and BackUp
 * copies the five save files under a suffix. A rescue first looks for a backup; when none is left
 * it moves on to keeping the current files in a dated folder and writing a new save. The fixture's
 * clock and host steps decide folder names and when routines advance.
 */
using Riffmarch.Battle;
using Riffmarch.Core;
using Riffmarch.Engine.Objects;

namespace Game.Tests.State;

public sealed class RescueAndBackupTests
{
    private static readonly string[] Five = ["Quarnel.txt", "QuarnelPersonagens.txt", "QuarnelGuitarras.txt", "QuarnelSocial.txt", "QuarnelMusicasNovo.txt"];

    private static VariaveisDeJogo Played(StateFixture f)
    {
        var state = f.Boot();
        f.Store.Save(1200, SaveFiles.Main.Encrypted("discos"));
        f.Store.Save(5400, SaveFiles.Main.Encrypted("dinheiro"));
        f.Store.Save(10, SaveFiles.Main.Encrypted("tutorial"));
        f.Store.Save(1, SaveFiles.Main.Encrypted("tutorialTerminado"));
        f.Store.Save(6, SaveFiles.Main.Encrypted("maiorStage"));
        return state;
    }

    /// <summary>
    /// The slice drops the four characters of ".txt", so "Quarnel.txt" with suffix "BK" becomes
    /// "QuarnelBK.txt". The store is reopened afterwards so that it meets the files as they now are
    /// on disk.
    /// </summary>
    private static void BackUp(StateFixture f, string suffix)
    {
        foreach (var file in Five) File.Copy(f.PathOf(file), f.PathOf(file[..^4] + suffix + ".txt"), overwrite: true);
        f.Reopen();
    }

    [Theory]
    [InlineData("BK")]
    [InlineData("BK2")]
    public void TheRescueRestoresABackupInsteadOfResettingTheProfile(string suffix)
    {
        using var f = new StateFixture();
        var state = Played(f);
        BackUp(f, suffix);
        // Spoils the live save after the backup was taken: stage is gone, money is 1 and
        // maiorStage in memory is 0. The 5400 and 6 expected below can then only come from the
        // backup.
        f.Store.Delete(SaveFiles.Main.Tag("stage"));
        f.Store.Save(1, SaveFiles.Main.Encrypted("dinheiro"));
        state.maiorStage = 0;

        state.ResgateAndroid();
        f.Services.Host.Step(2);

        Assert.Equal((1200, 5400, 10), (f.Main<int>("discos"), f.Main<int>("dinheiro"), f.Main<int>("tutorial")));
        Assert.True(Riffmarch.Tutorial.TutorialGUI.TutorialFinished);
        Assert.Equal(6, state.maiorStage);
        // A backup that has been restored is used up, which is what lets repeated rescues come to
        // an end.
        Assert.False(File.Exists(f.PathOf("Quarnel" + suffix + ".txt")));
    }

    [Fact]
    public void WithoutBackupsTheRescueKeepsTheFilesAsideThenWritesANewSaveAndRepeatedRescuesEnd()
    {
        using var f = new StateFixture();
        var state = Played(f);
        BackUp(f, "BK");
        var before = Five.ToDictionary(n => n, n => File.ReadAllBytes(f.PathOf(n)));

        // The first rescue uses up the BK files, so nothing is put into the rescue folder yet.
        state.ResgateAndroid();
        Assert.Empty(Directory.Exists(f.RescueFolder) ? Directory.GetDirectories(f.RescueFolder) : []);
        var restored = Five.ToDictionary(n => n, n => File.ReadAllBytes(f.PathOf(n)));

        // The folder is named after the fixture's clock, which starts at 09:30:00, so five seconds
        // more give the ending 093005.
        f.Now = f.Now.AddSeconds(5);
        state.ResgateAndroid();
        var kept = Assert.Single(Directory.GetDirectories(f.RescueFolder));
        Assert.Equal("20260314-093005", Path.GetFileName(kept));
        foreach (var (name, bytes) in restored) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(kept, name)));
        Assert.Equal(before["Quarnel.txt"], restored["Quarnel.txt"]);
        // These are the values of a new save, no longer the 5400 money and tutorial step 10 from
        // Played.
        Assert.Equal((700, 50, 0), (f.Main<int>("dinheiro"), f.Main<int>("ouro"), f.Main<int>("tutorial")));
        Assert.Contains(f.Logs.Warnings, w => w.Message.Contains("NO BACKUP"));
    }

    [Fact]
    public void TheBackupRoutineCopiesTheFilesAfterTwoSeconds()
    {
        // The second pass removes the social and song files: a missing optional file must get no
        // backup and must not stop the other three from being copied.
        foreach (var withOptional in new[] { true, false })
        {
            using var f = new StateFixture();
            Played(f);
            if (!withOptional)
            {
                File.Delete(f.PathOf("QuarnelSocial.txt"));
                File.Delete(f.PathOf("QuarnelMusicasNovo.txt"));
                f.Reopen();
            }
            var keeper = new SceneObject("Dados").AddComponent<PreencheDados>();
            keeper.StartBackup();
            // The two steps lie on either side of the two second delay: nothing is copied at 1.5
            // seconds, and the copies exist at 2.1.
            f.Services.Host.StepSeconds(1.5);
            Assert.False(File.Exists(f.PathOf("QuarnelBK.txt")));
            f.Services.Host.StepSeconds(0.6);

            foreach (var name in Five)
            {
                var backup = f.PathOf(name[..^4] + "BK.txt");
                var optional = name is "QuarnelSocial.txt" or "QuarnelMusicasNovo.txt";
                if (optional && !withOptional) Assert.False(File.Exists(backup));
                else Assert.Equal(File.ReadAllBytes(f.PathOf(name)), File.ReadAllBytes(backup));
            }
        }
    }
}
