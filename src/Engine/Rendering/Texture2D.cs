namespace Riffmarch.Engine.Rendering;

/// <summary>How a texture's CPU pixels are laid out.</summary>
public enum TexturePixelFormat
{
    /// <summary>Four bytes a pixel: red, green, blue, alpha.</summary>
    Rgba8,

    /// <summary>Two bytes a pixel: grey (drawn as red, green and blue alike) and alpha; half the memory for glyphs.</summary>
    GreyAlpha8,
}

/// <summary>
/// An image (RGBA8 unless made grey and alpha) the backend uploads on first use. CPU pixels are kept when asked (for flips and pixel reads);
/// bump <see cref="Version"/> after changing them so the backend uploads again.
/// </summary>
public sealed class Texture2D : IDisposable
{
    public Texture2D(int width, int height, byte[]? pixels = null, string? name = null)
        : this(width, height, TexturePixelFormat.Rgba8, pixels, name)
    {
    }

    public Texture2D(int width, int height, TexturePixelFormat format, byte[]? pixels = null, string? name = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels ?? new byte[width * height * BytesPerPixel];
        if (Pixels.Length != width * height * BytesPerPixel) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
        Name = name ?? "texture";
    }

    public TexturePixelFormat Format { get; }
    public int BytesPerPixel => Format == TexturePixelFormat.GreyAlpha8 ? 2 : 4;

    public int Width { get; }
    public int Height { get; private set; }
    public string Name { get; }
    public bool Smooth { get; set; } = true;

    /// <summary>Sampled from mipmaps (trilinear, anisotropic where offered) so thin lines stay whole when drawn small or far.</summary>
    public bool Mipmaps { get; set; }

    /// <summary>Rows from the top, laid out as <see cref="Format"/> says. Null once released after upload when <see cref="KeepPixels"/> is false.</summary>
    public byte[]? Pixels { get; private set; }
    public bool KeepPixels { get; set; } = true;

    /// <summary>
    /// True once its pixels were dropped after upload and the window that held them closed: it can never be drawn again,
    /// so a cache must read it anew.
    /// </summary>
    public bool IsSpent => Pixels is null && BackendHandle is null && UploadedVersion >= 0;
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Backend-owned handle (a GPU texture); set and read only by the backend.</summary>
    public object? BackendHandle { get; set; }
    public int UploadedVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        if (Pixels is null) throw new InvalidOperationException($"Texture {Name} keeps no CPU pixels");
        var i = (y * Width + x) * BytesPerPixel;
        if (Format == TexturePixelFormat.GreyAlpha8) return Color.FromBytes(Pixels[i], Pixels[i], Pixels[i], Pixels[i + 1]);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (Pixels is null) throw new InvalidOperationException($"Texture {Name} keeps no CPU pixels");
        var i = (y * Width + x) * BytesPerPixel;
        var (r, g, b, a) = c.ToBytes();
        if (Format == TexturePixelFormat.GreyAlpha8)
        {
            // The grey a colour is seen as (Rec. 601 weights), so a grey pixel reads back as written.
            Pixels[i] = (byte)((r * 299 + g * 587 + b * 114 + 500) / 1000);
            Pixels[i + 1] = a;
            return;
        }
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    /// <summary>Takes taller pixels whose top rows are the old ones (a growing atlas); the backend uploads again.</summary>
    internal void Grow(int height, byte[] pixels)
    {
        if (height < Height || pixels.Length != Width * height * BytesPerPixel) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
        Height = height;
        Pixels = pixels;
        Version++;
    }

    internal void ReleaseCpuPixels()
    {
        if (!KeepPixels) Pixels = null;
    }

    public event Action<Texture2D>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
