/*
 * Describes an out-of-range latency as an exception object, formatting the value into the message
 * with the invariant culture, so the decimal separator is a point everywhere.
 */
using System.Globalization;
using System.Text;

namespace Riffmarch.Gameplay;

/// <summary>A measured latency outside the accepted range; logged, never thrown.</summary>
public sealed class SuspiciousAudioLatencyException(double latency)
    : Exception(string.Format(CultureInfo.InvariantCulture, ParsedFormat, latency))
{
    public const string MessageFormat = "Native audio latency out of acceptable ranges: {0}";
    private static readonly CompositeFormat ParsedFormat = CompositeFormat.Parse(MessageFormat);

    /// <summary>
    /// Keeps the unformatted number, so readers need not parse the message.
    /// </summary>
    public double Latency { get; } = latency;
}
