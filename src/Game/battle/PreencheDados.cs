using System.Collections;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Battle;

/// <summary>The battle screen's data keeper; for now only the backup writer.</summary>
public sealed class PreencheDados : Component
{
    public const float BackupDelay = 2f;

    private static readonly SaveFile[] Always = [SaveFiles.Main, SaveFiles.Band, SaveFiles.Guitars];
    private static readonly SaveFile[] WhenPresent = [SaveFiles.SongUnlocks, SaveFiles.Social];

    /// <summary>Started by name ("Backup") once an opponent is found and once a result is sent.</summary>
    public IEnumerator Backup()
    {
        yield return new WaitForSeconds(BackupDelay);
        var store = SaveStore.Current;
        foreach (var file in Always) Copy(store, file, required: true);
        foreach (var file in WhenPresent) Copy(store, file, required: false);
    }

    public void StartBackup() => StartRoutine(Backup(), nameof(Backup));

    private static void Copy(SaveStore store, SaveFile file, bool required)
    {
        try
        {
            if (!store.Exists(file.Name))
            {
                if (required) Log.Warning($"\"{file.Name}\" does not exist; it has no backup");
                return;
            }
            store.SaveRaw(store.LoadRaw(file.Name), file.Backup(SaveFiles.Backup).Name);
        }
        catch (SaveStoreException e)
        {
            Log.Error($"The backup of \"{file.Name}\" was not written ({e.Message}); the previous backup stays");
        }
    }
}
