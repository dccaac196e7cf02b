using Riffmarch.Engine.Rendering;

namespace Riffmarch.Tools.ArtGen;

internal enum NeckGrain
{
    Streak,
    Flame,
    Weave,
    Flake,
}

/// <summary>
/// The materials of one highway: the fingerboard, its binding, the frets, the bridge and the button bezels. The
/// defaults are the shared skin; each stage changes what makes it its own. Fingerboards stay dark so the notes read.
/// </summary>
internal sealed record NeckLook
{
    public NeckGrain Grain { get; init; } = NeckGrain.Streak;
    /// <summary>A whole number: the streaks repeat that many times more across the neck and still tile.</summary>
    public int GrainScale { get; init; } = 1;
    public Color WoodDark { get; init; } = Color.FromHex("24130c");
    public Color WoodLight { get; init; } = Color.FromHex("5a3424");
    public Color FlakeColor { get; init; } = Color.White;
    public Color Binding { get; init; } = Color.FromHex("d9cfb8");
    public Color? BindingShimmer { get; init; }
    public Color BindingLine { get; init; } = Color.FromHex("6b5a40");
    public Color? EdgeGlow { get; init; }
    public Color FretTop { get; init; } = Color.FromHex("fffaf0");
    public Color FretBottom { get; init; } = Color.FromHex("8c8a86");
    public Color? FretGlow { get; init; }
    public Color MetalLight { get; init; } = Color.FromHex("ffffff");
    public Color MetalMid { get; init; } = Color.FromHex("c6cad4");
    public Color MetalDark { get; init; } = Color.FromHex("6f7380");
    public Color MetalLow { get; init; } = Color.FromHex("d2d6df");
    public Color Saddle { get; init; } = Color.FromHex("3a3d46");
    public Color BezelLight { get; init; } = Color.FromHex("f4f6fb");
    public Color BezelDark { get; init; } = Color.FromHex("5c6170");
    public Color? BezelAccent { get; init; }

    public static readonly NeckLook Shared = new();

    private static readonly NeckLook Gold = new()
    {
        FretTop = Color.FromHex("fff2a8"),
        FretBottom = Color.FromHex("a8741a"),
        MetalLight = Color.FromHex("fff6c8"),
        MetalMid = Color.FromHex("e8b84a"),
        MetalDark = Color.FromHex("8a5a14"),
        MetalLow = Color.FromHex("f0c860"),
        Saddle = Color.FromHex("4a300c"),
        BezelLight = Color.FromHex("fff2b0"),
        BezelDark = Color.FromHex("8a5a14"),
    };

    /// <summary>One look per stage, from the rehearsal room's worn board to the stadium's jewelled one.</summary>
    public static IReadOnlyList<NeckLook> Stages { get; } =
    [
        // 0: a worn practice guitar: pale tired wood, yellowed binding, dull nickel.
        new()
        {
            WoodDark = Color.FromHex("2e1c10"), WoodLight = Color.FromHex("6a4a2c"),
            Binding = Color.FromHex("b9aa86"), BindingLine = Color.FromHex("5a4a30"),
            FretTop = Color.FromHex("dcdad2"), FretBottom = Color.FromHex("77756e"),
            MetalLight = Color.FromHex("d8d8d4"), MetalMid = Color.FromHex("a4a6aa"), MetalDark = Color.FromHex("5e6066"), MetalLow = Color.FromHex("b4b6ba"),
            BezelLight = Color.FromHex("cfd1d6"), BezelDark = Color.FromHex("4a4d56"),
        },
        // 1: a garage band's walnut with black plastic trim.
        new()
        {
            WoodDark = Color.FromHex("1c130d"), WoodLight = Color.FromHex("4c3524"),
            Binding = Color.FromHex("18141c"), BindingLine = Color.FromHex("6a5640"),
            BezelLight = Color.FromHex("6c707c"), BezelDark = Color.FromHex("17181e"),
        },
        // 2: the bar's ebony: fine, near-black streaks and bright white binding.
        new()
        {
            GrainScale = 2, WoodDark = Color.FromHex("0e0a0b"), WoodLight = Color.FromHex("36292a"),
            Binding = Color.FromHex("f4f1ea"), BindingLine = Color.FromHex("8a8478"),
        },
        // 3: a club guitar in wine-stained flamed maple with cream trim.
        new()
        {
            Grain = NeckGrain.Flame, WoodDark = Color.FromHex("260a0e"), WoodLight = Color.FromHex("6a1c24"),
            Binding = Color.FromHex("efe2c2"), BindingLine = Color.FromHex("7a3a2a"),
            BezelAccent = Color.FromHex("ff7a7a").WithAlpha(0.7f),
        },
        // 4: a hall's midnight-blue flamed board with silver.
        new()
        {
            Grain = NeckGrain.Flame, WoodDark = Color.FromHex("081028"), WoodLight = Color.FromHex("1c3266"),
            Binding = Color.FromHex("dde6f4"), BindingLine = Color.FromHex("3a4c78"),
            BezelLight = Color.FromHex("eef4ff"), BezelDark = Color.FromHex("3e4a6a"),
            BezelAccent = Color.FromHex("7ab4ff").WithAlpha(0.7f),
        },
        // 5: a theatre's violet stain and gold.
        Gold with
        {
            WoodDark = Color.FromHex("1a0c2a"), WoodLight = Color.FromHex("4a2a6e"),
            Binding = Color.FromHex("ffcd32"), BindingLine = Color.FromHex("6a4a12"),
        },
        // 6: a festival's carbon fibre with cyan light along the edges.
        new()
        {
            Grain = NeckGrain.Weave, WoodDark = Color.FromHex("0c0c12"), WoodLight = Color.FromHex("34343f"),
            Binding = Color.FromHex("c8f6ff"), BindingLine = Color.FromHex("0a4a5a"),
            EdgeGlow = Color.FromHex("00ffff").WithAlpha(0.7f), FretGlow = Color.FromHex("00ffff").WithAlpha(0.35f),
            BezelLight = Color.FromHex("d4f4ff"), BezelDark = Color.FromHex("1e2a36"),
            BezelAccent = Color.FromHex("00ffff").WithAlpha(0.8f),
        },
        // 7: an arena's black weave lit in magenta.
        new()
        {
            Grain = NeckGrain.Weave, WoodDark = Color.FromHex("0b0812"), WoodLight = Color.FromHex("2e1c3a"),
            Binding = Color.FromHex("ffc8ff"), BindingLine = Color.FromHex("5a1a5a"),
            EdgeGlow = Color.FromHex("ff3cff").WithAlpha(0.75f), FretGlow = Color.FromHex("ff3cff").WithAlpha(0.4f),
            BezelLight = Color.FromHex("f4e0ff"), BezelDark = Color.FromHex("24142e"),
            BezelAccent = Color.FromHex("ff3cff").WithAlpha(0.85f),
        },
        // 8: a big arena's midnight flake finish with gold hardware.
        Gold with
        {
            Grain = NeckGrain.Flake, WoodDark = Color.FromHex("080a20"), WoodLight = Color.FromHex("1c2250"),
            FlakeColor = Color.FromHex("c8d4ff"),
            Binding = Color.FromHex("ffe08a"), BindingLine = Color.FromHex("6a4a12"),
            FretGlow = Color.FromHex("ffcd32").WithAlpha(0.25f),
            BezelAccent = Color.FromHex("ffffff").WithAlpha(0.6f),
        },
        // 9: the stadium's showpiece: black with gold flakes, shell-inlaid binding and gold light.
        Gold with
        {
            Grain = NeckGrain.Flake, WoodDark = Color.FromHex("0b0816"), WoodLight = Color.FromHex("2c2350"),
            FlakeColor = Color.FromHex("ffcd32"),
            Binding = Color.FromHex("7af0e0"), BindingShimmer = Color.FromHex("ff99ff"), BindingLine = Color.FromHex("ffcd32"),
            EdgeGlow = Color.FromHex("ffcd32").WithAlpha(0.6f), FretGlow = Color.FromHex("ffcd32").WithAlpha(0.45f),
            BezelAccent = Color.FromHex("ff3cff").WithAlpha(0.8f),
        },
    ];
}
