using System.Globalization;

namespace Riffmarch.Gameplay;

/// <summary>A measured latency outside the accepted range; logged, never thrown.</summary>
public sealed class SuspiciousAudioLatencyException(double latency)
    : Exception(string.Format(CultureInfo.InvariantCulture, MessageFormat, latency))
{
    public const string MessageFormat = "Native audio latency out of acceptable ranges: {0}";

    public double Latency { get; } = latency;
}
