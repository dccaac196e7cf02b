namespace Riffmarch.Battle;

/// <summary>The maker's name on each guitar model, by guitar id; sent with an uploaded run.</summary>
public static class GuitarBrands
{
    private static readonly Dictionary<int, string> Brands = new()
    {
        [1] = "Tallow", [2] = "Tallow", [3] = "Brassfield", [4] = "Brassfield", [5] = "Orrin & Vale", [6] = "Orrin & Vale",
        [7] = "Kestrel", [8] = "Kestrel", [9] = "Duskwood", [10] = "Duskwood", [11] = "Maravel", [12] = "Maravel",
    };

    /// <summary>The brand of the guitar; "" for an id no model has.</summary>
    public static string NomeMarca(int guitarId) => Brands.GetValueOrDefault(guitarId, "");
}
