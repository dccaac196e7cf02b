using System.Globalization;
using ServiceAnalytics = Velmora.Analytics.AnalyticsManager;

namespace Riffmarch.Services;

/// <summary>The game's analytics facade: events by name, through the service analytics manager. Nothing fails.</summary>
public static class AnalyticsManager
{
    public static void LogEvent(string name) => ServiceAnalytics.Instance.LogEvent(name, null);

    public static void LogEvent(string name, IReadOnlyDictionary<string, object> parameters) => ServiceAnalytics.Instance.LogEvent(name, parameters);

    public static void LogEvent(string name, string parameterName, object parameterValue) =>
        ServiceAnalytics.Instance.LogEvent(name, new Dictionary<string, object> { [parameterName] = Normalise(parameterValue) });

    // Only texts, whole numbers and floats are event values; anything else goes as its invariant text.
    private static object Normalise(object value) => value switch
    {
        string or int or long or float or double => value,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
