using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Battle;

/// <summary>The end screens' scene data: the video's gold draw, the tablet shift and the banner's keys and colours.</summary>
public sealed record EndScreenData
{
    public const string ShippedFile = "data/end-screens.json";

    public float _starsMean { get; init; } = 3f;
    public float _starsStandardDeviation { get; init; } = 1.5f;
    public int _minStars { get; init; } = 1;
    public int _maxStars { get; init; } = 10;
    public float _tabletElementsDisplacement { get; init; } = -60f;
    public string _winLocalizationKey { get; init; } = "endScreenVictory";
    public string _loseLocalizationKey { get; init; } = "endScreenDefeat";
    public Color _winBackgroundColor { get; init; } = Color.FromHex("ffcd32");
    public Color _loseBackgroundColor { get; init; } = Color.FromHex("e23a52");
    public Color _winTextColor { get; init; } = Color.FromHex("3a2300");
    public Color _loseTextColor { get; init; } = Color.FromHex("ffffff");

    public static readonly EndScreenData BuiltIn = new();

    private static EndScreenData? _shipped;

    /// <summary>The shipped file's values, read once per run.</summary>
    public static EndScreenData Shipped => _shipped ??= Load(AppPaths.Asset(ShippedFile));

    public static EndScreenData Load(string path) => ValuesFile.Load(path, "End screens", BuiltIn, Parse);

    /// <summary>The values of a JSON text and what was wrong with it; a value missing or refused keeps its built-in one.</summary>
    public static (EndScreenData Data, IReadOnlyList<string> Errors) Parse(string text) => ValuesFile.Parse(text, BuiltIn, Read);

    private static EndScreenData Read(ValuesReader r)
    {
        var d = BuiltIn;
        var data = new EndScreenData
        {
            _starsMean = r.Float(nameof(_starsMean), d._starsMean, -1000, 1000),
            _starsStandardDeviation = r.Float(nameof(_starsStandardDeviation), d._starsStandardDeviation, 0, 1000),
            _tabletElementsDisplacement = r.Float(nameof(_tabletElementsDisplacement), d._tabletElementsDisplacement, -2000, 2000),
            _winLocalizationKey = r.Text(nameof(_winLocalizationKey), d._winLocalizationKey),
            _loseLocalizationKey = r.Text(nameof(_loseLocalizationKey), d._loseLocalizationKey),
            _winBackgroundColor = r.Colour(nameof(_winBackgroundColor), d._winBackgroundColor),
            _loseBackgroundColor = r.Colour(nameof(_loseBackgroundColor), d._loseBackgroundColor),
            _winTextColor = r.Colour(nameof(_winTextColor), d._winTextColor),
            _loseTextColor = r.Colour(nameof(_loseTextColor), d._loseTextColor),
        };
        // The bounds are taken together: one alone could leave the minimum above the maximum.
        int min = r.Whole(nameof(_minStars), d._minStars, 0, 100_000);
        int max = r.Whole(nameof(_maxStars), d._maxStars, 0, 100_000);
        if (min > max)
        {
            r.Error($"_minStars {min} is above _maxStars {max}; the built-in bounds are used");
            (min, max) = (d._minStars, d._maxStars);
        }
        return data with { _minStars = min, _maxStars = max };
    }
}
