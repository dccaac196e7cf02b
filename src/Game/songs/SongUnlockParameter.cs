/*
 * Carries a song difficulty's unlock mode, stage and price together with its two difficulties as a
 * mutable value, which the constructor stores without checking.
 */
namespace Riffmarch.Songs;

/// <summary>How one playable difficulty of a song unlocks. The default value is the empty parameter.</summary>
public struct SongUnlockParameter
{
    public SongUnlockMode _unlockMode;
    public int Stage;
    public int Price;
    public SongRealDifficulty RealDifficulty;
    public SongVisualDifficulty VisualDifficulty;

    public SongUnlockParameter(SongUnlockMode unlockMode, int stage, int price, SongRealDifficulty realDifficulty, SongVisualDifficulty visualDifficulty)
    {
        _unlockMode = unlockMode;
        Stage = stage;
        Price = price;
        RealDifficulty = realDifficulty;
        VisualDifficulty = visualDifficulty;
    }

    /// <summary>
    /// All fields are zero here, so the mode is whichever member has the value 0; a new array
    /// element equals it.
    /// </summary>
    public static SongUnlockParameter Empty => default;

    public readonly SongUnlockMode UnlockMode => _unlockMode;

    public override readonly string ToString() => $"{RealDifficulty}/{VisualDifficulty} {_unlockMode} stage {Stage} price {Price}";
}
