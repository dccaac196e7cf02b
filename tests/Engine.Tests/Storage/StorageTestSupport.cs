using System.Security.Cryptography;
using Riffmarch.Engine.Storage;

namespace Engine.Tests;

public enum MedalGrade { Bronze, Silver, Gold }

public readonly record struct Medal(int Points, string? Name, MedalGrade Grade);

public sealed class MedalSerializer : SaveTypeSerializer<Medal>
{
    public override void Write(Medal obj, SaveWriter writer)
    {
        writer.WriteInt32(obj.Points);
        writer.WriteString(obj.Name);
        writer.WriteEnum(obj.Grade);
    }

    public override Medal Read(SaveReader reader) => new(reader.ReadInt32(), reader.ReadString(), reader.ReadEnum<MedalGrade>());
}

public static class SaveBytes
{
    /// <summary>Re-seals an edited file so that only the edit, not the checksum, is what the store sees.</summary>
    public static byte[] Reseal(byte[] bytes)
    {
        var copy = (byte[])bytes.Clone();
        SHA256.HashData(copy.AsSpan(0, copy.Length - 32), copy.AsSpan(copy.Length - 32));
        return copy;
    }

    /// <summary>Where the payload of the file's first entry starts (header 12, tag length 4, tag, type, flags, length 4).</summary>
    public static int FirstPayloadOffset(string tag) => 12 + 4 + tag.Length * 2 + 2 + 4;

    public static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
