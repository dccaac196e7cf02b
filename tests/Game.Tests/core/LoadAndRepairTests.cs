/*
 * Checks what loading a save does when its files are old, incomplete, damaged or backed up. Most
 * tests take a played profile from Played, spoil the files or tags, and call f.LoadAgain, then
 * compare files on disk, stored tags and the count of proceed events. A restore of the main file
 * takes two loads: the first copies the backups back and reloads the scene without proceeding, the
 * second reads the restored values. After a test changes files on disk directly, it calls f.Reopen
 * before the next load.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;

namespace Game.Tests.State;

public sealed class LoadAndRepairTests
{
    /// <summary>
    /// The save consists of these five files, and a full restore has to bring them back together.
    /// </summary>
    private static readonly string[] Five = ["Quarnel.txt", "QuarnelPersonagens.txt", "QuarnelGuitarras.txt", "QuarnelSocial.txt", "QuarnelMusicasNovo.txt"];

    /// <summary>A played profile written by a first boot, then changed as play would.</summary>
    private static VariaveisDeJogo Played(StateFixture f, int discos = 1200, int dinheiro = 5400)
    {
        // The boot comes first because it writes the new save that the lines below then alter.
        // These changes go to the store only, so the state takes them up at the next f.LoadAgain.
        var state = f.Boot();
        f.Store.Save(discos, SaveFiles.Main.Encrypted("discos"));
        f.Store.Save(dinheiro, SaveFiles.Main.Encrypted("dinheiro"));
        f.Store.Save(10, SaveFiles.Main.Encrypted("tutorial"));
        f.Store.Save(1, SaveFiles.Main.Encrypted("tutorialTerminado"));
        f.Store.Save(4, SaveFiles.Main.Encrypted("maiorStage"));
        f.Store.Save("P1", SaveFiles.Main.Encrypted("idJogador"));
        // A tag outside the required set, there to show later whether a repair of the band file
        // kept unrelated progress.
        f.Store.Save(3, SaveFiles.Band.Encrypted("GuitarristaLevel3"));
        return state;
    }

    private static void BackUp(StateFixture f, string suffix)
    {
        // Cutting the last four characters removes ".txt", so "Quarnel.txt" with the suffix "BK"
        // is copied to "QuarnelBK.txt".
        foreach (var file in Five) File.Copy(f.PathOf(file), f.PathOf(file[..^4] + suffix + ".txt"), overwrite: true);
        f.Reopen();
    }

    [Fact]
    public void AVersionOfZeroWithABackupRestoresTheFiveFilesAndTheNextLoadReadsThem()
    {
        using var f = new StateFixture();
        var state = Played(f);
        BackUp(f, "BK");
        // The backup bytes are read now because the restore removes the backup files.
        var backed = Five.ToDictionary(n => n, n => File.ReadAllBytes(f.PathOf(n[..^4] + "BK.txt")));
        // The version of 0 is what sends the load into the restore. The money of 1 is a marker:
        // 5400 at the end can only have come from the backup.
        f.Store.Save(0, SaveFiles.Main.Encrypted("versao"));
        f.Store.Save(1, SaveFiles.Main.Encrypted("dinheiro"));
        var proceeds = f.Proceeds;
        // This object belongs to the current scene, so its destruction shows that the scene was
        // reloaded.
        var sceneObject = new SceneObject("Of the scene before the restore");

        f.LoadAgain(state);

        Assert.True(sceneObject.IsDestroyed, "the scene was not reloaded");
        foreach (var (name, bytes) in backed)
        {
            Assert.Equal(bytes, File.ReadAllBytes(f.PathOf(name)));
            Assert.False(File.Exists(f.PathOf(name[..^4] + "BK.txt")));
        }
        // The restoring load must not proceed, as the state still holds values from before the
        // restore; the event comes with the load after it.
        Assert.Equal(proceeds, f.Proceeds);
        f.LoadAgain(state);
        Assert.Equal(proceeds + 1, f.Proceeds);
        Assert.Equal(5400, f.Main<int>("dinheiro"));
        Assert.Equal(4, state.maiorStage);
    }

    [Fact]
    public void OnlyASecondGenerationBackupIsRestoredToo()
    {
        using var f = new StateFixture();
        var state = Played(f);
        // Only BK2 files exist here, so the search for a backup has to go on to the second
        // generation when the first is absent.
        BackUp(f, "BK2");
        // Here a missing main file starts the restore, in place of a version of 0.
        File.Delete(f.PathOf("Quarnel.txt"));
        f.Reopen();
        f.LoadAgain(state);
        Assert.False(File.Exists(f.PathOf("QuarnelBK2.txt")));
        f.LoadAgain(state);
        Assert.Equal(5400, f.Main<int>("dinheiro"));
    }

    [Fact]
    public void NoMainFileAndNoBackupsGiveANewSaveAndTheProceedEventAtOnce()
    {
        using var f = new StateFixture();
        var state = f.Boot();
        // The boot alone must raise the event, with no second load, since there was nothing to
        // restore.
        Assert.Equal(1, f.Proceeds);
        Assert.Equal(180, state.versao);
    }

    [Fact]
    public void ABandFileWithoutAnItemInUseIsRepairedAndKeepsItsOtherTags()
    {
        using var f = new StateFixture();
        var state = Played(f);
        // One missing required tag makes the whole band file invalid. There is no backup in this
        // test, so it is repaired in place.
        f.Store.Delete(SaveFiles.Band.Tag("BateriaEmUso"));
        f.Store.Save(2, SaveFiles.Band.Encrypted("GuitarristaEmUso"));
        f.LoadAgain(state);
        // The repair sets the item in use back to 1 for all required kinds, including Guitarrista,
        // which was validly at 2.
        foreach (var kind in BandTags.RequiredKinds) Assert.Equal(1, f.Store.Load<int>(SaveFiles.Band.Tag(kind + "EmUso")));
        Assert.Equal(3, f.Store.Load<int>(SaveFiles.Band.Tag("GuitarristaLevel3")));
    }

    [Fact]
    public void AnInvalidBandFileWithABackupRestoresOnlyTheBandFile()
    {
        using var f = new StateFixture();
        var state = Played(f);
        BackUp(f, "BK");
        var bandBackup = File.ReadAllBytes(f.PathOf("QuarnelPersonagensBK.txt"));
        f.Store.Delete(SaveFiles.Band.Tag("PedalEmUso"));
        // The main file is changed after the backup was taken, so restoring it by mistake would
        // show as 5400.
        f.Store.Save(9999, SaveFiles.Main.Encrypted("dinheiro"));
        f.LoadAgain(state);
        Assert.Equal(bandBackup, File.ReadAllBytes(f.PathOf("QuarnelPersonagens.txt")));
        Assert.Equal(9999, f.Main<int>("dinheiro"));
        // The main file's backup must stay, because only the band file was restored.
        Assert.True(File.Exists(f.PathOf("QuarnelBK.txt")));
    }

    [Fact]
    public void AGuitarFileWithoutItsGuitarAtTutorialStepOneStaysWithoutAGuitar()
    {
        using var f = new StateFixture();
        var state = Played(f);
        // Played leaves the tutorial at 10, so it is put back to step 1, where having no guitar is
        // a valid state and must not be repaired.
        f.Store.Save(1, SaveFiles.Main.Encrypted("tutorial"));
        // Deleting by the file's name removes the whole guitar file, not a single tag.
        f.Store.Delete(SaveFiles.Guitars.Name);
        f.Reopen();
        f.LoadAgain(state);
        Assert.False(f.Store.Exists(SaveFiles.Guitars.Tag("GuitarraEmUso")));
    }

    [Fact]
    public void AnOlderSaveGetsEveryMissingDefaultAndItsSettingsApplied()
    {
        using var f = new StateFixture();
        var state = Played(f);
        foreach (var tag in new[] { "achievement8", "som", "dificuldadeMusica", "season", "discosLendarios", "logo", "ultimaMedia", "gameSFX" })
            f.Store.Delete(SaveFiles.Main.Tag(tag));
        f.LoadAgain(state);
        // The defaults are not all zero: som and dificuldadeMusica come back as 1. The achievement
        // needs both its tags, progress and collected.
        Assert.Equal((0, 0, 1, 1, 0, 0, 0f), (f.Main<int>("achievement8"), f.Main<int>("achievRecolhido8"), f.Main<int>("som"),
            f.Main<int>("dificuldadeMusica"), f.Main<int>("season"), f.Main<int>("discosLendarios"), f.Main<float>("ultimaMedia")));
        // The logo has no fixed default, so only its range of 1 to 36 can be checked.
        Assert.InRange(f.Main<int>("logo"), 1, 36);
    }

    /// <summary>
    /// som alone decides the listener volume. gameSFX decides the mixer level: 0 mutes at -80
    /// decibels, while 1, or no value written by the test, gives 0 decibels.
    /// </summary>
    [Theory]
    [InlineData(1, null, 1f, 0f)]
    [InlineData(1, 1, 1f, 0f)]
    [InlineData(1, 0, 1f, -80f)]
    [InlineData(0, 1, 0f, 0f)]
    public void TheSoundSwitchesSetTheListenerAndTheMixerLevel(int som, int? gameSfx, float listener, float decibels)
    {
        using var f = new StateFixture();
        using var audio = AudioSystem.Open(new ManualAudioDevice(512), f.Services.Host.Clock);
        var mixer = new AudioMixer("Test");
        var group = mixer.MasterGroup;
        // The parameter starts at 5, which no row expects, so a load that never sets the mixer
        // fails.
        mixer.ExposeParameter(Riffmarch.Gameplay.GameAudioMixer.GameSfxVolume, group, AudioMixerParameterKind.VolumeDecibels, 5f);
        var state = Played(f);
        state._masterAudioMixer = mixer;
        if (gameSfx is { } v) f.Store.Save(v, SaveFiles.Main.Encrypted("gameSFX"));
        f.Store.Save(som, SaveFiles.Main.Encrypted("som"));
        audio.ListenerVolume = 1f;
        f.LoadAgain(state);
        Assert.True(mixer.GetFloat(Riffmarch.Gameplay.GameAudioMixer.GameSfxVolume, out var level));
        Assert.Equal((listener, decibels), (audio.ListenerVolume, level));
    }

    [Fact]
    public void TheLoadFlagsAMissingAttributeSplitAndAMissingId()
    {
        using var f = new StateFixture();
        var state = Played(f);
        // The boot leaves this flag set, so it is cleared first to show that the load sets it
        // again.
        state.primeiraExecucao = false;
        f.Store.Save("0", SaveFiles.Main.Encrypted("idJogador"));
        // The first boot may already have logged a request, so the test waits for the count to
        // grow past this number. An id of "0" counts as missing.
        var before = f.Logs.Entries.Count(e => e.Message.Contains("player id request"));
        f.LoadAgain(state);
        Assert.True(state.primeiraExecucao);
        // The request may first wait out the 5 s for remote values a run without them gives it.
        Assert.True(f.Services.SettleUntil(() => f.Logs.Entries.Count(e => e.Message.Contains("player id request")) > before, wallMilliseconds: 15000));
    }

    /// <summary>
    /// Apostrophes become acute accents, while commas, colons, braces, brackets, double quotes and
    /// backslashes are dropped. Spaces and the forward slash stay, so \o/ ends as o/.
    /// </summary>
    [Theory]
    [InlineData("Rock 'n' Roll, {Live}: \"[X]\" \\o/", "Rock ´n´ Roll Live X o/")]
    [InlineData("The Clean Band", "The Clean Band")]
    public void TheBandNameIsCleanedAtLoad(string name, string expected)
    {
        using var f = new StateFixture();
        var state = Played(f);
        f.Store.Save(name, SaveFiles.Main.Encrypted("nomeBanda"));
        f.LoadAgain(state);
        Assert.Equal(expected, f.Main<string>("nomeBanda"));
    }

    [Theory]
    [InlineData("maiorStage")]
    [InlineData("lingua")]
    [InlineData("nomeBanda")]
    public void AMainFileMissingAMirroredTagGetsItsNewSaveValue(string tag)
    {
        using var f = new StateFixture("German");
        var state = Played(f);
        f.Store.Delete(SaveFiles.Main.Tag(tag));
        var proceeds = f.Proceeds;
        f.LoadAgain(state);
        // One missing tag is no reason to restore or start over: the load proceeds at once and the
        // money stays at 5400.
        Assert.Equal(proceeds + 1, f.Proceeds);
        Assert.Equal(5400, f.Main<int>("dinheiro"));
        Assert.True(f.Store.Exists(SaveFiles.Main.Tag(tag)));
        // The warning uses plain words for two of the tags, "language" for lingua and "band name"
        // for nomeBanda, and the tag's own name for maiorStage.
        Assert.Contains(f.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(tag == "lingua" ? "language" : tag == "nomeBanda" ? "band name" : tag));
    }

    /// <summary>
    /// Two kinds of damage: bytes that are no save at all, and a readable save whose version is
    /// text where a number belongs.
    /// </summary>
    public static TheoryData<string> Damages => new() { "random", "text-version" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedMainFileIsRestoredFromItsBackupOrKeptAsideBeforeANewSave(string damage)
    {
        foreach (var withBackup in new[] { true, false })
        {
            using var f = new StateFixture();
            var state = Played(f);
            if (withBackup) BackUp(f, "BK");
            if (damage == "random")
            {
                var bytes = new byte[300];
                // A fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(3).NextBytes(bytes);
                File.WriteAllBytes(f.PathOf("Quarnel.txt"), bytes);
            }
            else f.Store.Save("one hundred eighty", SaveFiles.Main.Encrypted("versao"));
            // This copy is taken after the damage and before the load, because the load replaces
            // the file.
            var damaged = File.ReadAllBytes(f.PathOf("Quarnel.txt"));
            f.Reopen();

            f.LoadAgain(state);
            var kept = Directory.GetFiles(f.RescueFolder, "Quarnel.txt", SearchOption.AllDirectories);
            // Exactly one rescued copy must exist, identical to the damaged file, whether or not a
            // backup was there to restore.
            Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(kept)));
            if (withBackup)
            {
                // The restored values need a second load to be read; without a backup the new
                // save, with its starting money of 700, is ready after the first.
                f.LoadAgain(state);
                Assert.Equal(5400, f.Main<int>("dinheiro"));
            }
            else Assert.Equal(700, f.Main<int>("dinheiro"));
        }
    }

    [Fact]
    public void TheCloudCounterAtWakeDoesNotWriteOverADamagedMainFile()
    {
        using var f = new StateFixture();
        var state = Played(f);
        var bytes = new byte[200];
        new Random(9).NextBytes(bytes);
        File.WriteAllBytes(f.PathOf("Quarnel.txt"), bytes);
        f.Reopen();

        // The component is added before any load has examined the file. If it wrote its counter
        // now, the damaged bytes would be gone before they could be set aside.
        new SceneObject("SalvaNuvem").AddComponent<SalvaNuvem>();
        Assert.Equal(bytes, File.ReadAllBytes(f.PathOf("Quarnel.txt")));
        f.LoadAgain(state);

        var kept = Directory.GetFiles(f.RescueFolder, "Quarnel.txt", SearchOption.AllDirectories);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(kept)));
        // With no backup the load ends in a new save, but only after the damaged file has been
        // kept.
        Assert.Equal(700, f.Main<int>("dinheiro"));
    }
}
