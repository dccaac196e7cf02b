/*
 * Copies the game's save files to cloud slots and brings them back when the cloud copy has more
 * discs. SalvaTudo opens, reads and commits each slot on its own. A restore is one chain:
 * LoadFromCloud reads the main slot, CompareAndFetch compares the disc counts and requests the
 * other four, Update sees contagem reach five, CarregarCloud replaces the local files and Volta
 * restarts the game. Replies arrive through callbacks, so the steps are tied together by the
 * _check number and the flags _restoring, _restoreFailed and carregado. A failure while fetching
 * ends in AbandonRestore, with the local save untouched.
 */
using System.Collections;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Scenes;
using Riffmarch.Engine.Storage;
using Riffmarch.Platform.GamesServices;

namespace Riffmarch.Core;

/// <summary>Copies five save files to the games service's slots and restores them when the cloud copy is further ahead.</summary>
public sealed class SalvaNuvem : Component
{
    /// <summary>
    /// Existing cloud copies are stored under these slot names, and some are repeated as literals
    /// below, so a changed name, even the odd spelling of TQZOflline, would no longer find its
    /// copy. Update waits for as many slots as this array holds.
    /// </summary>
    public static readonly (string Slot, SaveFile File)[] Slots =
    [
        ("TQZData", SaveFiles.Main),
        ("TQZComponents", SaveFiles.Band),
        ("TQZGuitars", SaveFiles.Guitars),
        ("TQZMusic", SaveFiles.SongUnlocks),
        ("TQZOflline", SaveFiles.Scores),
    ];

    public const string CloudTempFile = "QuarnelCloudTemp.txt";
    public const string OldTempFile = "QuarnelTEMP.txt";

    public static SalvaNuvem? Instance { get; private set; }

    public int versaoCloud;
    public bool executa = true;
    public bool m_saving;
    public int contagem;
    public bool carregado;

    private readonly Dictionary<string, byte[]> _arrived = [];
    private bool _restoring;
    private bool _restoreFailed;
    // Replies of a check that was cancelled or replaced carry an older number and are dropped.
    private int _check;

    /// <summary>A restore check, or the restore it started, is waiting for the service.</summary>
    public bool IsChecking { get; private set; }

    public bool RestoreUnderWay => _restoring || carregado;

    private static SaveStore Store => SaveStore.Current;
    private static IGamesService Service => GamesServicePlatform.Current;

    /// <summary>Where "restart the game" goes; the boot scene unless replaced.</summary>
    public static Action RestartGame { get; set; } = () => SceneManager.LoadScene(0);

    protected override void Awake()
    {
        // The first live instance wins; a later one destroys itself without touching Instance or
        // the counter. An Instance whose component or object is already destroyed does not count,
        // and the newcomer takes its place.
        if (Instance is { } other && !other.IsDestroyed && !other.SceneObject.IsDestroyed)
        {
            executa = false;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (executa) CountStart();
    }

    protected override void OnDestroy()
    {
        // A duplicate removed by Awake comes through here too; the comparison keeps it from
        // clearing the live instance.
        if (Instance == this) Instance = null;
    }

    private void CountStart()
    {
        // A damaged main file is left for the load to keep aside and repair; the counter starts again there.
        try
        {
            versaoCloud = Store.Exists(SaveFiles.Main.Tag(MainTags.VersaoCloud)) ? Store.Load<int>(SaveFiles.Main.Tag(MainTags.VersaoCloud)) + 1 : 0;
            // Without a main file the counter stays 0 in memory; saving it would create a main
            // file holding nothing but this tag.
            if (!Store.Exists(SaveFiles.Main.Name)) return;
            Store.Save(versaoCloud, SaveFiles.Main.Encrypted(MainTags.VersaoCloud));
        }
        catch (SaveStoreException e)
        {
            Log.Warning($"The played-time counter was not counted ({e.Message})");
        }
    }

    public void SalvaTudo()
    {
        if (!Service.IsAuthenticated) return;
        m_saving = true;
        Log.Info("Start save to cloud");
        PlayerPrefs.SetInt("salvo", 1);
        foreach (var (slot, file) in Slots)
        {
            // The file is read inside the callback, so the commit carries its contents at that
            // moment rather than at the call. A slot that fails is skipped alone and the others go
            // on.
            Service.OpenSlot(slot, SavedGameDataSource.ReadCacheOrNetwork, (status, meta) =>
            {
                if (status != SavedGameStatus.Success || meta is null) return;
                if (slot is "TQZData" or "TQZOflline") PlayerPrefs.SetInt("salvoNuvem", 1);
                byte[] bytes;
                try
                {
                    if (slot == "TQZMusic") Store.Save(3, SaveFiles.Main.Encrypted(MainTags.SubVersao));
                    if (!Store.Exists(file.Name))
                    {
                        Log.Warning($"\"{file.Name}\" does not exist; slot {slot} is skipped");
                        return;
                    }
                    bytes = Store.LoadRaw(file.Name);
                }
                catch (SaveStoreException e)
                {
                    Log.Warning($"\"{file.Name}\" cannot be read ({e.Message}); slot {slot} is skipped");
                    return;
                }
                Service.CommitSlot(meta, TimeSpan.FromSeconds(versaoCloud), bytes, (result, _) =>
                {
                    if (result == SavedGameStatus.Success) Log.Info("Game " + slot + " written");
                    else Log.Warning("Error saving game: " + result);
                });
            });
        }
    }

    /// <summary>
    /// Compares the cloud's best disc count with the local one and, when the cloud is ahead, fetches all five slots into
    /// temporary files; the local files are replaced only once all five have arrived.
    /// </summary>
    public void LoadFromCloud()
    {
        if (!Service.IsAuthenticated) return;
        Log.Info("Load from cloud.");
        m_saving = false;
        // A new check would raise _check and so discard the replies the running restore is waiting
        // for.
        if (RestoreUnderWay) return;
        // Each callback keeps the number it started with. If check 3 is waiting and a second call
        // makes it 4, the reply to 3 finds 3 != 4 and returns without touching IsChecking, which
        // now belongs to check 4.
        var check = ++_check;
        IsChecking = true;
        Service.OpenSlot("TQZData", SavedGameDataSource.ReadNetworkOnly, (status, meta) =>
        {
            if (check != _check) return;
            if (status != SavedGameStatus.Success || meta is null)
            {
                IsChecking = false;
                return;
            }
            Service.ReadSlot(meta, (read, bytes) =>
            {
                if (check != _check) return;
                if (read != SavedGameStatus.Success || bytes is null || bytes.Length == 0)
                {
                    IsChecking = false;
                    return;
                }
                try { CompareAndFetch(bytes, check); }
                catch (Exception e) when (e is SaveStoreException or IOException)
                {
                    Log.Error("Erro ao carregar da nuvem " + e.Message);
                    AbandonRestore();
                }
            });
        });
    }

    /// <summary>Drops a check still waiting for the service, and the restore it started; the local save stays.</summary>
    public void CancelCheck()
    {
        if (!IsChecking || carregado) return;
        // Raising the number makes the pending replies stale. Once carregado is set the swap has
        // begun, so the guard above no longer lets it be cancelled.
        _check++;
        Log.Warning("The cloud restore check did not end in time; the local save is kept");
        AbandonRestore();
    }

    private void CompareAndFetch(byte[] mainBytes, int check)
    {
        // ReadInt takes a save file by name, so the cloud bytes are written to a temporary file
        // before they can be compared.
        Store.SaveRaw(mainBytes, CloudTempFile);
        var cloud = VariaveisDeJogo.ReadInt(new SaveFile(CloudTempFile), MainTags.MaiorDiscos, 0);
        var local = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MaiorDiscos, 0);
        Log.Info("Discs on cloud save: " + cloud + ". Discs on local save: " + local);
        // A tie keeps the local save: 120 against 120 stops here, while 120 on the device against
        // 121 in the cloud restores.
        if (local >= cloud)
        {
            Store.Delete(CloudTempFile);
            Log.Info("Local save has more discs than cloud save. Ignore cloud save.");
            PlayerPrefs.SetInt("LoadedGPGS", 1);
            PlayerPrefs.Save();
            IsChecking = false;
            return;
        }
        Log.Info("Cloud save has more discs than local save. Replace local save.");
        // The flags are set before the first request because a callback might come back at once,
        // and FailSlot ignores failures while _restoring is false. The main bytes are already
        // here, so the count starts at 1.
        _restoring = true;
        _restoreFailed = false;
        _arrived.Clear();
        _arrived["TQZData"] = mainBytes;
        contagem = 1;
        foreach (var (slot, _) in Slots)
        {
            if (slot == "TQZData") continue;
            Service.OpenSlot(slot, SavedGameDataSource.ReadNetworkOnly, (status, meta) =>
            {
                if (check != _check) return;
                if (status != SavedGameStatus.Success || meta is null)
                {
                    FailSlot(slot, status.ToString());
                    return;
                }
                Service.ReadSlot(meta, (read, bytes) =>
                {
                    if (check != _check) return;
                    if (read != SavedGameStatus.Success || bytes is null || bytes.Length == 0)
                    {
                        FailSlot(slot, bytes is { Length: 0 } ? "no bytes" : read.ToString());
                        return;
                    }
                    // A failed slot does not change _check, so late replies of the same restore
                    // pass the test above; this one stops them from writing temporary files again
                    // after AbandonRestore has cleaned up.
                    if (_restoreFailed || !_restoring) return;
                    try
                    {
                        Store.SaveRaw(bytes, TempOf(slot));
                        _arrived[slot] = bytes;
                        contagem++;
                    }
                    catch (SaveStoreException e) { FailSlot(slot, e.Message); }
                });
            });
        }
    }

    private static string TempOf(string slot) => slot == "TQZData" ? CloudTempFile : "QuarnelCloudTemp" + slot + ".txt";

    private void FailSlot(string slot, string why)
    {
        if (_restoreFailed || !_restoring) return;
        Log.Error("Erro ao carregar da nuvem " + $"slot {slot} did not arrive ({why}); the local save is kept");
        AbandonRestore();
    }

    private void AbandonRestore()
    {
        _restoreFailed = true;
        _restoring = false;
        IsChecking = false;
        contagem = 0;
        _arrived.Clear();
        foreach (var (slot, _) in Slots)
        {
            try { Store.Delete(TempOf(slot)); }
            catch (SaveStoreException e) { Log.Warning($"A temporary cloud file could not be removed ({e.Message})"); }
        }
    }

    protected override void Update()
    {
        if (contagem >= Slots.Length && !carregado && _restoring)
        {
            // Set before the swap so that later frames do not start it again.
            carregado = true;
            CarregarCloud();
        }
    }

    /// <summary>
    /// Needs the bytes of all five slots in _arrived, as a missing one makes the lookup throw
    /// KeyNotFoundException. Update meets this by waiting for contagem, which grows after a slot's
    /// bytes are stored.
    /// </summary>
    public void CarregarCloud()
    {
        // All five have arrived: they replace the local files together or not at all, then the temporary copies go.
        try
        {
            Store.SaveRawAll(Slots.Select(s => (s.File.Name, _arrived[s.Slot])).ToList());
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The cloud copy could not be restored ({e.Message}); the local save is left as it was");
            _restoring = false;
            IsChecking = false;
            return;
        }
        foreach (var (slot, _) in Slots)
        {
            try { Store.Delete(TempOf(slot)); }
            catch (SaveStoreException e) { Log.Warning($"A temporary cloud copy could not be removed ({e.Message})"); }
        }
        _restoring = false;
        IsChecking = false;
        Log.Info("Finish load from cloud.");
        PlayerPrefs.SetInt("LoadedGPGS", 1);
        PlayerPrefs.SetInt("salvo", 1);
        PlayerPrefs.Save();
        if (!Store.Exists(SaveFiles.Main.Tag(MainTags.DificuldadeMusica))) Store.Save(1, SaveFiles.Main.Encrypted(MainTags.DificuldadeMusica));
        // The running state was read before the files were replaced, so these fields are reloaded
        // from the restored save; "0" stands for no id yet.
        if (VariaveisDeJogo.Instance is { } state)
        {
            state.primeiraExecucao = false;
            state.maiorStage = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.MaiorStage, 0);
            state.versao = VariaveisDeJogo.ReadInt(SaveFiles.Main, MainTags.Versao, 0);
            state.idJogador = VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.IdJogador, out var id) ? id : "0";
        }
        // A restored counter of 42 becomes 1042, so the played time sent with the next commits is
        // well ahead of the copy just loaded; a missing counter starts at 0.
        versaoCloud = Store.Exists(SaveFiles.Main.Tag(MainTags.VersaoCloud)) ? Store.Load<int>(SaveFiles.Main.Tag(MainTags.VersaoCloud)) + 1000 : 0;
        Store.Save(versaoCloud, SaveFiles.Main.Encrypted(MainTags.VersaoCloud));
        Store.Delete(OldTempFile);
        StartRoutine(Volta(), nameof(Volta));
    }

    /// <summary>
    /// Removes the menu music and the game state before the restart, so that the game starts over
    /// from the restored files and not from values held in memory.
    /// </summary>
    public IEnumerator Volta()
    {
        yield return new WaitForSeconds(0.7f);
        if (SceneObject.Find("MenuMusic") is { } music) SceneObject.Destroy(music);
        if (VariaveisDeJogo.Instance is { } state) SceneObject.Destroy(state.SceneObject);
        RestartGame();
    }
}
