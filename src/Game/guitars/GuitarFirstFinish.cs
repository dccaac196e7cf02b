using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Guitars;

/// <summary>
/// The colour record of a guitar that has none (the new save and the purchase always write one): the first finish for
/// a guitar with finishes, else its starting colour, stored in the forms every guitar screen reads.
/// </summary>
public static class GuitarFirstFinish
{
    /// <summary>The colour and index a guitar starts from.</summary>
    public static (Color Color, int Index) Of(VariaveisGuitarra guitar)
    {
        ArgumentNullException.ThrowIfNull(guitar);
        if (guitar.corSunburst.Length > 0) return (guitar.corSunburst[0], 0);
        if (guitar.cor.Length == 0) return (Color.White, guitar.corInicial);
        return (guitar.cor[Math.Clamp(guitar.corInicial, 0, guitar.cor.Length - 1)], guitar.corInicial);
    }

    /// <summary>Writes the starting colour and index when the guitar has no colour record; true when it wrote.</summary>
    public static bool EnsureSaved(VariaveisGuitarra guitar)
    {
        ArgumentNullException.ThrowIfNull(guitar);
        var id = guitar.id;
        try
        {
            if (SaveStore.Current.Exists(SaveFiles.Guitars.Tag(GuitarTags.Cor(id)))) return false;
            var (color, index) = Of(guitar);
            SaveStore.Current.Save(color, SaveFiles.Guitars.Encrypted(GuitarTags.Cor(id)));
            SaveStore.Current.Save(index, SaveFiles.Guitars.Encrypted(GuitarTags.CorSunburstId(id)));
            return true;
        }
        catch (SaveStoreException e)
        {
            Log.Error($"Guitar {id} has no colour record and one could not be written ({e.Message})");
            return false;
        }
    }
}
