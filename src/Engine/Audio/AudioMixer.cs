using Riffmarch.Engine.Core;

namespace Riffmarch.Engine.Audio;

/// <summary>A bus of the mixer. Gain and pitch are written on the main thread and read by the mix.</summary>
public sealed class AudioMixerGroup
{
    private float _gain = 1f;
    private float _pitch = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Linear gain of this group alone.</summary>
    public float Gain
    {
        get => Volatile.Read(ref _gain);
        internal set => Volatile.Write(ref _gain, value);
    }

    /// <summary>Playback-rate factor of this group alone.</summary>
    public float Pitch
    {
        get => Volatile.Read(ref _pitch);
        internal set => Volatile.Write(ref _pitch, value);
    }

    /// <summary>Gain and rate through this group and every group above it.</summary>
    internal void Effective(out float gain, out float pitch)
    {
        gain = 1f;
        pitch = 1f;
        for (var g = this; g is not null; g = g.Parent)
        {
            gain *= g.Gain;
            pitch *= g.Pitch;
        }
    }

    public override string ToString() => Name;
}

public enum AudioMixerParameterKind
{
    /// <summary>A group's volume in decibels: 0 is full level, −80 or less is silent.</summary>
    VolumeDecibels,

    /// <summary>A group's playback-rate factor, 1 normally.</summary>
    Pitch,
}

/// <summary>Groups in a tree under "Master", and named parameters exposed on them.</summary>
public sealed class AudioMixer
{
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;
    public const float MinPitch = 0.01f;
    public const float MaxPitch = 10f;

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        MasterGroup = new AudioMixerGroup(this, "Master", null);
        _groups.Add(MasterGroup);
    }

    public string Name { get; }
    public AudioMixerGroup MasterGroup { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        if (FindGroup(name) is not null) throw new ArgumentException($"The mixer already has a group \"{name}\"", nameof(name));
        var group = new AudioMixerGroup(this, name, parent ?? MasterGroup);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
            if (g.Name == name) return g;
        return null;
    }

    public void ExposeParameter(string name, AudioMixerGroup group, AudioMixerParameterKind kind, float initialValue)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer", nameof(group));
        var parameter = new Parameter(group, kind);
        _parameters[name] = parameter;
        Apply(parameter, initialValue);
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    /// <summary>Sets an exposed parameter; false for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_parameters.TryGetValue(name, out var parameter))
        {
            Log.Warning($"Mixer \"{Name}\" has no exposed parameter \"{name}\"");
            return false;
        }
        if (!float.IsFinite(value))
        {
            Log.Warning($"Mixer parameter \"{name}\" was given {value}; kept at {parameter.Value}");
            return false;
        }
        Apply(parameter, value);
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (_parameters.TryGetValue(name, out var parameter))
        {
            value = parameter.Value;
            return true;
        }
        value = 0f;
        return false;
    }

    private static void Apply(Parameter parameter, float value)
    {
        switch (parameter.Kind)
        {
            case AudioMixerParameterKind.VolumeDecibels:
                value = Math.Clamp(value, SilentDecibels, MaxDecibels);
                parameter.Group.Gain = DecibelsToGain(value);
                break;
            default:
                value = Math.Clamp(value, MinPitch, MaxPitch);
                parameter.Group.Pitch = value;
                break;
        }
        parameter.Value = value;
    }

    public static float DecibelsToGain(float decibels) =>
        decibels <= SilentDecibels ? 0f : MathF.Pow(10f, decibels / 20f);

    private sealed class Parameter(AudioMixerGroup group, AudioMixerParameterKind kind)
    {
        public AudioMixerGroup Group { get; } = group;
        public AudioMixerParameterKind Kind { get; } = kind;
        public float Value { get; set; }
    }
}
