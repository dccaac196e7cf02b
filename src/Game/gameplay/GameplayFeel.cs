using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;

namespace Riffmarch.Gameplay;

/// <summary>
/// The show's tunable values (colours, clapping, sound volumes, the guitars' placement), read from
/// "assets/data/gameplay-feel.json" when the gameplay scene starts. The file names each value by the field it sets; a
/// missing or broken file, or a value that is not of its kind or out of its range, is logged and the built-in value
/// is kept, so a bad edit never stops a song.
/// </summary>
public sealed record GameplayFeel
{
    public const string ShippedFile = "data/gameplay-feel.json";

    // Hit feedback colours.
    public Color corAcerto { get; init; } = Color.FromHex("7dffb0");
    public Color corErro { get; init; } = Color.FromHex("ff3a4a");
    public Color corCombo { get; init; } = StyleSheet.Palette.Cyan;
    public Color corMega { get; init; } = StyleSheet.Palette.Magenta;
    public Color corUltra { get; init; } = StyleSheet.Palette.Gold;
    public Color corBarra1 { get; init; } = Color.FromHex("8a84a8");
    public Color corBarra2 { get; init; } = StyleSheet.Palette.Cyan;
    public Color corBarra3 { get; init; } = StyleSheet.Palette.Magenta;
    public Color corBarra4 { get; init; } = StyleSheet.Palette.Gold;
    public Color _multiplierBarColorSpecial { get; init; } = StyleSheet.Palette.Orange;
    public Color _multiplierBgColorSpecial { get; init; } = Color.FromHex("5a2a12");

    // Trails of a hold being held, missed and let go too early.
    public Color _hitTrailColor { get; init; } = Color.White;
    public Color corErroTrail { get; init; } = new(0.35f, 0.35f, 0.4f, 0.75f);
    public Color corAbortouTrail { get; init; } = new(0.55f, 0.3f, 0.3f, 0.8f);

    // Clapping along: seconds and volume by milestone (Basic, Mega, Ultra), the pitch and chorus delay ranges, the fade.
    public float[] _clappingTime { get; init; } = [4f, 6f, 8f];
    public float[] _clappingVolume { get; init; } = [0.55f, 0.7f, 0.85f];
    public float _clappingMinPitch { get; init; } = 0.92f;
    public float _clappingMaxPitch { get; init; } = 1.08f;
    public float _clapChorusMinDelay { get; init; } = 0.008f;
    public float _clapChorusMaxDelay { get; init; } = 0.025f;
    public float _clapFadeOutDuration { get; init; } = 1f;

    // Volumes of the fanfares and crowd shouts by milestone, the multiplier step and the mistake scratches.
    public float[] _milestoneSoundsVolume { get; init; } = [1f, 1f, 1f];
    public float[] _milestoneCrowdVolume { get; init; } = [1f, 1f, 1f];
    public float MultiplierSomVolume { get; init; } = 1f;
    public float _mistakeVolume { get; init; } = 1f;

    // The guitars beside the neck: the width of their screen rectangle over its height, and the corner's offset.
    public float _aspect { get; init; } = 0.8f;
    public Vector3 _cornerAdjustment { get; init; } = new(-0.8f, 0f, 0.5f);

    public static readonly GameplayFeel BuiltIn = new();

    /// <summary>The shipped file's values; the built-in ones, with one logged error, when it cannot be used.</summary>
    public static GameplayFeel LoadShipped() => Load(AppPaths.Asset(ShippedFile));

    public static GameplayFeel Load(string path) => ValuesFile.Load(path, "Gameplay feel", BuiltIn, Parse);

    /// <summary>The values of a JSON text and what was wrong with it; every value not given or refused is built in.</summary>
    public static (GameplayFeel Feel, IReadOnlyList<string> Errors) Parse(string text) => ValuesFile.Parse(text, BuiltIn, Read);

    private static GameplayFeel Read(ValuesReader r)
    {
        var d = BuiltIn;
        var feel = new GameplayFeel
        {
            corAcerto = r.Colour(nameof(corAcerto), d.corAcerto),
            corErro = r.Colour(nameof(corErro), d.corErro),
            corCombo = r.Colour(nameof(corCombo), d.corCombo),
            corMega = r.Colour(nameof(corMega), d.corMega),
            corUltra = r.Colour(nameof(corUltra), d.corUltra),
            corBarra1 = r.Colour(nameof(corBarra1), d.corBarra1),
            corBarra2 = r.Colour(nameof(corBarra2), d.corBarra2),
            corBarra3 = r.Colour(nameof(corBarra3), d.corBarra3),
            corBarra4 = r.Colour(nameof(corBarra4), d.corBarra4),
            _multiplierBarColorSpecial = r.Colour(nameof(_multiplierBarColorSpecial), d._multiplierBarColorSpecial),
            _multiplierBgColorSpecial = r.Colour(nameof(_multiplierBgColorSpecial), d._multiplierBgColorSpecial),
            _hitTrailColor = r.Colour(nameof(_hitTrailColor), d._hitTrailColor),
            corErroTrail = r.Colour(nameof(corErroTrail), d.corErroTrail),
            corAbortouTrail = r.Colour(nameof(corAbortouTrail), d.corAbortouTrail),
            _clappingTime = r.Floats(nameof(_clappingTime), d._clappingTime, 0f, 60f),
            _clappingVolume = r.Floats(nameof(_clappingVolume), d._clappingVolume, 0f, 1f),
            _clapFadeOutDuration = r.Float(nameof(_clapFadeOutDuration), d._clapFadeOutDuration, 0f, 60f),
            _milestoneSoundsVolume = r.Floats(nameof(_milestoneSoundsVolume), d._milestoneSoundsVolume, 0f, 1f),
            _milestoneCrowdVolume = r.Floats(nameof(_milestoneCrowdVolume), d._milestoneCrowdVolume, 0f, 1f),
            MultiplierSomVolume = r.Float(nameof(MultiplierSomVolume), d.MultiplierSomVolume, 0f, 1f),
            _mistakeVolume = r.Float(nameof(_mistakeVolume), d._mistakeVolume, 0f, 1f),
            _aspect = r.Float(nameof(_aspect), d._aspect, 0.05f, 20f),
            _cornerAdjustment = r.Vector(nameof(_cornerAdjustment), d._cornerAdjustment, 100f),
        };
        // A range is taken whole or not at all: half of one could leave its minimum above its maximum.
        (float minPitch, float maxPitch) = r.Range(nameof(_clappingMinPitch), nameof(_clappingMaxPitch),
            (d._clappingMinPitch, d._clappingMaxPitch), 0.1f, 4f);
        (float minDelay, float maxDelay) = r.Range(nameof(_clapChorusMinDelay), nameof(_clapChorusMaxDelay),
            (d._clapChorusMinDelay, d._clapChorusMaxDelay), 0.001f, 0.05f);
        return feel with
        {
            _clappingMinPitch = minPitch,
            _clappingMaxPitch = maxPitch,
            _clapChorusMinDelay = minDelay,
            _clapChorusMaxDelay = maxDelay,
        };
    }
}
