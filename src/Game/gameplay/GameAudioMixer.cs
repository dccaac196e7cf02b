using Riffmarch.Engine.Audio;

namespace Riffmarch.Gameplay;

/// <summary>The game's layout of the master mixer: the game-effects group and the song's group with their parameters.</summary>
public static class GameAudioMixer
{
    public const string GameSfxGroupName = "Game SFX";
    public const string SongGroupName = "Song";
    public const string GameSfxVolume = "Game SFX Volume";
    public const string SongPitch = "Song Pitch";

    /// <summary>The master mixer of the current audio, with the game's groups in place.</summary>
    public static AudioMixer Master => Install(AudioSystem.Current);

    public static AudioMixerGroup GameSfxGroup => Master.FindGroup(GameSfxGroupName)!;
    public static AudioMixerGroup SongGroup => Master.FindGroup(SongGroupName)!;

    /// <summary>Adds the groups and parameters once per audio system; later calls only return the mixer.</summary>
    public static AudioMixer Install(AudioSystem audio)
    {
        var mixer = audio.MasterMixer;
        if (mixer.FindGroup(GameSfxGroupName) is not null) return mixer;
        mixer.ExposeParameter(GameSfxVolume, mixer.AddGroup(GameSfxGroupName), AudioMixerParameterKind.VolumeDecibels, 0f);
        mixer.ExposeParameter(SongPitch, mixer.AddGroup(SongGroupName), AudioMixerParameterKind.Pitch, 1f);
        return mixer;
    }

}
