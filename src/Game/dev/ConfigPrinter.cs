/*
 * Boots the game's services in a headless host, steps frames until remote configuration is ready,
 * then prints one line per key of the default table. Lines walks that table, Value picks the typed
 * getter and Format turns the result into text. Lines needs the services that Run installs and
 * boots.
 */
using System.Collections;
using System.Globalization;
using Riffmarch.Engine.Hosting;
using Riffmarch.Engine.Rendering;
using GameConfig = Riffmarch.Core.RemoteConfigManager;

namespace Riffmarch.Dev;

/// <summary>Starts the configuration services without a window and prints what every key resolves to.</summary>
public static class ConfigPrinter
{
    public static int Run(TextWriter output)
    {
        using var host = new HeadlessHost(new NoGlyphs());
        GameSetup.InstallServiceHooks(host.Runtime);
        host.Runtime.Scenes.Register("Config", _ => { });
        host.Boot();
        // The services answer within a few frames; give them at most five seconds of frames.
        if (!host.StepUntil(() => GameConfig.IsInitialized, maxFrames: 300))
            output.WriteLine("# remote configuration did not initialise within 5 s; table values are shown");
        foreach (var line in Lines()) output.WriteLine(line);
        // Returns 0 even after a timeout; the warning line in the output is the only sign of it.
        return 0;
    }

    /// <summary>
    /// Evaluated lazily: each value is read when its line is enumerated, not when the method is
    /// called.
    /// </summary>
    public static IEnumerable<string> Lines()
    {
        foreach (var (key, entry) in GameConfig.DefaultTable)
            yield return $"{key} = {Format(Value(key, entry))} ({GameConfig.SourceOf(key)})";
    }

    /// <summary>
    /// The type of the default entry selects the getter. Entries of other types, null included, are
    /// told apart by key, and unlisted keys are read as integer lists.
    /// </summary>
    private static object? Value(string key, object? entry) => entry switch
    {
        bool => GameConfig.GetBool(key),
        int => key == "audio_latency_suspicious_value" ? GameConfig.GetAudioLatencySuspiciousValue() : GameConfig.GetInt(key),
        float => GameConfig.GetFloat(key),
        string => GameConfig.GetString(key),
        _ => key switch
        {
            "full_songs_unlocked_by_default" => GameConfig.GetFullSongsUnlockedByDefault(),
            "song_list_unlock_ads" => GameConfig.GetSongsToUnlockWithAds(),
            "song_list_unlock_currency" => GameConfig.GetSongsToUnlockWithCurrency(),
            "endpoint_url_format_map" => GameConfig.GetEndpointUrlFormatMap(),
            _ => Velmora.RemoteConfig.RemoteConfigManager.Instance.GetIntList(key),
        },
    };

    /// <summary>
    /// The order of cases matters: strings and dictionaries are also enumerable and must be caught
    /// first. Elements are formatted recursively, so a list of 3, "a" and null prints as [3, "a",
    /// none].
    /// </summary>
    public static string Format(object? value) => value switch
    {
        null => "none",
        bool b => b ? "true" : "false",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IDictionary d => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => $"{Format(k)}: {Format(d[k])}")) + "}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Format)) + "]",
        _ => value.ToString() ?? "",
    };

    // Printing needs no text drawn.
    internal sealed class NoGlyphs : IGlyphRasterizer
    {
        public RasterizedGlyph[] Rasterize(byte[] fontData, int pixelSize, ReadOnlySpan<int> codepoints) => [];
    }
}
