using Riffmarch.Guitars;

namespace Riffmarch.Battle;

/// <summary>The maker's name on each guitar model, by guitar id; sent with an uploaded run.</summary>
public static class GuitarBrands
{
    /// <summary>The brand of the guitar; "" for an id no model has.</summary>
    public static string NomeMarca(int guitarId) => GuitarModels.Find(guitarId)?.Marca ?? "";
}
