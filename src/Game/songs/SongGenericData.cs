/*
 * Carries the descriptive data that SongData forwards through its read-only properties, so an edit
 * here shows in each record holding this instance.
 */
namespace Riffmarch.Songs;

/// <summary>What the short and the full version of one song share.</summary>
public sealed class SongGenericData
{
    public string Key { get; init; } = "";
    public string Name = "";
    public string Band = "";
    public string RemoteFileName = "";
    /// <summary>
    /// SongPreview scales its fades by this, so 0.5 peaks at half.
    /// </summary>
    public float Volume = 1f;
    public SongCover? Cover;
    public float AudioStartSilenceTime;
    public float PreviewStartTime;
    public bool IsNew;
    public string CustomEventName = "";
    public List<string> FunFactsLocalizationKeys = [];
    public List<string> WrittenBy = [];

    public override string ToString() => $"{Name} ({Band})";
}
