// 2D textures: a CPU copy of the pixels (while readable) and a GPU copy made by Apply.
//
// Relies on: GraphicsDevice (the back end) for the GPU side, StbImageSharp for PNG and JPEG decoding.
// Pixels are kept as 8-bit RGBA on the CPU whatever the declared format; the format decides the size
// the texture is said to take and what the GPU is told. Row 0 is the bottom row, as texture
// coordinates count.
using System.Buffers;
using System.Runtime.InteropServices;
using StbImageSharp;

namespace Engine.Graphics;

/// <summary>A 2D texture.</summary>
public sealed class Texture2D : Texture
{
    Color32[]? m_pixels;
    int m_width, m_height;
    bool m_mipChain;
    bool m_dirtyGpu = true;

    /// <summary>Creates a readable texture of the given size, cleared to transparent black.</summary>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false, bool linear = false)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        Format = format;
        m_mipChain = mipChain;
        Linear = linear;
        m_pixels = new Color32[width * height];
        IsReadable = true;
    }

    /// <summary>A readable texture that takes over <paramref name="pixels"/> (bottom row first) without a copy.</summary>
    internal static Texture2D FromPixels(Color32[] pixels, int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        if (pixels.Length != width * height)
            throw new ArgumentException("expected " + width * height + " pixels, got " + pixels.Length, nameof(pixels));
        return new Texture2D(pixels, width, height, format, mipChain);
    }

    Texture2D(Color32[]? pixels, int width, int height, TextureFormat format, bool mipChain)
    {
        m_width = width;
        m_height = height;
        Format = format;
        m_mipChain = mipChain;
        m_pixels = pixels;
        IsReadable = pixels is not null;
    }

    /// <summary>
    /// A texture whose texels <paramref name="fill"/> writes (RGBA bytes, bottom row first), sent to the
    /// GPU at once. A readable texture keeps the filled array as its CPU copy; one that isn't is filled
    /// into a pooled buffer that goes back to the pool once the GPU has the pixels, so a picture nothing
    /// reads back leaves no texels in memory. The size is the caller's to check first (<see cref="SizeProblem"/>).
    /// </summary>
    internal static Texture2D Load<TState>(int width, int height, TextureFormat format, bool mipChain, bool readable,
                                           FilterMode filter, WrapMode wrap, TState state, SpanAction<byte, TState> fill)
    {
        CheckSize(width, height);
        var n = width * height;
        if (readable || n > MaxPooledTexels)
        {
            // Uninitialised: fill writes every texel or throws, and the array is dropped.
            var pixels = GC.AllocateUninitializedArray<Color32>(n);
            fill(MemoryMarshal.AsBytes(pixels.AsSpan()), state);
            var kept = new Texture2D(pixels, width, height, format, mipChain) { FilterMode = filter, WrapMode = wrap };
            kept.Apply(true, !readable);
            return kept;
        }
        var buffer = ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            var texels = buffer.AsSpan(0, n);
            fill(MemoryMarshal.AsBytes(texels), state);
            var tex = new Texture2D(null, width, height, format, mipChain) { FilterMode = filter, WrapMode = wrap };
            GraphicsDevice.Upload(tex, texels, mipChain);
            tex.m_dirtyGpu = false;
            return tex;
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(buffer);
        }
    }

    /// <inheritdoc />
    public override int Width => m_width;

    /// <inheritdoc />
    public override int Height => m_height;

    /// <summary>The declared storage format.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>Whether colours are stored linear rather than sRGB.</summary>
    public bool Linear { get; }

    /// <summary>Number of image levels: 1, or a full mipmap chain.</summary>
    public int MipmapCount => m_mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(m_width, m_height))) : 1;

    /// <summary>Whether the CPU copy of the pixels is kept (pixel reads and writes need it).</summary>
    public bool IsReadable { get; private set; }

    /// <summary>The name of the graphics format the GPU holds it in.</summary>
    public string GraphicsFormatName => TextureFormats.GraphicsFormatName(Format, !Linear);

    /// <summary>The colour of one texel (x right, y up from the bottom row).</summary>
    public Color GetPixel(int x, int y)
    {
        var p = Pixels();
        return p[Clamp(y, m_height) * m_width + Clamp(x, m_width)];
    }

    /// <summary>Sets one texel; call <see cref="Apply"/> to send the change to the GPU.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        var p = Pixels();
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height)
            return;
        p[y * m_width + x] = color.ToColor32();
        m_dirtyGpu = true;
    }

    /// <summary>A copy of every texel, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels().Clone();

    /// <summary>Replaces every texel, bottom row first.</summary>
    /// <remarks>An array is copied as an array: a span over Color32 is code the runtime makes at its first use.</remarks>
    public void SetPixels32(Color32[] pixels)
    {
        var p = Pixels();
        var n = pixels?.Length ?? 0;
        if (n != p.Length)
            throw new ArgumentException("expected " + p.Length + " pixels, got " + n, nameof(pixels));
        Array.Copy(pixels!, p, n);
        m_dirtyGpu = true;
    }

    /// <summary>Replaces every texel, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels)
    {
        var p = Pixels();
        if (pixels.Length != p.Length)
            throw new ArgumentException("expected " + p.Length + " pixels, got " + pixels.Length, nameof(pixels));
        pixels.CopyTo(p);
        m_dirtyGpu = true;
    }

    /// <summary>The CPU pixels without a copy (engine use: text atlases, uploads).</summary>
    internal Span<Color32> PixelSpan => Pixels();

    /// <summary>Sends the pixels to the GPU; optionally drops the CPU copy afterwards.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        var p = Pixels();
        // The constructor makes the span: the array's implicit conversion would be one method more made at run time.
        GraphicsDevice.Upload(this, new ReadOnlySpan<Color32>(p), updateMipmaps && m_mipChain);
        m_dirtyGpu = false;
        if (makeNoLongerReadable)
        {
            m_pixels = null;
            IsReadable = false;
        }
    }

    /// <summary>
    /// Decodes a PNG or JPEG image into this texture, which takes the image's size (RGBA32 with alpha,
    /// RGB24 without). Returns false and leaves the texture unchanged when the bytes are not an image,
    /// or are an image larger than the device's largest texture (read from the header, before decoding).
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (Decode(data, out var format) is not { } img)
            return false;
        var n = img.Width * img.Height;
        if (!markNonReadable || n > MaxPooledTexels)
        {
            var pixels = new Color32[n];
            CopyUpright(img, pixels);
            Take(img.Width, img.Height, format, pixels);
            Apply(true, markNonReadable);
            return true;
        }
        // Only the GPU keeps the picture: its upright rows pass through a pooled buffer on their way.
        var buffer = ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            CopyUpright(img, buffer.AsSpan(0, n));
            Take(img.Width, img.Height, format, null);
            GraphicsDevice.Upload(this, buffer.AsSpan(0, n), m_mipChain);
            m_dirtyGpu = false;
        }
        finally
        {
            ArrayPool<Color32>.Shared.Return(buffer);
        }
        return true;
    }

    // Texels of the largest picture whose upload goes through a pooled buffer (a 1024x1024 one);
    // larger ones are rare enough that the pool shouldn't hold their size.
    const int MaxPooledTexels = 1 << 20;

    void Take(int width, int height, TextureFormat format, Color32[]? pixels)
    {
        m_width = width;
        m_height = height;
        Format = format;
        m_pixels = pixels;
        IsReadable = pixels is not null;
        m_dirtyGpu = true;
    }

    /// <summary>The most pixel bytes (RGBA) one image may decode to: a 8192x8192 image.</summary>
    public const long MaxImageBytes = 256L << 20;

    /// <summary>
    /// Decodes PNG or JPEG bytes into texels, bottom row first (RGBA32 with alpha, RGB24 without); null
    /// when the bytes are not an image, or its header gives a size that <see cref="SizeProblem"/> refuses.
    /// </summary>
    internal static Color32[]? DecodeImage(byte[] data, out int width, out int height, out TextureFormat format)
    {
        width = height = 0;
        if (Decode(data, out format) is not { } img)
            return null;
        width = img.Width;
        height = img.Height;
        var pixels = new Color32[width * height];
        CopyUpright(img, pixels);
        return pixels;
    }

    // The decoded image (RGBA, top row first) and its declared format, or null.
    static ImageResult? Decode(byte[] data, out TextureFormat format)
    {
        format = TextureFormat.RGBA32;
        ImageResult img;
        try
        {
            if (data.Length < 8)
                return null;
            var info = ImageInfo.FromStream(new MemoryStream(data, false));
            // The header first: nothing is decoded (or allocated) for an image this device can't hold.
            if (info is null || SizeProblem(info.Value.Width, info.Value.Height, data.Length) is not null)
                return null;
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return null;
        }
        if (img.Data is null || img.Data.Length < img.Width * img.Height * 4)
            return null;
        format = img.SourceComp is ColorComponents.RedGreenBlueAlpha or ColorComponents.GreyAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        return img;
    }

    // Images are stored top row first; textures count rows from the bottom. A row at a time.
    static void CopyUpright(ImageResult img, Span<Color32> pixels)
    {
        int width = img.Width, height = img.Height;
        var src = MemoryMarshal.Cast<byte, Color32>(img.Data.AsSpan(0, width * height * 4));
        for (var y = 0; y < height; y++)
            src.Slice((height - 1 - y) * width, width).CopyTo(pixels.Slice(y * width, width));
    }

    /// <summary>
    /// Why an image or texture of this size can't be made on this device, or null when it can: a side
    /// above the device's largest texture, pixels above <see cref="MaxImageBytes"/>, or (given the encoded
    /// size) a header that claims more pixels than its bytes could ever inflate to.
    /// </summary>
    internal static string? SizeProblem(int width, int height, long encodedBytes = -1)
    {
        var max = Platform.DeviceInfo.MaxTextureSize;
        if (width <= 0 || height <= 0)
            return "the image is " + width + "x" + height + ", which is no size";
        if (width > max || height > max)
            return "the image is " + width + "x" + height + ", larger than this device's largest texture (" + max + ")";
        if ((long)width * height * 4 > MaxImageBytes)
            return "the image is " + width + "x" + height + ": its pixels would take more than the " + (MaxImageBytes >> 20) + " MB an image may";
        // Deflate packs at most 1032 to 1 and a pixel takes at least one bit.
        if (encodedBytes >= 0 && (long)width * height > encodedBytes * 1032 * 8 + 4096)
            return "the image claims " + width + "x" + height + " pixels, more than its " + encodedBytes + " bytes can hold";
        return null;
    }

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Reinitialize(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        Format = format;
        m_mipChain = mipChain;
        m_pixels = new Color32[width * height];
        IsReadable = true;
        m_dirtyGpu = true;
    }

    /// <summary>Makes sure the GPU has the current pixels (drawing calls this).</summary>
    internal void EnsureUploaded()
    {
        if (m_gpu == 0 || m_dirtyGpu)
        {
            if (m_pixels is not null)
                Apply(true, false);
        }
    }

    internal override void SamplingChanged()
    {
        if (m_gpu != 0)
            GraphicsDevice.SetSampling(this);
    }

    internal override void Free()
    {
        GraphicsDevice.Destroy(this);
        m_pixels = null;
    }

    Color32[] Pixels() => m_pixels ?? throw new InvalidOperationException("texture '" + Name + "' is not readable: its CPU copy was dropped");

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), "texture sizes are 1 to 16384");
    }

    static int Clamp(int v, int size) => v < 0 ? 0 : v >= size ? size - 1 : v;
}
