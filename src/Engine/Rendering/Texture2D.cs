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
/// bump <see cref="Version"/> after changing them so the backend uploads again. A texture made by <see cref="Deferred"/>
/// decodes its pixels only when they are first read, so one that is never drawn costs no memory.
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
        _pixels = pixels ?? new byte[width * height * BytesPerPixel];
        if (_pixels.Length != width * height * BytesPerPixel) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
        Name = name ?? "texture";
    }

    private Texture2D(int width, int height, Func<byte[]> decode, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size");
        Width = width;
        Height = height;
        Format = TexturePixelFormat.Rgba8;
        Name = name;
        _decode = decode;
    }

    /// <summary>
    /// An RGBA8 texture of a known size whose pixels <paramref name="decode"/> makes when they are first read (by the
    /// backend's upload, or a pixel read), and again after a released copy is needed once more. A decode that fails or
    /// gives the wrong size is logged by the caller's delegate; the texture then holds transparent pixels.
    /// </summary>
    public static Texture2D Deferred(int width, int height, Func<byte[]> decode, string name)
    {
        ArgumentNullException.ThrowIfNull(decode);
        return new Texture2D(width, height, decode, name);
    }

    private readonly Func<byte[]>? _decode;
    private readonly Lock _decodeGate = new();
    private byte[]? _pixels;

    public TexturePixelFormat Format { get; }
    public int BytesPerPixel => Format == TexturePixelFormat.GreyAlpha8 ? 2 : 4;

    public int Width { get; }
    public int Height { get; private set; }
    public string Name { get; }
    public bool Smooth { get; set; } = true;

    /// <summary>Sampled from mipmaps (trilinear, anisotropic where offered) so thin lines stay whole when drawn small or far.</summary>
    public bool Mipmaps { get; set; }

    /// <summary>
    /// Rows from the top, laid out as <see cref="Format"/> says. Null once released after upload when <see cref="KeepPixels"/>
    /// is false, unless the texture is deferred: then reading them decodes them (again).
    /// </summary>
    public byte[]? Pixels
    {
        get
        {
            if (_pixels is not null || _decode is null) return _pixels;
            lock (_decodeGate)
            {
                if (_pixels is null)
                {
                    var decoded = _decode();
                    _pixels = decoded.Length == Width * Height * BytesPerPixel ? decoded : new byte[Width * Height * BytesPerPixel];
                }
                return _pixels;
            }
        }
    }

    /// <summary>The bytes of CPU pixels held now (a deferred texture not yet decoded holds none).</summary>
    public int CpuBytes => _pixels?.Length ?? 0;

    /// <summary>True for a texture made by <see cref="Deferred"/>.</summary>
    public bool IsDeferred => _decode is not null;
    public bool KeepPixels { get; set; } = true;

    /// <summary>
    /// True once its pixels were dropped after upload and the window that held them closed: it can never be drawn again,
    /// so a cache must read it anew.
    /// </summary>
    public bool IsSpent => _pixels is null && _decode is null && BackendHandle is null && UploadedVersion >= 0;
    public int Version { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Backend-owned handle (a GPU texture); set and read only by the backend.</summary>
    public object? BackendHandle { get; set; }
    public int UploadedVersion { get; set; } = -1;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var pixels = Pixels ?? throw new InvalidOperationException($"Texture {Name} keeps no CPU pixels");
        var i = (y * Width + x) * BytesPerPixel;
        if (Format == TexturePixelFormat.GreyAlpha8) return Color.FromBytes(pixels[i], pixels[i], pixels[i], pixels[i + 1]);
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var pixels = Pixels ?? throw new InvalidOperationException($"Texture {Name} keeps no CPU pixels");
        var i = (y * Width + x) * BytesPerPixel;
        var (r, g, b, a) = c.ToBytes();
        if (Format == TexturePixelFormat.GreyAlpha8)
        {
            // The grey a colour is seen as (Rec. 601 weights), so a grey pixel reads back as written.
            pixels[i] = (byte)((r * 299 + g * 587 + b * 114 + 500) / 1000);
            pixels[i + 1] = a;
            return;
        }
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    /// <summary>Takes taller pixels whose top rows are the old ones (a growing atlas); the backend uploads again.</summary>
    internal void Grow(int height, byte[] pixels)
    {
        if (height < Height || pixels.Length != Width * height * BytesPerPixel) throw new ArgumentException("Pixel buffer does not match the size", nameof(pixels));
        Height = height;
        _pixels = pixels;
        Version++;
    }

    internal void ReleaseCpuPixels()
    {
        if (!KeepPixels) _pixels = null;
    }

    public event Action<Texture2D>? Disposed;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Disposed?.Invoke(this);
    }
}
