using System.Numerics;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Imaging;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.UI;

/// <summary>Nine-slice borders in texture pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Top, float Right, float Bottom)
{
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>A named region of a texture with optional nine-slice borders.</summary>
public sealed class Sprite(string name, Texture2D texture, Rect source, SpriteBorder border)
{
    public Sprite(string name, Texture2D texture, SpriteBorder border = default)
        : this(name, texture, new Rect(0, 0, texture.Width, texture.Height), border) { }

    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;

    /// <summary>Region of the texture in pixels, Y down.</summary>
    public Rect Source { get; } = source;

    public SpriteBorder Border { get; } = border;

    public Vector2 Size => Source.Size;
}

/// <summary>
/// Sprites by name. Loads every PNG of the UI texture folder with the borders of its "sprites.json"
/// ({ "NAME": { "border": [left, top, right, bottom] } }); code can register more.
/// </summary>
public static class SpriteRegistry
{
    private static readonly Dictionary<string, Sprite> Sprites = [];
    private static readonly HashSet<string> Warned = [];
    private static readonly Lock Gate = new();
    private static readonly Lock LoadGate = new();
    private static bool _loaded;

    public const string Folder = "textures/ui";

    public static void Register(Sprite sprite)
    {
        lock (Gate) Sprites[sprite.Name] = sprite;
    }

    public static Sprite Register(string name, Texture2D texture, SpriteBorder border = default)
    {
        var s = new Sprite(name, texture, border);
        Register(s);
        return s;
    }

    /// <summary>Forgets a sprite (tests put back what they registered).</summary>
    internal static void Unregister(string name)
    {
        lock (Gate) Sprites.Remove(name);
    }

    public static bool Contains(string name)
    {
        EnsureLoaded();
        lock (Gate) return Sprites.ContainsKey(name);
    }

    /// <summary>The sprite of that name; a missing name warns once and gives null.</summary>
    public static Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        EnsureLoaded();
        lock (Gate)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            if (Warned.Add(name)) Log.Warning($"No sprite named \"{name}\"");
            return null;
        }
    }

    public static IReadOnlyCollection<string> Names
    {
        get
        {
            EnsureLoaded();
            lock (Gate) return Sprites.Keys.ToArray();
        }
    }

    /// <summary>Loads the shipped UI sprites once; a bad file is logged and skipped.</summary>
    public static void EnsureLoaded()
    {
        if (Volatile.Read(ref _loaded)) return;
        // A second caller (the main thread, while a worker preloads) waits for the load instead of going on without it.
        lock (LoadGate)
        {
            if (_loaded) return;
            // Preloaded on a worker at start, and drawn by every screen: decoded here, off the main thread.
            LoadFolder(AppPaths.Asset(Folder), decodeNow: true);
            Volatile.Write(ref _loaded, true);
        }
    }

    /// <summary>
    /// Registers every PNG of a folder; a file that cannot be read is logged and skipped. Unless
    /// <paramref name="decodeNow"/>, only each file's header is read here and its pixels are decoded when first drawn,
    /// so a screen built but never shown holds none of them.
    /// </summary>
    public static int LoadFolder(string folder, bool keepPixels = false, bool decodeNow = false)
    {
        if (!Directory.Exists(folder)) return 0;
        var borders = ReadBorders(Path.Combine(folder, "sprites.json"));
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var tex = FileTexture(file, name, decodeNow);
                tex.KeepPixels = keepPixels;
                Register(name, tex, borders.GetValueOrDefault(name));
                count++;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                Log.Error($"Sprite {file} could not be read: {e.Message}");
            }
        }
        return count;
    }

    /// <summary>
    /// Registers the regions of one sheet: a PNG and, beside it, a JSON of the same name holding
    /// { "NAME": [x, y, width, height] } in pixels. Bad regions are logged and skipped; returns the sheet's texture, or
    /// null (logged) when the sheet or its regions cannot be read.
    /// </summary>
    public static Texture2D? LoadSheet(string pngPath, bool mipmaps = false)
    {
        var jsonPath = Path.ChangeExtension(pngPath, ".json");
        if (!File.Exists(pngPath) || !File.Exists(jsonPath))
        {
            Log.Error($"Sprite sheet {pngPath} or its regions {Path.GetFileName(jsonPath)} is missing");
            return null;
        }
        Texture2D texture;
        Dictionary<string, int[]>? regions;
        try
        {
            texture = FileTexture(pngPath, Path.GetFileNameWithoutExtension(pngPath), decodeNow: false);
            texture.KeepPixels = false;
            texture.Mipmaps = mipmaps;
            regions = JsonSerializer.Deserialize<Dictionary<string, int[]>>(File.ReadAllText(jsonPath));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"Sprite sheet {pngPath} could not be read: {e.Message}");
            return null;
        }
        foreach (var (name, r) in regions ?? [])
        {
            if (r is not { Length: 4 } || r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.Width || r[1] + r[3] > texture.Height)
            {
                Log.Error($"{jsonPath}: \"{name}\" is not a region of four numbers inside the {texture.Width}x{texture.Height} sheet; skipped");
                continue;
            }
            Register(new Sprite(name, texture, new Rect(r[0], r[1], r[2], r[3]), default));
        }
        return texture;
    }

    private static Texture2D FileTexture(string file, string name, bool decodeNow)
    {
        if (decodeNow)
        {
            var img = ImageLoader.Read(file);
            return new Texture2D(img.Width, img.Height, img.Rgba, name);
        }
        var (width, height) = ImageLoader.ReadSize(file);
        return Texture2D.Deferred(width, height, () => DecodeWhenDrawn(file, width, height), name);
    }

    // The header was read at load; a body that fails now draws transparent instead of stopping the frame.
    private static byte[] DecodeWhenDrawn(string file, int width, int height)
    {
        try
        {
            var img = ImageLoader.Read(file);
            if (img.Width == width && img.Height == height) return img.Rgba;
            Log.Error($"Sprite {file} is now {img.Width}x{img.Height}, not the {width}x{height} it was loaded as; it is drawn transparent");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Sprite {file} could not be decoded: {e.Message}; it is drawn transparent");
        }
        return new byte[width * height * 4];
    }

    private static Dictionary<string, SpriteBorder> ReadBorders(string path)
    {
        var result = new Dictionary<string, SpriteBorder>();
        if (!File.Exists(path)) return result;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object || !p.Value.TryGetProperty("border", out var b) || b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4)
                {
                    Log.Warning($"{path}: \"{p.Name}\" has no border of four numbers; it is drawn unsliced");
                    continue;
                }
                var v = b.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? Math.Max(0f, x.GetSingle()) : 0f).ToArray();
                result[p.Name] = new SpriteBorder(v[0], v[1], v[2], v[3]);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Error($"{path} could not be read ({e.Message}); sprites are drawn unsliced");
        }
        return result;
    }

    /// <summary>A solid texture of one colour (for tests and code-made looks).</summary>
    public static Texture2D SolidTexture(int width, int height, Color color, string name = "solid")
    {
        var t = new Texture2D(width, height, null, name);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++) t.SetPixel(x, y, color);
        return t;
    }
}
