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
/// The highway's textures for a stage. Each drawn stage has its own neck, frets, bridge and string buttons in
/// "highway/stage-N/"; a file a stage lacks is taken from the shared skin, and the strings, notes, trails, count-in and
/// key hints are always shared. A missing shared file gives a flat colour and one warning, never an exception.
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
    /// <summary>Pro help's wave of light across the neck.</summary>
    public Texture2D? Wave { get; }
    public Texture2D?[] Strings { get; } = new Texture2D?[4];
    public Texture2D?[] Buttons { get; } = new Texture2D?[4];
    public Texture2D?[] ButtonsPressed { get; } = new Texture2D?[4];
    public Texture2D?[] Trails { get; } = new Texture2D?[4];
    public Texture2D?[] KeyHints { get; } = new Texture2D?[4];
    /// <summary>The count-in numbers, index 1 to 3.</summary>
    public Texture2D?[] Numbers { get; } = new Texture2D?[4];
    public NoteRendererData[] NotesRendererData { get; } = new NoteRendererData[4];
    public NoteRendererData SpecialNotesRendererData { get; }

    private readonly string _folder;

    private HighwaySkin(int stage, string folder)
    {
        Stage = stage;
        _folder = folder;
        Neck = LoadForStage(stage, "neck");
        Fret = LoadForStage(stage, "fret");
        Bridge = LoadForStage(stage, "bridge");
        Ring = Load("ring");
        ButtonGlow = Load("button-glow");
        Wave = Load("wave");
        for (int s = 0; s < 4; s++)
        {
            Strings[s] = Load($"string-{s}");
            Buttons[s] = LoadForStage(stage, $"button-{s}");
            ButtonsPressed[s] = LoadForStage(stage, $"button-{s}-pressed");
            Trails[s] = Load($"trail-{s}");
            KeyHints[s] = Load($"key-{KeyNames[s]}");
            NotesRendererData[s] = new NoteRendererData(Load($"note-{s}"), Color.White);
        }
        for (int n = 1; n <= 3; n++) Numbers[n] = Load($"count-{n}");
        SpecialNotesRendererData = new NoteRendererData(Load("note-special"), Color.FromHex("#fff4c0"));
    }

    /// <summary>
    /// The skin of a saved stage; a stage outside the drawn ones takes the nearest, with a warning. The files come from
    /// the shipped highway folder unless another is given.
    /// </summary>
    public static HighwaySkin ForStage(int stage, string? folder = null)
    {
        int used = Math.Clamp(stage, 0, AuthoredStages - 1);
        if (used != stage) Log.Warning($"Highway: stage {stage} has no skin; using stage {used}");
        return new HighwaySkin(used, folder ?? AppPaths.Asset("textures/highway"));
    }

    /// <summary>The folder of a stage's own files, under the highway folder.</summary>
    public static string StageFolder(int stage) => $"stage-{stage}";

    /// <summary>The stage's own drawing of a file, else the shared one.</summary>
    private Texture2D? LoadForStage(int stage, string name)
    {
        string own = $"{StageFolder(stage)}/{name}";
        return File.Exists(Path.Combine(_folder, own + ".png")) && Load(own) is { } texture ? texture : Load(name);
    }

    private Texture2D? Load(string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        lock (Loaded)
        {
            if (Loaded.TryGetValue(path, out var cached) && cached is not { IsSpent: true }) return cached;
            Texture2D? texture = null;
            try
            {
                var image = ImageLoader.Read(path);
                texture = new Texture2D(image.Width, image.Height, image.Rgba, "highway/" + name) { Mipmaps = true, KeepPixels = false };
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Warning($"Highway: texture \"{name}\" could not be read ({e.Message}); drawing a flat colour");
            }
            Loaded[path] = texture;
            return texture;
        }
    }
}
