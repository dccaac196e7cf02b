namespace Velmora.Core;

/// <summary>Audio formats the cache can hand out as clips.</summary>
public enum AudioType
{
    OggVorbis,
    Wav,
    Mpeg,
}
