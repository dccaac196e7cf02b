using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Storage;
using Velmora.Core;

namespace Riffmarch.Gameplay;

/// <summary>
/// The output latency subtracted from the song time: a value set by hand, or the platform's measured latency plus
/// the buffer time, with implausible measurements dropped. The desktop measures nothing of the device's own latency,
/// so there it is the buffer time.
/// </summary>
public class AudioLatency : Component
{
    public const string UseManualLatencyKey = "UseManualLatency";
    public const string ManualLatencyValueKey = "ManualLatencyValue";

    /// <summary>The remote limit "audio_latency_suspicious_value" (0: none) until the remote configuration provides it.</summary>
    public static Func<double> SuspiciousValueSource { get; set; } = static () => 0;

    /// <summary>The hand-set value is in use.</summary>
    public static bool UseManualLatency => PlayerPrefsUtils.GetBool(UseManualLatencyKey);

    /// <summary>The hand-set latency in seconds as stored; a damaged value reads as 0.</summary>
    public static float ManualLatencyValue
    {
        get
        {
            var value = PlayerPrefs.GetFloat(ManualLatencyValueKey, 0f);
            return float.IsFinite(value) ? value : 0f;
        }
    }

    public double OutputLatency { get; private set; }
    public double MaxAcceptedNativeLatency { get; set; }
    public event Action? OnLatencyChanged;

    /// <summary>Adds the provider of this platform.</summary>
    public static AudioLatency AddTo(SceneObject owner) => owner.AddComponent<AudioLatency>();

    public virtual double? GetNativeOutputLatency() => null;

    protected override void Start()
    {
        // The first measurement runs before the limit is read, so it has none.
        RefreshOutputLatency();
        MaxAcceptedNativeLatency = SuspiciousValueSource();
    }

    public void RefreshOutputLatency()
    {
        double latency;
        if (PlayerPrefsUtils.GetBool(UseManualLatencyKey))
        {
            latency = PlayerPrefs.GetFloat(ManualLatencyValueKey, 0f);
            if (!double.IsFinite(latency))
            {
                Log.Warning($"The stored manual audio latency {latency} is not a number; 0 is used");
                latency = 0;
            }
        }
        else
        {
            var native = GetNativeOutputLatency() ?? 0;
            if (native < 0 || !double.IsFinite(native) || (MaxAcceptedNativeLatency > 0 && native > MaxAcceptedNativeLatency))
            {
                Log.Exception(new SuspiciousAudioLatencyException(native), $"{nameof(AudioLatency)} on {SceneObject.Name}");
                native = 0;
            }
            latency = native + GetEstimatedLatencyFromBufferSize();
        }
        OutputLatency = latency;
        OnLatencyChanged?.Invoke();
    }

    public double GetEstimatedLatencyFromBufferSize()
    {
        AudioSettings.GetDspBufferSize(out var bufferLength, out _);
        var rate = AudioSettings.OutputSampleRate;
        return rate < 1 ? 0 : (double)bufferLength / rate;
    }
}
