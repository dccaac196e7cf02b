using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Band;

/// <summary>Band and skill tag reads and encrypted writes; a store that fails is logged and the game goes on.</summary>
public static class BandSave
{
    public static bool Exists(SaveFile file, string tag) => VariaveisDeJogo.Exists(file, tag);

    public static int ReadInt(SaveFile file, string tag, int defaultValue) => VariaveisDeJogo.ReadInt(file, tag, defaultValue);

    public static bool TryReadInt(SaveFile file, string tag, out int value)
    {
        value = 0;
        if (!Exists(file, tag)) return false;
        value = ReadInt(file, tag, 0);
        return true;
    }

    public static float ReadFloat(SaveFile file, string tag, float defaultValue)
    {
        try { return SaveStore.Current.Exists(file.Tag(tag)) ? SaveStore.Current.Load<float>(file.Tag(tag)) : defaultValue; }
        catch (SaveStoreException e)
        {
            Log.Warning($"\"{tag}\" of \"{file.Name}\" cannot be read ({e.Message}); {defaultValue} is used");
            return defaultValue;
        }
    }

    public static void Save<T>(SaveFile file, string tag, T value)
    {
        try { SaveStore.Current.Save(value, file.Encrypted(tag)); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" of \"{file.Name}\" could not be saved ({e.Message})"); }
    }

    /// <summary>Writes a value only when the store does not already hold it, so a recomputation that changes nothing costs no file write.</summary>
    public static void SaveChanged(SaveFile file, string tag, int value)
    {
        if (TryReadInt(file, tag, out var held) && held == value) return;
        Save(file, tag, value);
    }

    public static void SaveChanged(SaveFile file, string tag, float value)
    {
        if (Exists(file, tag) && ReadFloat(file, tag, float.NaN).Equals(value)) return;
        Save(file, tag, value);
    }

    public static void Delete(SaveFile file, string tag)
    {
        try { SaveStore.Current.Delete(file.Tag(tag)); }
        catch (SaveStoreException e) { Log.Error($"\"{tag}\" of \"{file.Name}\" could not be deleted ({e.Message})"); }
    }
}
