/*
 * Checks how a player's save files travel to and from a games service. The tests on restoring and
 * saving build a Cloud, which boots a save folder, puts a copy with other values into a fake
 * service's slots and writes local values back to disk. SignIn then starts the real sign-in and
 * restore components, and the test compares files, preferences, logs and the number of restarts.
 * The last two tests drive the folder-backed service directly. Cloud replaces static hooks that
 * outlive it, so one must be disposed before the next is built.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.GamesServices;

namespace Game.Tests.State;

public sealed class CloudCopyTests
{
    /// <summary>
    /// These names are the keys of Local. Several tests leave out Quarnel.txt when comparing bytes,
    /// because signing in writes the player's name there, and check its values instead.
    /// </summary>
    private static readonly string[] Five = ["Quarnel.txt", "QuarnelPersonagens.txt", "QuarnelGuitarras.txt", "QuarnelMusicasNovo.txt", "QuarnelPontuacao.txt"];

    private sealed class Cloud : IDisposable
    {
        /// <summary>
        /// The order matters: hooks are replaced before Boot, cloud values are saved and captured,
        /// and only then are the local ones written over them. versaoCloud is not written back, so
        /// the local file still says 7 when SalvaNuvem starts and counts it up to 8.
        /// </summary>
        public Cloud(int localDiscs, int cloudDiscs, bool firstLoginOnly = false)
        {
            F = new StateFixture(remote: firstLoginOnly ? r => r.Set("android_cloud_load_only_on_first_login", "true") : null);
            Service = new FakeGamesService();
            GamesServicePlatform.Current = Service;
            // Counting replaces the scene load, so a test can tell one restart from two and goes
            // on running after it.
            SalvaNuvem.RestartGame = () => Restarts++;
            PlayerPrefs.DeleteAll();
            F.Boot();
            // The cloud copy: this profile with more discs, made on "another device".
            F.Store.Save(cloudDiscs, SaveFiles.Main.Encrypted("maiorDiscos"));
            F.Store.Save(9000, SaveFiles.Main.Encrypted("dinheiro"));
            F.Store.Save(7, SaveFiles.Main.Encrypted("versaoCloud"));
            // The slot's played time is the save counter in seconds, hence 7 here to match the
            // versaoCloud saved above.
            foreach (var (slot, file) in SalvaNuvem.Slots) Service.Slots[slot] = (F.Store.LoadRaw(file.Name), TimeSpan.FromSeconds(7));
            // Kept apart from Service.Slots, so a test that swaps or clears a slot still has the
            // expected bytes.
            CloudBytes = SalvaNuvem.Slots.ToDictionary(s => s.File.Name, s => Service.Slots[s.Slot].Bytes);
            F.Store.Save(localDiscs, SaveFiles.Main.Encrypted("maiorDiscos"));
            F.Store.Save(100, SaveFiles.Main.Encrypted("dinheiro"));
            Copy = new SceneObject("SalvaNuvem").AddComponent<SalvaNuvem>();
            // One frame lets the new component start before a test signs in.
            F.Services.Host.Step();
        }

        public StateFixture F { get; }
        public FakeGamesService Service { get; }
        public SalvaNuvem Copy { get; }
        public Dictionary<string, byte[]> CloudBytes { get; }
        public int Restarts { get; private set; }

        /// <summary>
        /// Reads the disk at the moment of the call, so an earlier result is a snapshot to compare
        /// with. A missing file throws here.
        /// </summary>
        public Dictionary<string, string> Local() => Five.ToDictionary(n => n, n => Convert.ToHexString(File.ReadAllBytes(F.PathOf(n))));

        /// <summary>
        /// Seventy frames are enough for the sign-in, the slot reads and the restore, unless the
        /// fake service was told to hold its replies.
        /// </summary>
        public void SignIn()
        {
            new SceneObject("Sign-in").AddComponent<IniciaGCGPGS>();
            F.Services.Host.Step(70);
        }

        /// <summary>
        /// Resets the static hooks before the fixture goes. One test points PlayerPrefs at a file
        /// inside the fixture's folder, so the store has to be swapped for one in memory first.
        /// </summary>
        public void Dispose()
        {
            SalvaNuvem.RestartGame = () => SceneManager.LoadScene(0);
            GamesServicePlatform.Current = new FakeGamesService();
            PlayerPrefs.Store = new MemoryPreferenceStore();
            F.Dispose();
        }
    }

    /// <summary>
    /// 55 discs in the cloud beat 40 on the device, so the restore goes ahead.
    /// </summary>
    [Fact]
    public void ACloudCopyWithMoreDiscsReplacesAllFiveFilesAndRestartsOnce()
    {
        using var c = new Cloud(40, 55);
        var counter = c.F.Main<int>("versaoCloud");
        c.SignIn();
        // The main file cannot match byte for byte, since its counter is changed after the
        // restore; its values are checked below.
        foreach (var (name, bytes) in c.CloudBytes)
            if (name != "Quarnel.txt") Assert.Equal(bytes, File.ReadAllBytes(c.F.PathOf(name)));
        Assert.Equal(9000, c.F.Main<int>("dinheiro"));
        // The restored counter is the cloud's 7 plus 1000, giving 1007, and not the local 8 read
        // before the sign-in.
        Assert.Equal(7 + 1000, c.F.Main<int>("versaoCloud"));
        Assert.NotEqual(counter, c.F.Main<int>("versaoCloud"));
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("LoadedGPGS"), PlayerPrefs.GetInt("salvo")));
        Assert.Equal(1, c.Restarts);
        Assert.Empty(Directory.GetFiles(c.F.SavesFolder, "QuarnelCloudTemp*"));
    }

    /// <summary>
    /// The failure hits the third of five files, so any file already swapped in has to be put back
    /// for the local set to stay consistent.
    /// </summary>
    [Fact]
    public void ARestoreWhoseThirdFileCannotBeRenamedInLeavesAllFiveLocalFilesAsTheyWere()
    {
        using var c = new Cloud(40, 55);
        var faults = new Riffmarch.TestSupport.FaultyFileSystem();
        faults.FailRenameOnto.Add("QuarnelGuitarras.txt");
        // The faulty file system comes in only after Cloud has finished its own saves, so the
        // fault can hit nothing but the sign-in and restore.
        SaveStore.Current = SaveStore.Open(c.F.Services.Folder.Path, Settings.Current, faults);
        var before = c.Local();

        c.SignIn();

        // The sign-in itself writes the player's name into the main file; its progress stays the local one.
        Assert.Equal(before.Where(p => p.Key != "Quarnel.txt"), c.Local().Where(p => p.Key != "Quarnel.txt"));
        // A store opened afresh, without faults, shows what is really on disk and not what the
        // earlier store held in memory.
        SaveStore.Current = SaveStore.Open(c.F.Services.Folder.Path, Settings.Current);
        Assert.Equal((100, 40), (c.F.Main<int>("dinheiro"), c.F.Main<int>("maiorDiscos")));
        Assert.Equal(0, c.Restarts);
        // The swap's side files must be gone too, after a rollback as after a success.
        Assert.DoesNotContain(Directory.GetFiles(c.F.SavesFolder), p => p.EndsWith(".new", StringComparison.Ordinal) || p.EndsWith(".old", StringComparison.Ordinal));
        Assert.Contains(c.F.Logs.Errors, e => e.Message.Contains("left as it was", StringComparison.Ordinal));
    }

    /// <summary>
    /// A tie of 55 to 55 is not enough: the cloud needs more discs to win. The sign-in still stores
    /// the cleaned name and sets the loaded mark.
    /// </summary>
    [Fact]
    public void EqualDiscCountsKeepTheLocalSave()
    {
        using var c = new Cloud(55, 55);
        c.Service.UserName = "Jo's, \"Band]\"";
        var prefs = Path.Combine(c.F.Services.Folder.Path, "prefs.json");
        // A store backed by a file lets the test below prove that the mark reached the disk.
        PlayerPrefs.Store = new FilePreferenceStore(prefs);
        var before = c.Local();
        c.SignIn();
        Assert.Equal("Jo´s Band", c.F.Main<string>("nomeUsuario"));
        // The money tells the two copies apart: 100 is local, while 9000 would mean a restore.
        Assert.Equal(100, c.F.Main<int>("dinheiro"));
        // Flushed: a store opened afresh on the file sees the mark.
        Assert.Equal(1, new FilePreferenceStore(prefs).GetInt("LoadedGPGS"));
        Assert.Equal(0, c.Restarts);
        Assert.Equal(before["QuarnelPersonagens.txt"], c.Local()["QuarnelPersonagens.txt"]);
    }

    /// <summary>
    /// The cloud is ahead and salvo is 1 in both cases, so LoadedGPGS alone decides: 1 blocks the
    /// restore and 0 lets it run.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    public void TheFirstLoginOnlySwitchLooksAtTheLoadedMark(int loaded, bool restored)
    {
        using var c = new Cloud(40, 55, firstLoginOnly: true);
        // Makes sure the switch reached the remote config; without it the restoring case would
        // pass for the wrong reason.
        Assert.True(RemoteConfigManager.GetBool("android_cloud_load_only_on_first_login"));
        PlayerPrefs.SetInt("salvo", 1);
        PlayerPrefs.SetInt("LoadedGPGS", loaded);
        c.SignIn();
        Assert.Equal(restored ? 1 : 0, c.Restarts);
    }

    /// <summary>
    /// A refusal is remembered in negouGPGS, and Conecta must respect it: the number of
    /// authenticate calls stays at 1.
    /// </summary>
    [Fact]
    public void ADeclinedSignInIsNotAskedAgainAndANameIsCleaned()
    {
        using (var c = new Cloud(40, 55))
        {
            c.Service.SignInSucceeds = false;
            c.SignIn();
            Assert.Equal(1, PlayerPrefs.GetInt("negouGPGS"));
            IniciaGCGPGS.Instance!.Conecta();
            Assert.Equal(1, c.Service.AuthenticateCalls);
        }
        // The apostrophe turns into an acute accent, and the comma, quotes and bracket are
        // dropped: Jo's, "Band]" gives Jo´s Band.
        Assert.Equal("Jo´s Band", IniciaGCGPGS.CleanUserName("Jo's, \"Band]\""));
    }

    /// <summary>
    /// The first two cases fail the read itself, with the replies in either order. The third
    /// answers with success but with bytes that are no save, so it must be refused by its content.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AFailingSlotLeavesEveryLocalByteAndNoTemporaryFile(bool reverse, bool garbage)
    {
        using var c = new Cloud(40, 55);
        // Held replies wait in Service.Held until released, which gives the test control over when
        // and in what order they arrive.
        c.Service.HoldReads = true;
        if (garbage) c.Service.Slots["TQZGuitars"] = ([.. System.Text.Encoding.UTF8.GetBytes("<html>not a save</html>")], TimeSpan.FromSeconds(7));
        else c.Service.ReadStatus["TQZGuitars"] = SavedGameStatus.InternalError;
        c.SignIn();
        // The sign-in itself writes the service's name and id; the restore must change nothing after it.
        var before = c.Local();
        // One reply waits at first. Its release queues the remaining ones behind it, so it is
        // removed from the front before they are copied.
        c.Service.Held.Single().Release();
        c.Service.Held.RemoveAt(0);
        // A copy, so that reversing and looping leave the service's own list alone.
        var held = c.Service.Held.ToList();
        if (reverse) held.Reverse();
        foreach (var h in held) h.Release();
        c.F.Services.Host.Step(70);
        // The main file is compared as well, because the snapshot was taken after the sign-in had
        // written the name.
        Assert.Equal(before, c.Local());
        Assert.Empty(Directory.GetFiles(c.F.SavesFolder, "QuarnelCloudTemp*"));
        Assert.Equal(0, c.Restarts);
        // One bad slot gives one error, however many other replies arrive before or after it.
        Assert.Single(c.F.Logs.Errors, e => e.Message.StartsWith("Erro ao carregar da nuvem", StringComparison.Ordinal));
    }

    /// <summary>
    /// The restore has to wait for the last reply, whichever slot that is, and then restart once.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlotsArrivingInAnyOrderGiveTheSameRestore(bool reverse)
    {
        using var c = new Cloud(40, 55);
        c.Service.HoldReads = true;
        c.SignIn();
        c.Service.Held.Single().Release();
        c.Service.Held.RemoveAt(0);
        var held = c.Service.Held.ToList();
        if (reverse) held.Reverse();
        foreach (var h in held) h.Release();
        c.F.Services.Host.Step(70);
        Assert.Equal(1, c.Restarts);
        foreach (var (name, bytes) in c.CloudBytes)
            if (name != "Quarnel.txt") Assert.Equal(bytes, File.ReadAllBytes(c.F.PathOf(name)));
    }

    /// <summary>
    /// The restart is expected in all six situations; the flag only says whether the cloud's values
    /// end up on disk.
    /// </summary>
    [Theory]
    [InlineData("equal discs", false)]
    [InlineData("cloud ahead", true)]
    [InlineData("declined sign-in", false)]
    [InlineData("no answer", false)]
    [InlineData("slow sign-in", true)]
    [InlineData("signed in earlier", true)]
    public void TheCloudSceneRestartsTheGameExactlyOnceWhetherOrNotItRestores(string situation, bool restored)
    {
        // Equal counts give the restore no reason to run; in the other cases the cloud leads by 55
        // to 40.
        using var c = new Cloud(situation == "equal discs" ? 55 : 40, 55);
        var host = c.F.Services.Host;
        host.Runtime.Scenes.Register(CloudIOS.SceneName, CloudIOS.Build);
        switch (situation)
        {
            case "declined sign-in": c.Service.SignInSucceeds = false; break;
            // The reads are never answered in time, so the scene has to give up by itself.
            case "no answer": c.Service.HoldReads = true; break;
            case "slow sign-in": c.Service.HoldSignIn = true; break;
            case "signed in earlier":
                // The start's check could not open the main slot; the scene asks the kept sign-in to check again.
                c.Service.OpenStatus["TQZData"] = SavedGameStatus.TimeoutError;
                c.SignIn();
                c.Service.OpenStatus.Clear();
                break;
        }
        // Taken after the setup, so the writes of an earlier sign-in already count as the local
        // state.
        var local = c.Local();

        SceneManager.LoadScene(CloudIOS.SceneName);
        host.Step(2);
        // The cloud scene has to work before the game's variables object exists.
        Assert.Null(VariaveisDeJogo.Instance);
        if (situation == "slow sign-in")
        {
            // Still waiting for the sign-in: the scene stays.
            host.StepSeconds(CloudIOS.MinimumSeconds + 2);
            Assert.Equal(0, c.Restarts);
            c.Service.HoldSignIn = false;
            c.Service.Held.Single().Release();
            c.Service.Held.Clear();
        }
        // Longer than the limit for the check, so a service that stays silent has also led to the
        // restart by now.
        host.StepSeconds(CloudIOS.CheckSeconds + 2);
        Assert.Equal(1, c.Restarts);

        // Replies that come after the scene gave up change nothing.
        foreach (var (_, release) in c.Service.Held.ToList()) release();
        host.Step(70);
        Assert.Equal(1, c.Restarts);
        // One sign-in in total, also where it happened before the scene opened: the scene reuses
        // it and does not ask the player again.
        Assert.Equal(1, c.Service.AuthenticateCalls);
        Assert.Empty(Directory.GetFiles(c.F.SavesFolder, "QuarnelCloudTemp*"));
        if (restored) Assert.Equal(9000, c.F.Main<int>("dinheiro"));
        else
        {
            Assert.Equal(CloudIOS.NoRestoreText, SceneObject.Find("CloudIOS")!.GetComponent<CloudIOS>()!.Status);
            Assert.Equal(local.Where(l => l.Key != "Quarnel.txt"), c.Local().Where(l => l.Key != "Quarnel.txt"));
            Assert.Equal(100, c.F.Main<int>("dinheiro"));
        }
    }

    /// <summary>
    /// Signed out, saving must commit nothing. Signed in, each slot is committed with the counter
    /// as its played time, so 12 becomes 12 seconds.
    /// </summary>
    [Fact]
    public void SaveAllCommitsFiveSlotsStampedWithTheCounterOnlyWhenSignedIn()
    {
        using var c = new Cloud(40, 55);
        // Without the prepared copies, the bytes checked below can only come from SalvaTudo.
        c.Service.Slots.Clear();
        c.Copy.SalvaTudo();
        Assert.Empty(c.Service.Commits);

        c.Service.IsAuthenticated = true;
        c.Copy.versaoCloud = 12;
        c.Copy.SalvaTudo();
        Assert.Equal(SalvaNuvem.Slots.Select(s => (s.Slot, TimeSpan.FromSeconds(12))), c.Service.Commits);
        Assert.Equal(3, c.F.Main<int>("subVersao"));
        Assert.Equal(c.F.Store.LoadRaw("QuarnelMusicasNovo.txt"), c.Service.Slots["TQZMusic"].Bytes);
        Assert.Equal((1, 1), (PlayerPrefs.GetInt("salvo"), PlayerPrefs.GetInt("salvoNuvem")));
        Assert.Equal(5, c.F.Logs.Entries.Count(e => e.Message.StartsWith("Game TQZ", StringComparison.Ordinal) && e.Message.EndsWith(" written", StringComparison.Ordinal)));

        // A refused commit is a warning naming the status; a local file that is gone skips its slot.
        c.Service.CommitStatus["TQZGuitars"] = SavedGameStatus.InternalError;
        File.Delete(c.F.PathOf("QuarnelPontuacao.txt"));
        // Reopening makes the store notice that the file is gone.
        c.F.Reopen();
        c.Service.Commits.Clear();
        c.Copy.SalvaTudo();
        // TQZGuitars is still listed, because a refused commit is an attempt and does not stop the
        // later slots.
        Assert.Equal(["TQZData", "TQZComponents", "TQZGuitars", "TQZMusic"], c.Service.Commits.Select(x => x.Slot));
        Assert.Contains(c.F.Logs.Warnings, w => w.Message == "Error saving game: InternalError");
        Assert.Contains(c.F.Logs.Warnings, w => w.Message.Contains("\"QuarnelPontuacao.txt\" does not exist"));
    }

    /// <summary>
    /// The fixture left the counter at 7 and the component's start made it 8. A second component,
    /// as a restart would create, destroys its object and must not count again.
    /// </summary>
    [Fact]
    public void TheCounterGrowsOncePerStartAndNotOnARestart()
    {
        using var c = new Cloud(40, 55);
        var counted = c.F.Main<int>("versaoCloud");
        Assert.Equal(8, counted);
        var again = new SceneObject("SalvaNuvem again").AddComponent<SalvaNuvem>();
        c.F.Services.Host.Step();
        Assert.True(again.SceneObject.IsDestroyed);
        Assert.Equal(counted, c.F.Main<int>("versaoCloud"));
    }

    [Fact]
    public void TheFolderServiceKeepsTheCopyWithTheLongerPlayedTime()
    {
        using var temp = new Riffmarch.TestSupport.TempFolder();
        using var f = new StateFixture();
        var service = new FolderGamesService(temp.Path);
        service.Authenticate(_ => { });
        // Opens the slot and commits from the open's callback, then steps two frames so that the
        // callbacks can run.
        void Commit(int seconds, byte b)
        {
            service.OpenSlot("TQZData", SavedGameDataSource.ReadCacheOrNetwork, (_, meta) => service.CommitSlot(meta!, TimeSpan.FromSeconds(seconds), [b], (_, _) => { }));
            f.Services.Host.Step(2);
        }
        Commit(10, 1);
        // Five seconds is less than the stored ten, so this later commit must lose and the read
        // below still finds byte 1.
        Commit(5, 2);
        byte[]? read = null;
        service.OpenSlot("TQZData", SavedGameDataSource.ReadNetworkOnly, (_, meta) => service.ReadSlot(meta!, (_, b) => read = b));
        f.Services.Host.Step(3);
        Assert.Equal([1], read);

        // The id is made once per cloud folder: another device on it is the same player.
        var second = new FolderGamesService(temp.Path);
        second.Authenticate(_ => { });
        Assert.True(Guid.TryParse(service.UserId, out _));
        Assert.Equal(service.UserId, second.UserId);

        // Offline, only network-only opens fail.
        Settings.Current.Set(GamesServicePlatform.OfflineSetting, true);
        var statuses = new List<SavedGameStatus>();
        service.OpenSlot("TQZData", SavedGameDataSource.ReadNetworkOnly, (s, _) => statuses.Add(s));
        service.OpenSlot("TQZData", SavedGameDataSource.ReadCacheOrNetwork, (s, _) => statuses.Add(s));
        // After signing out even an open that may use the cache is refused, which gives the third
        // status below.
        service.SignOut();
        service.OpenSlot("TQZData", SavedGameDataSource.ReadCacheOrNetwork, (s, _) => statuses.Add(s));
        f.Services.Host.Step(2);
        Assert.Equal([SavedGameStatus.NetworkOnlyUnavailable, SavedGameStatus.Success, SavedGameStatus.AuthenticationError], statuses);
    }

    /// <summary>
    /// A commit that fails half way must report an error and leave both the data file and its meta
    /// file as they were.
    /// </summary>
    [Fact]
    public void AFolderSlotWriteThatFailsAtTheFlushKeepsTheStoredCopyWholeAndLeavesNoTemp()
    {
        using var temp = new Riffmarch.TestSupport.TempFolder();
        using var f = new StateFixture();
        var files = new Riffmarch.TestSupport.FaultyFileSystem();
        var service = new FolderGamesService(temp.Path, files);
        service.Authenticate(_ => { });
        var statuses = new List<SavedGameStatus>();
        void Commit(int seconds, byte b)
        {
            service.OpenSlot("TQZData", SavedGameDataSource.ReadCacheOrNetwork, (_, meta) => service.CommitSlot(meta!, TimeSpan.FromSeconds(seconds), [b], (s, _) => statuses.Add(s)));
            f.Services.Host.Step(2);
        }
        // Lists whatever is in the folder, so a leftover temporary file would show up as an extra
        // key.
        Dictionary<string, string> Stored() => Directory.GetFiles(temp.Path).ToDictionary(p => Path.GetFileName(p), p => Convert.ToHexString(File.ReadAllBytes(p)));
        Commit(5, 1);
        var before = Stored();

        // The second commit has the longer time, 10 against 5, and would normally win; the failing
        // flush is what stops it.
        files.FailFlush = true;
        Commit(10, 2);

        Assert.Equal([SavedGameStatus.Success, SavedGameStatus.InternalError], statuses);
        Assert.Equal(["TQZData.bin", "TQZData.meta.json"], before.Keys.Order());
        Assert.Equal(before, Stored());
    }
}
