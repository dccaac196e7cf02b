/*
 * Holds one song record and answers which unlock rule applies to a difficulty. Descriptive values
 * such as name and volume are read through GenericData, so records given the same instance show
 * the same values. Unlock look-ups scan UnlockParameters in list order and fall back to
 * SongUnlockParameter.Empty. The badge methods each load the saved id list, change it and write it
 * back.
 */
using Riffmarch.Core;
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Songs;

/// <summary>One song in one length: its audio, chart, sections and the unlock rules of its difficulties.</summary>
public sealed class SongData
{
    public const string BadgesLoadAddress = "Quarnel.txt?tag=playerBadges";
    public const string BadgesSaveAddress = "Quarnel.txt?encrypt=true&tag=playerBadges";

    public int ID;
    public float StartDelayInBeats;
    public int SticksBeforeSongStart = 4;
    /// <summary>The built-in audio file; <see cref="SongClip"/> decodes it when first played.</summary>
    public SongAssetReference? SongClipFile;
    public bool IsSongClipHighQuality;
    public float Length;
    public SongGenericData GenericData = new();
    public SongType SongType;
    /// <summary>
    /// When null, SongPreview plays this record's own audio instead.
    /// </summary>
    public SongData? ShortSongData;
    public SongData? FullSongData;
    /// <summary>The chart's address for the chart loader (a ".chart" path under the assets folder).</summary>
    public string ChartDataReference = "";
    public List<SongSection> SongSections = [];
    /// <summary>
    /// Null counts as an empty list in the look-ups below.
    /// </summary>
    public List<SongUnlockParameter>? UnlockParameters = [];

    /// <summary>
    /// Set once a clip exists and then kept, so a later change of SongClipFile has no effect; while
    /// the file is null, each read checks again.
    /// </summary>
    private AudioClip? _songClip;

    /// <summary>The built-in clip, or null; not decoded until the player asks for its samples.</summary>
    public AudioClip? SongClip => _songClip ??= SongClipFile is null ? null : AudioClip.FromFile(SongClipFile.FullPath);

    public string Name => GenericData.Name;
    public string Band => GenericData.Band;
    public float Volume => GenericData.Volume;
    public SongCover? Cover => GenericData.Cover;
    public float AudioStartSilenceTime => GenericData.AudioStartSilenceTime;
    public float PreviewStartTime => GenericData.PreviewStartTime;
    public bool IsNew => GenericData.IsNew;

    /// <summary>
    /// The first entry with the difficulty wins if several share it. On false the parameter is
    /// Empty, not null or stale.
    /// </summary>
    public bool TryGetUnlockParameter(SongRealDifficulty difficulty, out SongUnlockParameter parameter)
    {
        if (UnlockParameters is not null)
        {
            foreach (var p in UnlockParameters)
            {
                if (p.RealDifficulty != difficulty) continue;
                parameter = p;
                return true;
            }
        }
        parameter = SongUnlockParameter.Empty;
        return false;
    }

    /// <summary>
    /// Matches the shown label rather than the chart, so Pro can find an entry whose RealDifficulty
    /// is Hard. The enum type of the argument picks the overload.
    /// </summary>
    public bool TryGetUnlockParameter(SongVisualDifficulty difficulty, out SongUnlockParameter parameter)
    {
        if (UnlockParameters is not null)
        {
            foreach (var p in UnlockParameters)
            {
                if (p.VisualDifficulty != difficulty) continue;
                parameter = p;
                return true;
            }
        }
        parameter = SongUnlockParameter.Empty;
        return false;
    }

    /// <summary>
    /// A miss gives Empty without any signal; call TryGetUnlockParameter where a missing rule must
    /// be told apart.
    /// </summary>
    public SongUnlockParameter GetUnlockParameter(SongRealDifficulty difficulty) =>
        TryGetUnlockParameter(difficulty, out var parameter) ? parameter : SongUnlockParameter.Empty;

    public SongUnlockParameter GetUnlockParameter(SongVisualDifficulty difficulty) =>
        TryGetUnlockParameter(difficulty, out var parameter) ? parameter : SongUnlockParameter.Empty;

    /// <summary>Development aid: adds this song to the player's badges.</summary>
    public void UnlockBadge()
    {
        var badges = SaveUtils.LoadOrCreateList<int>(BadgesLoadAddress);
        if (badges.Contains(ID))
        {
            Log.Warning($"You already have badge {ID}.");
        }
        else
        {
            // Reached only when the ID is absent, so repeated calls do not add it twice.
            badges.Add(ID);
            Log.Info($"Badge {ID} successfully unlocked!");
        }
        SaveStore.Current.SaveList(badges, BadgesSaveAddress);
    }

    /// <summary>Development aid: takes this song off the player's badges.</summary>
    public void RemoveBadge()
    {
        var badges = SaveUtils.LoadOrCreateList<int>(BadgesLoadAddress);
        if (badges.Remove(ID))
            Log.Info($"Badge {ID} successfully removed!");
        else
            Log.Warning($"You don't have badge {ID}.");
        // Runs whether or not the ID was found; after a miss the list is written back unchanged.
        SaveStore.Current.SaveList(badges, BadgesSaveAddress);
    }

    public override string ToString() => $"{ID} {Name} ({SongType})";
}
