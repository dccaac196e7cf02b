using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Gameplay;

/// <summary>The look of a note: its head and the colour of its trail.</summary>
public sealed class NoteRendererData(Texture2D? noteSprite, Color trailColor)
{
    public Texture2D? NoteSprite { get; } = noteSprite;
    public Color TrailColor { get; } = trailColor;
}

/// <summary>
/// The highway's textures for a stage. Every stage shares one drawn skin for now; a missing file gives a flat colour
/// and one warning, never an exception.
/// </summary>
public sealed class HighwaySkin
{
    public const int AuthoredStages = 10;
    private static readonly string[] KeyNames = ["D", "F", "J", "K"];
    private static readonly Dictionary<string, Texture2D?> Loaded = [];

    public static readonly Color[] StringColors =
    [
        Color.FromHex("#3ddc5a"), Color.FromHex("#ff4545"), Color.FromHex("#ffd23a"), Color.FromHex("#3a8dff"),
    ];

    public int Stage { get; }
    public Texture2D? Neck { get; }
    public Texture2D? Fret { get; }
    public Texture2D? Bridge { get; }
    public Texture2D? Ring { get; }
    public Texture2D? ButtonGlow { get; }
    public Texture2D?[] Strings { get; } = new Texture2D?[4];
    public Texture2D?[] Buttons { get; } = new Texture2D?[4];
    public Texture2D?[] ButtonsPressed { get; } = new Texture2D?[4];
    public Texture2D?[] Trails { get; } = new Texture2D?[4];
    public Texture2D?[] KeyHints { get; } = new Texture2D?[4];
    /// <summary>The count-in numbers, index 1 to 3.</summary>
    public Texture2D?[] Numbers { get; } = new Texture2D?[4];
    public NoteRendererData[] NotesRendererData { get; } = new NoteRendererData[4];
    public NoteRendererData SpecialNotesRendererData { get; }

    private HighwaySkin(int stage)
    {
        Stage = stage;
        Neck = Load("neck");
        Fret = Load("fret");
        Bridge = Load("bridge");
        Ring = Load("ring");
        ButtonGlow = Load("button-glow");
        for (int s = 0; s < 4; s++)
        {
            Strings[s] = Load($"string-{s}");
            Buttons[s] = Load($"button-{s}");
            ButtonsPressed[s] = Load($"button-{s}-pressed");
            Trails[s] = Load($"trail-{s}");
            KeyHints[s] = Load($"key-{KeyNames[s]}");
            NotesRendererData[s] = new NoteRendererData(Load($"note-{s}"), Color.White);
        }
        for (int n = 1; n <= 3; n++) Numbers[n] = Load($"count-{n}");
        SpecialNotesRendererData = new NoteRendererData(Load("note-special"), Color.FromHex("#fff4c0"));
    }

    /// <summary>The skin of a saved stage; a stage outside the drawn ones takes the nearest, with a warning.</summary>
    public static HighwaySkin ForStage(int stage)
    {
        int used = Math.Clamp(stage, 0, AuthoredStages - 1);
        if (used != stage) Log.Warning($"Highway: stage {stage} has no skin; using stage {used}");
        return new HighwaySkin(used);
    }

    private static Texture2D? Load(string name)
    {
        lock (Loaded)
        {
            if (Loaded.TryGetValue(name, out var cached) && cached is not { IsSpent: true }) return cached;
            Texture2D? texture = null;
            var path = AppPaths.Asset($"textures/highway/{name}.png");
            try
            {
                var image = ImageLoader.Read(path);
                texture = new Texture2D(image.Width, image.Height, image.Rgba, "highway/" + name) { Mipmaps = true, KeepPixels = false };
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"Highway: texture \"{name}\" could not be read ({e.Message}); drawing a flat colour");
            }
            Loaded[name] = texture;
            return texture;
        }
    }
}
