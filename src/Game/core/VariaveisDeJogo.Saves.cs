/*
 * Brings the player's save files into a usable state when the game starts. LoadSaveFileRoutine
 * first checks whether the files can be judged at all and stops, with the store made read-only, if
 * not. Otherwise it repairs the side files, inspects the main file, and either fills in what is
 * missing and raises the proceed event, or restores a backup and reopens the scene, or writes a
 * new save. Repairs try the two backups in order before creating defaults, and damaged bytes are
 * kept aside through SaveRescue before they are replaced or deleted. The store is shared by all of
 * this code, and fields such as versao, idJogador and maiorStage mirror values of the main file.
 */
using System.Collections;
using System.Text;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.SystemLanguage;

namespace Riffmarch.Core;

/// <summary>The life of the save files: new player, load, repair, backups and the rescue.</summary>
public sealed partial class VariaveisDeJogo
{
    public const int SaveVersion = PlayerIdRequest.SaveVersion;
    public static readonly Color NewGuitarColor = new(0.85f, 0.16f, 0.16f, 1f);

    /// <summary>
    /// Looked up on each use, so replacing SaveStore.Current takes effect at once; _stoppedStore
    /// and _restoresStore exist to notice such a change.
    /// </summary>
    private static SaveStore Store => SaveStore.Current;

    /// <summary>
    /// Valid means that each required kind has its in-use tag; no other tag of the band file is
    /// checked. A store error counts as invalid, which sends Repair to the backups.
    /// </summary>
    public static bool IsQuarnelPersonagensValid
    {
        get
        {
            try
            {
                if (!Store.Exists(SaveFiles.Band.Name)) return false;
                foreach (var kind in BandTags.RequiredKinds)
                    if (!Store.Exists(SaveFiles.Band.Tag(BandTags.EmUso(kind)))) return false;
                return true;
            }
            catch (SaveStoreException e)
            {
                Log.Warning($"The band file cannot be read ({e.Message}); it counts as invalid");
                return false;
            }
        }
    }

    /// <summary>
    /// Only the in-use tag decides, so a guitar file that lacks other tags still passes and is not
    /// repaired.
    /// </summary>
    public static bool IsQuarnelGuitarrasValid
    {
        get
        {
            try { return Store.Exists(SaveFiles.Guitars.Tag(GuitarTags.EmUso)); }
            catch (SaveStoreException e)
            {
                Log.Warning($"The guitar file cannot be read ({e.Message}); it counts as invalid");
                return false;
            }
        }
    }

    /// <summary>
    /// NotUsable is a main file without a version or with version 0; Damaged is one where the store
    /// threw while the version was read. Both lead to a restore or a new save, but they are kept
    /// aside at different points.
    /// </summary>
    private enum MainFileState { Usable, NotUsable, Damaged }

    /// <summary>Why this run's load stopped without touching the saves (a file that cannot be read, a key that opens nothing); null while none did.</summary>
    public static string? SaveLoadStoppedReason => ReferenceEquals(_stoppedStore, Store) ? _stoppedReason : null;

    /// <summary>
    /// Each store is remembered beside the state that belongs to it: the stop reason and the set of
    /// unwritten restores. When SaveStore.Current is another object, that state no longer applies.
    /// </summary>
    private static SaveStore? _stoppedStore, _restoresStore;
    private static string? _stoppedReason;

    /// <summary>Raised with the reason when the load stops instead of proceeding.</summary>
    public static event Action<string>? OnSaveLoadStoppedEvent;

    // Backups left in place this run (unwritten, unreadable, not kept aside): choosing them again would reload the scene for ever.
    private static readonly HashSet<string> UnwrittenRestores = new(StringComparer.Ordinal);

    /// <summary>
    /// Reading the version also tests the file, since damaged content or a value of another type
    /// surfaces as a store exception here, before the load relies on any other tag.
    /// </summary>
    private static MainFileState InspectMainFile()
    {
        try
        {
            if (!Store.Exists(SaveFiles.Main.Tag(MainTags.Versao))) return MainFileState.NotUsable;
            return Store.Load<int>(SaveFiles.Main.Tag(MainTags.Versao)) != 0 ? MainFileState.Usable : MainFileState.NotUsable;
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The main save file cannot be used ({e.Message})");
            return MainFileState.Damaged;
        }
    }

    /// <summary>
    /// The order matters: the stop check comes before any write, the main file is judged before its
    /// values are read, and the band file is repaired before the guitarist in use is looked up. The
    /// routine ends in one of three ways: a stop, a hand-over to the restore routine, or the
    /// proceed event.
    /// </summary>
    public IEnumerator LoadSaveFileRoutine()
    {
        if (StopReason() is { } reason)
        {
            StopLoad(reason);
            yield break;
        }
        Step("the song-unlock file", () => Repair(SaveFiles.SongUnlocks, () => Holds(SaveFiles.SongUnlocks, OtherTags.UnlockedSongs), EnsureSongUnlocksFile));
        Step("the best-score file", CheckScoresFile);
        var state = InspectMainFile();
        if (state != MainFileState.Usable)
        {
            // Damaged bytes are kept where they are replaced; an intact file that is still unusable is kept here.
            if (state == MainFileState.Damaged && !IsDamaged(SaveFiles.Main)) SaveRescue.Keep("unusable main file", SaveFiles.Main);
            // From here the restore routine decides how the load ends. After a restored backup the
            // scene is reopened instead of going on with the steps below.
            yield return RestoreSaveOrCreateNewRoutine();
            yield break;
        }

        var main = SaveFiles.Main;
        versao = ReadInt(main, MainTags.Versao, 0);
        // A missing, unreadable or empty id and the text "0" all count as no id, and CriaID is
        // called for them below.
        idJogador = TryReadText(main, MainTags.IdJogador, out var id) ? id : "0";
        Step("the highest stage", () => maiorStage = ReadOrRepairInt(MainTags.MaiorStage, 0));
        if (string.IsNullOrEmpty(idJogador) || idJogador == "0") CriaID();

        Step("the band file", UpdateQuarnelPersonagens);
        Step("the guitar file", UpdateQuarnelGuitarras);

        Step("the eighth achievement", () =>
        {
            if (Exists(main, MainTags.Achievement(8))) return;
            Store.Save(0, main.Encrypted(MainTags.Achievement(8)));
            Store.Save(0, main.Encrypted(MainTags.AchievRecolhido(8)));
        });
        Step("the social file", () =>
        {
            // The create action is empty because the write below puts the tag in anyway. Repair is
            // called here for its other work: trying the backups and clearing away a damaged file.
            Repair(SaveFiles.Social, () => Holds(SaveFiles.Social, OtherTags.Inicializado), () => { });
            // Written on each load, even when the tag is there. SafeWrite adds a second attempt in
            // case the file turns out to be damaged at the moment of writing.
            SafeWrite(() => Store.Save(1, SaveFiles.Social.Encrypted(OtherTags.Inicializado)), SaveFiles.Social);
        });

        Step("the sound switch", () =>
        {
            if (!Exists(main, MainTags.Som)) Store.Save(1, main.Encrypted(MainTags.Som));
        });
        if (ReadInt(main, MainTags.Som, 1) == 0 && AudioSystem.CurrentOrNull is { } audio) audio.ListenerVolume = 0f;
        UpdateGameSfxVolume();

        var guitarist = ReadInt(SaveFiles.Band, BandTags.EmUso("Guitarrista"), 1);
        // A guitarist in use without a stored style marks this as a first run, even when the main
        // file already existed.
        if (!Exists(SaveFiles.Band, BandTags.Estilo("Guitarrista", guitarist))) primeiraExecucao = true;

        cirilico = false;
        // This value stands if the step below throws, for example when the device's language
        // cannot be written to the file.
        var code = "En";
        Step("the language", () => code = TryReadText(main, MainTags.Lingua, out var lingua) ? lingua : WriteMissingLanguage());
        ApplyLanguageCode(code);

        Step("the defaults of older saves", () =>
        {
            // Tags are filled in one by one and only when absent, so a player's own settings
            // survive and a save that lacks just some of them is completed.
            if (!Exists(main, MainTags.DificuldadeMusica)) Store.Save(1, main.Encrypted(MainTags.DificuldadeMusica));
            if (!Exists(main, MainTags.Season)) Store.Save(0, main.Encrypted(MainTags.Season));
            if (!Exists(main, MainTags.DiscosLendarios)) Store.Save(0, main.Encrypted(MainTags.DiscosLendarios));
            if (!Exists(main, MainTags.Logo)) Store.Save(Rng.Shared.Range(1, 37), main.Encrypted(MainTags.Logo));
            if (!Exists(main, MainTags.UltimaMedia)) Store.Save(0f, main.Encrypted(MainTags.UltimaMedia));
        });

        Step("the band name", () =>
        {
            if (!TryReadText(main, MainTags.NomeBanda, out var name))
            {
                Log.Warning("The main save file has no band name; an empty one is written");
                name = "";
            }
            // The name is cleaned and written back on each load. Cleaning twice gives the same
            // text as cleaning once, so repeated loads do not change it further.
            Store.Save(CleanBandName(name), main.Encrypted(MainTags.NomeBanda));
        });

        RaiseProceed();
    }

    /// <summary>One step of the load: a store error is logged and the load goes on, so the proceed event always comes.</summary>
    private static void Step(string what, Action step)
    {
        // Only store errors are absorbed. Any other exception leaves the routine, and the proceed
        // event is then not raised.
        try { step(); }
        catch (SaveStoreException e) { Log.Error($"The load could not finish {what} ({e.Message}); it goes on"); }
    }

    /// <summary>
    /// A save file or backup that cannot be read, or a key that opens neither the main file nor its backups, says
    /// nothing about the progress: the load must not restore, rescue or write over any of it.
    /// </summary>
    private static string? StopReason()
    {
        // Each backed-up file is checked together with both its backups, and a single unreadable
        // one is enough to stop. Damaged files do not stop the load here, because the repair steps
        // can deal with them.
        foreach (var file in SaveFiles.BackedUp)
            foreach (var candidate in (SaveFile[])[file, file.Backup(SaveFiles.Backup), file.Backup(SaveFiles.Backup2)])
            {
                var check = Store.Check(candidate.Name);
                if (check.Condition == SaveFileCondition.Unreadable)
                    return $"The save file \"{candidate.Name}\" cannot be read ({check.Problem}); no save is written in this run";
            }
        var main = (SaveFile[])[SaveFiles.Main, SaveFiles.Main.Backup(SaveFiles.Backup), SaveFiles.Main.Backup(SaveFiles.Backup2)];
        var checks = main.Select(f => Store.Check(f.Name)).Where(c => c.Condition != SaveFileCondition.Missing).ToArray();
        // Missing files are left out first, and the length test is needed because All is true for
        // an empty list: a new player with no files must not be stopped. If the main file and one
        // backup fail to decrypt but the other backup is intact, the key is evidently right and
        // the load goes on.
        if (checks.Length > 0 && checks.All(c => c.Damage == SaveDamage.DoesNotDecrypt))
            return $"The save key (setting \"{SaveStore.KeySetting}\") does not open these saves: \"{SaveFiles.Main.Name}\" and its backups fail their authentication check; no save is written in this run";
        return null;
    }

    /// <summary>
    /// The reason is stored and the store made read-only before the event is raised, so listeners
    /// already see the final state. A listener that throws is logged and cannot break the stop.
    /// </summary>
    private static void StopLoad(string reason)
    {
        Log.Error(reason);
        (_stoppedStore, _stoppedReason) = (Store, reason);
        Store.ReadOnlyReason = "the load stopped: " + reason;
        try { OnSaveLoadStoppedEvent?.Invoke(reason); }
        catch (Exception e) { Log.Exception(e, "A listener of the stopped load failed"); }
    }

    /// <summary>
    /// False for missing, intact and unreadable files alike, so an unreadable file is not handled
    /// as one whose bytes may be replaced.
    /// </summary>
    private static bool IsDamaged(SaveFile file) => Store.Check(file.Name).Condition == SaveFileCondition.Damaged;

    /// <summary>An intact file with its own tag: another file's bytes in its place hold none of it.</summary>
    private static bool Holds(SaveFile file, string tag) => Store.Check(file.Name).Condition == SaveFileCondition.Intact && Exists(file, tag);

    /// <summary>The best scores have no backup: damaged bytes are kept aside before the file is started again.</summary>
    private static void CheckScoresFile()
    {
        // A missing file passes without a word, since there is nothing to keep aside. Only a
        // damaged file is removed; one that is intact but lacks its own tag is copied aside and
        // stays in place.
        var check = Store.Check(SaveFiles.Scores.Name);
        if (check.Condition == SaveFileCondition.Damaged)
        {
            Log.Warning($"\"{SaveFiles.Scores.Name}\" is damaged ({check.Problem}); its best scores are lost and it is started again");
            DropIfDamaged(SaveFiles.Scores);
        }
        else if (check.Condition == SaveFileCondition.Intact && !Exists(SaveFiles.Scores, OtherTags.Iniciado))
        {
            Log.Warning($"\"{SaveFiles.Scores.Name}\" holds no best scores of its own; it is kept aside and left as it is");
            SaveRescue.Keep("best-score file replaced", SaveFiles.Scores);
        }
        else if (check.Condition == SaveFileCondition.Unreadable)
            Log.Warning($"\"{SaveFiles.Scores.Name}\" cannot be read ({check.Problem}); its best scores cannot be used in this run");
    }

    /// <summary>
    /// Takes the first backup of the main file that exists and was not already left in place during
    /// this run. Restoring reopens the scene, so the load starts over on the restored file; with no
    /// backup to take, a new save is written and the load proceeds directly.
    /// </summary>
    public IEnumerator RestoreSaveOrCreateNewRoutine()
    {
        NewRunOfRestores();
        var usable = ((string[])[SaveFiles.Backup, SaveFiles.Backup2]).FirstOrDefault(suffix =>
        {
            var backup = SaveFiles.Main.Backup(suffix).Name;
            return !UnwrittenRestores.Contains(backup) && Store.Exists(backup);
        });
        if (usable is not null) LoadBackup(usable);
        else
        {
            CreateNewSaveFile();
            RaiseProceed();
        }
        // Needed although nothing follows: without a yield in the body the compiler would not
        // accept the method as an iterator.
        yield break;
    }

    /// <summary>
    /// Copies a backup's bytes over its file; the backup is consumed only once the file was written and read back the
    /// same. A backup that is itself damaged is kept aside and dropped; a write that fails leaves every file as it is and
    /// the backup's values are used from memory.
    /// </summary>
    public static void LoadBackupFile(string filename, string backupSuffix)
    {
        // The name is expected without its extension, which is why callers pass the file's Stem.
        var target = new SaveFile(filename + ".txt");
        var backup = target.Backup(backupSuffix);
        byte[] bytes;
        try
        {
            if (!Store.Exists(backup.Name)) return;
            // The bytes are taken into memory before anything is changed, so the later branches
            // can still use them when the target cannot be written.
            bytes = Store.LoadRaw(backup.Name);
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The backup \"{backup.Name}\" cannot be read ({e.Message}); it is left as it is");
            LeftInPlace(backup);
            return;
        }
        if (IsDamaged(backup))
        {
            var problem = Store.Check(backup.Name).Problem;
            // A null result from Keep means that no copy was made, so the backup must not be
            // deleted. In a dry run the missing copy is accepted and the method carries on.
            if (SaveRescue.Keep("unusable backup", backup) is null && !SaveRescue.DryRun)
            {
                Log.Error($"The backup \"{backup.Name}\" cannot be restored ({problem}) and could not be kept aside; it is left as it is");
                LeftInPlace(backup);
                return;
            }
            Log.Error($"The backup \"{backup.Name}\" cannot be restored ({problem}); it is kept aside and dropped");
            TryDelete(backup);
            return;
        }
        // The damaged target is about to be overwritten, so its bytes must be kept aside first. If
        // that fails the file is not touched, and the backup's values serve from memory.
        if (IsDamaged(target) && SaveRescue.Keep("damaged file replaced by its backup", target) is null && !SaveRescue.DryRun)
        {
            Log.Error($"\"{target.Name}\" is damaged and could not be kept aside; it is left as it is and the values of \"{backup.Name}\" are used in this run");
            LeftInPlace(backup);
            TryUse(bytes, target);
            return;
        }
        try
        {
            Store.SaveRaw(bytes, target.Name);
            // The read-back proves the write before the backup is deleted below. It is skipped
            // while the store is read-only.
            if (Store.ReadOnlyReason is null && !Store.LoadRaw(target.Name).AsSpan().SequenceEqual(bytes))
                throw new SaveWriteException(target.Name, new IOException("the file read back differs from the backup"));
        }
        catch (SaveStoreException e)
        {
            Log.Error($"\"{target.Name}\" could not be written from \"{backup.Name}\" ({e.Message}); every file is left as it is and the backup's values are used in this run");
            LeftInPlace(backup);
            TryUse(bytes, target);
            return;
        }
        Log.Info($"\"{target.Name}\" restored from \"{backup.Name}\"");
        // Deleting comes last, so a failure at any earlier step still leaves the backup on disk.
        // If only the delete fails, the restore stands and the error is logged.
        TryDelete(backup);
    }

    /// <summary>A new store is a new run of the game (or a test): what the last one failed to write does not apply.</summary>
    private static void NewRunOfRestores()
    {
        // Safe to call repeatedly: the set is cleared once per store object and then fills up over
        // that run.
        if (ReferenceEquals(_restoresStore, Store)) return;
        _restoresStore = Store;
        UnwrittenRestores.Clear();
    }

    private static void LeftInPlace(SaveFile backup)
    {
        // The store check must come before the add. Otherwise the next call of NewRunOfRestores
        // could see a new store and clear the entry just made, and the same backup would be chosen
        // again.
        NewRunOfRestores();
        UnwrittenRestores.Add(backup.Name);
    }

    private static void TryUse(byte[] bytes, SaveFile target)
    {
        try { Store.UseRaw(bytes, target.Name); }
        catch (SaveStoreException e) { Log.Error($"The backup's values for \"{target.Name}\" cannot be used ({e.Message})"); }
    }

    private static void TryDelete(SaveFile file)
    {
        try { Store.Delete(file.Name); }
        catch (SaveStoreException e) { Log.Error($"\"{file.Name}\" could not be deleted ({e.Message})"); }
    }

    public void LoadBackup(string backupSuffix)
    {
        // All backed-up files are restored from the same suffix, so that band, guitars and the
        // others match the main file. A file without such a backup is left alone by
        // LoadBackupFile.
        foreach (var file in SaveFiles.BackedUp) LoadBackupFile(file.Stem, backupSuffix);
        ReopenScene();
    }

    public static void ReopenScene() => SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex);

    public void UpdateQuarnelPersonagens() => Repair(SaveFiles.Band, () => IsQuarnelPersonagensValid, CreateNewQuarnelPersonagens);

    public void UpdateQuarnelGuitarras() => Repair(SaveFiles.Guitars, () => IsQuarnelGuitarrasValid, CreateNewQuarnelGuitarras);

    private static void Repair(SaveFile file, Func<bool> isValid, Action create)
    {
        // Validity is tested again on each pass, so the second backup is tried only when the first
        // was missing or did not make the file valid. A backup used here is consumed even if the
        // result is still invalid.
        foreach (var suffix in (string[])[SaveFiles.Backup, SaveFiles.Backup2])
            if (!isValid() && Store.Exists(file.Backup(suffix).Name)) LoadBackupFile(file.Stem, suffix);
        if (isValid()) return;
        // Reached when no backup helped. A damaged file has to go before create runs, because the
        // store would refuse its writes; an intact but invalid file stays and gets the default
        // tags written into it.
        DropIfDamaged(file);
        create();
    }

    /// <summary>A file the store cannot read would refuse every write: its bytes are kept aside and it is removed.</summary>
    private static void DropIfDamaged(SaveFile file)
    {
        try
        {
            // The answer is ignored: the call only makes the store open the file, and the type of
            // exception tells damage from other trouble. The tag does not have to exist.
            Store.Exists(file.Tag("versao"));
        }
        catch (SaveFileDamagedException)
        {
            // Bytes that could not be kept stay where they are, even if that blocks the writes to this file.
            if (SaveRescue.Keep("damaged file", file) is not null || SaveRescue.DryRun) TryDelete(file);
            else Log.Error($"\"{file.Name}\" is damaged and could not be kept aside; it is left as it is");
        }
        catch (SaveStoreException e)
        {
            Log.Error($"\"{file.Name}\" cannot be read ({e.Message}); it is left as it is");
        }
    }

    public void CreateNewSaveFile()
    {
        // Each file is written once at the end rather than once per tag.
        try
        {
            using (Store.BeginBatch()) WriteNewSave();
            Log.Info("A new save was written");
        }
        catch (SaveStoreException e) { Log.Error($"The new save could not be written whole ({e.Message})"); }
        // Runs after the batch has been closed, and also when the batch failed, since the store
        // error is caught above.
        CriaID();
    }

    private void WriteNewSave()
    {
        var main = SaveFiles.Main;
        // Damaged files are cleared before the first write to them. Intact ones are not deleted,
        // so this method sets the tags it names rather than starting from an empty file.
        DropIfDamaged(main);
        DropIfDamaged(SaveFiles.Scores);
        DropIfDamaged(SaveFiles.Social);
        primeiraExecucao = true;
        Store.Save(0, main.Encrypted(MainTags.SalvoCloud));
        Store.Save(SaveVersion, main.Encrypted(MainTags.Versao));
        versao = SaveVersion;
        Store.Save(1, main.Encrypted(MainTags.Dica));
        // One lookup supplies the saved code, the cirilico flag and the active localisation, so
        // the three agree from the first run on.
        var (code, language, cyrillic) = NewSaveLanguage(SystemLanguagePlatform.Current.SystemLanguage);
        Store.Save(code, main.Encrypted(MainTags.Lingua));
        cirilico = cyrillic;
        Localization.SetLanguage(language);
        Store.Save(0, main.Encrypted(MainTags.Tutorial));
        Store.Save(1, main.Encrypted(MainTags.Som));
        SaveInts(main, 0, MainTags.Level, MainTags.LevelQuantidade, MainTags.SkillLevel, MainTags.Discos, MainTags.DiscosLendarios,
            MainTags.MaiorDiscos, MainTags.Stage, MainTags.MaiorStage);
        maiorStage = 0;
        Store.Save(700, main.Encrypted(MainTags.Dinheiro));
        Store.Save(50, main.Encrypted(MainTags.Ouro));
        Store.Save(0, main.Encrypted(MainTags.ProHelp));
        Store.Save("", main.Encrypted(MainTags.NomeBanda));
        Store.Save("", main.Encrypted(MainTags.NomeUsuario));
        SaveInts(main, 0, MainTags.JogosGanhos, MainTags.JogosGanhosPerfeito, MainTags.Jogadas, MainTags.BattleModeFinishedMatches);
        Store.Save(0f, main.Encrypted(MainTags.Media));
        Store.Save(0f, main.Encrypted(MainTags.UltimaMedia));
        Store.Save("", main.Encrypted(MainTags.IdFacebook));
        Store.Save("", main.Encrypted(MainTags.IdGCGP));
        Store.Save(0, main.Encrypted(MainTags.Vitorias));
        Store.Save(1, main.Encrypted(MainTags.DificuldadeMusica));
        Store.Save(0, main.Encrypted(MainTags.Season));
        Store.Save(Rng.Shared.Range(1, 37), main.Encrypted(MainTags.Logo));
        for (var n = 1; n <= 8; n++)
        {
            Store.Save(0, main.Encrypted(MainTags.Achievement(n)));
            Store.Save(0, main.Encrypted(MainTags.AchievRecolhido(n)));
        }
        SaveInts(main, 0, MainTags.ContagemAchievs, MainTags.Inbox, MainTags.Pesquisa);
        // The tag that CheckScoresFile looks for; an intact score file without it would be
        // reported as replaced on the next load.
        Store.Save(1, SaveFiles.Scores.Encrypted(OtherTags.Iniciado));
        DropIfDamaged(SaveFiles.Band);
        CreateNewQuarnelPersonagens();
        DropIfDamaged(SaveFiles.Guitars);
        // The tutorial step was set to 0 further up, and this method reads that step before it
        // decides whether to write a guitar.
        CreateNewQuarnelGuitarras();
        // The pedal number is read back from the band file just created, so the tempo is stored
        // under the pedal that is in use; 1 is assumed if it cannot be read.
        var pedal = ReadInt(SaveFiles.Band, BandTags.EmUso("Pedal"), 1);
        Store.Save(1.5f, SaveFiles.Band.Encrypted(BandTags.PedalTempo(pedal)));
        Store.Save(2000, main.Encrypted(MainTags.Skill));
        Store.Save(1, SaveFiles.Social.Encrypted(OtherTags.Inicializado));
        foreach (var tag in PlayerIdRequest.AccessWordTags) Store.Save(ServerRequests.AccessWord(tag), main.Encrypted(tag));
    }

    /// <summary>
    /// Gives each required kind one item, number 1, and puts it in use. The in-use tags written
    /// here are the ones IsQuarnelPersonagensValid checks, so the file passes as valid afterwards.
    /// </summary>
    public void CreateNewQuarnelPersonagens()
    {
        var band = SaveFiles.Band;
        foreach (var kind in BandTags.RequiredKinds)
        {
            Store.Save(1, band.Encrypted(BandTags.Quantidade(kind)));
            Store.Save(1, band.Encrypted(BandTags.EmUso(kind)));
            Store.Save(1, band.Encrypted(BandTags.Level(kind, 1)));
            Store.Save(1, band.Encrypted(BandTags.Id(kind, 1)));
        }
    }

    /// <summary>
    /// Writes one guitar and puts it in use, with its id taken from the tutorial so that both name
    /// the same guitar. When it returns early nothing is written, and a file without the in-use tag
    /// stays invalid until a later repair or the tutorial fills it.
    /// </summary>
    public void CreateNewQuarnelGuitarras()
    {
        // At tutorial step 1 the tutorial hands the guitar out itself.
        if (ReadInt(SaveFiles.Main, MainTags.Tutorial, 0) == 1) return;
        var g = SaveFiles.Guitars;
        var id = PularTutorialGP.TutorialGuitarID;
        Store.Save(1, g.Encrypted(GuitarTags.Quantidade));
        Store.Save(id, g.Encrypted(GuitarTags.EmUso));
        Store.Save(1, g.Encrypted(GuitarTags.EmUsoStage));
        Store.Save(id, g.Encrypted(GuitarTags.Id(id)));
        Store.Save(NewGuitarColor, g.Encrypted(GuitarTags.Cor(id)));
        Store.Save(0, g.Encrypted(GuitarTags.CorSunburstId(id)));
    }

    /// <summary>
    /// Called by screens that miss a tag they need. A backup is restored first (each is used once); only without any is
    /// a new save written, after the current files were kept aside.
    /// </summary>
    public void ResgateAndroid()
    {
        // The first suffix with a main backup wins and the method returns, so one call uses up at
        // most one set; the second stays for a later call.
        foreach (var suffix in (string[])[SaveFiles.Backup, SaveFiles.Backup2])
        {
            if (!Store.Exists(SaveFiles.Main.Backup(suffix).Name)) continue;
            Log.Warning($"RESGATE: RESTORING THE SAVE FROM {suffix}");
            foreach (var file in SaveFiles.BackedUp) LoadBackupFile(file.Stem, suffix);
            // The fields still hold the values from before the restore, so they are read again
            // before the scene is reopened.
            RefreshMirrors();
            ReopenScene();
            return;
        }
        Log.Warning("RESGATE: NO BACKUP, WRITING A NEW SAVE");
        // The current files are copied before CreateNewSaveFile overwrites their tags, because no
        // backup is left to bring them back.
        SaveRescue.KeepAll("rescue without backups");
        CreateNewSaveFile();
        ReopenScene();
    }

    private void RefreshMirrors()
    {
        // A missing version keeps the value already in memory, while a missing id becomes "0" and
        // a missing stage becomes 0.
        versao = ReadInt(SaveFiles.Main, MainTags.Versao, versao);
        idJogador = TryReadText(SaveFiles.Main, MainTags.IdJogador, out var id) ? id : "0";
        maiorStage = ReadInt(SaveFiles.Main, MainTags.MaiorStage, 0);
    }

    /// <summary>
    /// The code goes into the save and the language name to Localization. LanguageOfCode must map
    /// each code back to the same name: "German" gives "Gr" and "Deutsch", and "Gr" must give
    /// "Deutsch" again on the next load. A new language therefore needs an entry in both tables,
    /// and an unlisted one falls back to English.
    /// </summary>
    public static (string Code, string Language, bool Cyrillic) NewSaveLanguage(string systemLanguage) => systemLanguage switch
    {
        "German" => ("Gr", "Deutsch", false),
        "French" => ("Fr", "Francais", false),
        "Spanish" => ("Es", "Espanol", false),
        "Italian" => ("It", "Italiano", false),
        "Portuguese" => ("Pt", "Portugues", false),
        "Russian" => ("Ru", "Russian", true),
        "Indonesian" => ("In", "Indonesia", false),
        "Malay" => ("Ma", "Malay", false),
        "Turkish" => ("Tu", "Turkish", false),
        _ => ("En", "English", false),
    };

    /// <summary>The localisation language of a saved code, or null for an unknown code.</summary>
    public static string? LanguageOfCode(string code) => code switch
    {
        "En" => "English",
        "In" => "Indonesia",
        "Es" => "Espanol",
        "It" => "Italiano",
        "Ru" => "Russian",
        "Gr" => "Deutsch",
        "Fr" => "Francais",
        "Pt" => "Portugues",
        "Ma" => "Malay",
        "Tu" => "Turkish",
        _ => null,
    };

    /// <summary>
    /// An unknown code changes neither the language nor the cirilico flag. The flag is derived from
    /// the code "Ru", which matches the one Cyrillic entry of NewSaveLanguage.
    /// </summary>
    private void ApplyLanguageCode(string code)
    {
        if (LanguageOfCode(code) is not { } language)
        {
            Log.Warning($"The saved language code \"{code}\" is unknown; the language stays {Localization.CurrentLanguage}");
            return;
        }
        cirilico = code == "Ru";
        Localization.SetLanguage(language);
    }

    private static string WriteMissingLanguage()
    {
        var (code, _, _) = NewSaveLanguage(SystemLanguagePlatform.Current.SystemLanguage);
        Log.Warning($"The main save file has no language; \"{code}\" of the device is written");
        // If this write throws, the code is never returned and the caller keeps its own default.
        Store.Save(code, SaveFiles.Main.Encrypted(MainTags.Lingua));
        return code;
    }

    private static int ReadOrRepairInt(string tag, int value)
    {
        // A tag that exists but cannot be read as an int gives the default without being
        // overwritten; only an absent tag is written.
        if (Exists(SaveFiles.Main, tag)) return ReadInt(SaveFiles.Main, tag, value);
        Log.Warning($"The main save file has no \"{tag}\"; {value} is written");
        Store.Save(value, SaveFiles.Main.Encrypted(tag));
        return value;
    }

    /// <summary>Drops the eight characters that break the server's forms; apostrophes become acute accents.</summary>
    public static string CleanBandName(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (var c in name)
        {
            // For example, Rock: 'n' [Roll] becomes Rock ´n´ Roll: the colon and the brackets are
            // dropped, and each apostrophe is replaced, so it still takes one place.
            if (c is ',' or '}' or ']' or ':' or '\\' or '"' or '{' or '[') continue;
            sb.Append(c == '\'' ? '´' : c);
        }
        return sb.ToString();
    }

    private static void EnsureSongUnlocksFile()
    {
        try
        {
            // Only a missing file is started. Repair has already tried the backups and removed a
            // damaged file whose bytes were kept, so one that is still there is left alone rather
            // than emptied.
            if (Store.Check(SaveFiles.SongUnlocks.Name).Condition == SaveFileCondition.Missing) Store.SaveList(new List<int>(), SaveFiles.SongUnlocks.Encrypted(OtherTags.UnlockedSongs));
        }
        catch (SaveStoreException e) { Log.Error($"The song-unlock file could not be started ({e.Message})"); }
    }

    private static void SaveInts(SaveFile file, int value, params string[] tags)
    {
        foreach (var tag in tags) Store.Save(value, file.Encrypted(tag));
    }

    /// <summary>
    /// Writes, and on damage keeps the bytes aside, deletes the file and writes once more. The
    /// action can therefore run twice and must be repeatable. Errors other than damage are only
    /// logged, because deleting the file would not be justified by them.
    /// </summary>
    private static void SafeWrite(Action write, SaveFile file)
    {
        try { write(); }
        catch (SaveStoreException e)
        {
            if (e is not SaveFileDamagedException)
            {
                Log.Error($"\"{file.Name}\" cannot be written ({e.Message})");
                return;
            }
            if (SaveRescue.Keep("damaged file", file) is null && !SaveRescue.DryRun)
            {
                Log.Error($"\"{file.Name}\" is damaged ({e.Message}) and could not be kept aside; it is left as it is");
                return;
            }
            Log.Error($"\"{file.Name}\" is damaged ({e.Message}); its bytes are kept aside and it is started again");
            try
            {
                Store.Delete(file.Name);
                write();
            }
            catch (SaveStoreException again) { Log.Error($"\"{file.Name}\" cannot be started again ({again.Message})"); }
        }
    }

    /// <summary>
    /// False can mean absent or unreadable, since store errors are swallowed without a log entry.
    /// Callers that must tell the two apart use Store.Check instead.
    /// </summary>
    public static bool Exists(SaveFile file, string tag)
    {
        try { return Store.Exists(file.Tag(tag)); }
        catch (SaveStoreException) { return false; }
    }

    /// <summary>A stored int, or the default when missing, of another type or unreadable (logged).</summary>
    public static int ReadInt(SaveFile file, string tag, int defaultValue)
    {
        try { return Store.Exists(file.Tag(tag)) ? Store.Load<int>(file.Tag(tag)) : defaultValue; }
        catch (SaveStoreException e)
        {
            Log.Warning($"\"{tag}\" of \"{file.Name}\" cannot be read ({e.Message}); {defaultValue} is used");
            return defaultValue;
        }
    }

    /// <summary>
    /// The result tells a stored empty text from a missing one: a stored null or "" gives true with
    /// "", while a missing or unreadable tag gives false, also with "". The value is therefore
    /// never null.
    /// </summary>
    public static bool TryReadText(SaveFile file, string tag, out string value)
    {
        try
        {
            if (Store.Exists(file.Tag(tag)))
            {
                value = Store.Load<string>(file.Tag(tag)) ?? "";
                return true;
            }
        }
        catch (SaveStoreException e) { Log.Warning($"\"{tag}\" of \"{file.Name}\" cannot be read ({e.Message})"); }
        value = "";
        return false;
    }
}
