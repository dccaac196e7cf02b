namespace Riffmarch.Songs;

/// <summary>An unlock parameter in the form a remote list would give it; the mode is free text.</summary>
public struct SongUnlockRemoteParameters
{
    public string? mode;
    public int stage;
    public int price;

    public SongUnlockRemoteParameters(string? mode, int stage, int price)
    {
        this.mode = mode;
        this.stage = stage;
        this.price = price;
    }

    public readonly SongUnlockMode UnlockMode =>
        Enum.TryParse<SongUnlockMode>(mode, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !IsNumber(mode)
            ? parsed
            : SongUnlockMode.Currency;

    public readonly int Stage => stage;
    public readonly int Price => price;

    // Enum.TryParse also takes digits; only a member's name counts here.
    private static bool IsNumber(string? text) => text is not null && text.Trim().Length > 0 && (char.IsDigit(text.Trim()[0]) || text.Trim()[0] is '-' or '+');
}
