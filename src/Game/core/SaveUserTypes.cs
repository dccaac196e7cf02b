/*
 * Writes the game's small records to the save store field by field and reads them back. No field
 * names or tags are written by these classes, so each Read has to take the fields in the order and
 * with the types its Write used. RegisterAll hands one serializer per record type to SaveStore,
 * and the static constructor of SaveUtils calls it, so the types are registered before any
 * SaveUtils method runs.
 */
using Riffmarch.Battle;
using Riffmarch.Engine.Storage;
using Riffmarch.Songs;

namespace Riffmarch.Core;

public sealed class SaveUserType_SongAvailabilityData : SaveTypeSerializer<SongAvailabilityData>
{
    public override void Write(SongAvailabilityData obj, SaveWriter writer)
    {
        writer.WriteInt32(obj.ID);
        // A null list is written as an empty one, so the save does not tell the two apart.
        writer.WriteInt32List(obj.UnlockedDifficulties ?? []);
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so the ID is read before the list, as Write
    /// stored them.
    /// </summary>
    public override SongAvailabilityData Read(SaveReader reader) => new(reader.ReadInt32(), reader.ReadInt32List());
}

public sealed class SaveUserType_SongDifficultyPair : SaveTypeSerializer<SongDifficultyPair>
{
    public override void Write(SongDifficultyPair obj, SaveWriter writer)
    {
        writer.WriteInt32(obj.SongID);
        writer.WriteEnum(obj.Difficulty);
    }

    public override SongDifficultyPair Read(SaveReader reader) => new(reader.ReadInt32(), reader.ReadEnum<SongRealDifficulty>());
}

public sealed class SaveUserType_SongDifficultyPrice : SaveTypeSerializer<SongDifficultyPrice>
{
    public override void Write(SongDifficultyPrice obj, SaveWriter writer)
    {
        writer.WriteInt32(obj.SongID);
        writer.WriteEnum(obj.Difficulty);
        writer.WriteInt32(obj.Price);
    }

    public override SongDifficultyPrice Read(SaveReader reader) => new(reader.ReadInt32(), reader.ReadEnum<SongRealDifficulty>(), reader.ReadInt32());
}

/// <summary>
/// Differs from the SongDifficultyPair serializer in its enum, SongVisualDifficulty instead of
/// SongRealDifficulty.
/// </summary>
public sealed class SaveUserType_SongVisualDifficultyPair : SaveTypeSerializer<SongVisualDifficultyPair>
{
    public override void Write(SongVisualDifficultyPair obj, SaveWriter writer)
    {
        writer.WriteInt32(obj.SongID);
        writer.WriteEnum(obj.Difficulty);
    }

    public override SongVisualDifficultyPair Read(SaveReader reader) => new(reader.ReadInt32(), reader.ReadEnum<SongVisualDifficulty>());
}

public sealed class SaveUserType_EventOpponentScore : SaveTypeSerializer<EventOpponentScore>
{
    public override void Write(EventOpponentScore obj, SaveWriter writer)
    {
        writer.WriteInt32(obj.Score);
        writer.WriteString(obj.Name);
        writer.WriteString(obj.Logo);
    }

    /// <summary>
    /// The "!" only quiets the compiler: a null string from the reader goes into the record as
    /// null.
    /// </summary>
    public override EventOpponentScore Read(SaveReader reader) => new(reader.ReadInt32(), reader.ReadString()!, reader.ReadString()!);
}

/// <summary>The game's saved records, under names that stay fixed whatever the types are called.</summary>
public static class SaveUserTypes
{
    public static void RegisterAll()
    {
        // The names are literals rather than nameof, so renaming a class leaves them as they are.
        SaveStore.RegisterType("SongAvailabilityData", new SaveUserType_SongAvailabilityData());
        SaveStore.RegisterType("SongDifficultyPair", new SaveUserType_SongDifficultyPair());
        SaveStore.RegisterType("SongDifficultyPrice", new SaveUserType_SongDifficultyPrice());
        SaveStore.RegisterType("SongVisualDifficultyPair", new SaveUserType_SongVisualDifficultyPair());
        SaveStore.RegisterType("EventOpponentScore", new SaveUserType_EventOpponentScore());
    }
}
