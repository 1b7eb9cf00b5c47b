/*
 * Covers textures on both sides: the pixels held in memory and the copy on the GPU, as the
 * headless backend reports it. PNG decoding is tested with a file built by hand in TwoPixelPng,
 * with its own Crc32, so that it doesn't depend on the engine's encoder; the row order test uses
 * that encoder. The rest checks that refused input changes nothing, that pixels are copied in,
 * that an unreadable texture refuses reads, and when GPU objects appear and go away.
 */
using Engine.Graphics;
using Engine.Testing;

namespace Engine.Tests.Graphics;

public class TextureTests
{
    // A 2x1 PNG, written here chunk by chunk: left pixel opaque red, right pixel half-transparent blue.
    static byte[] TwoPixelPng()
    {
        using var ms = new MemoryStream();
        // A PNG chunk is its data length, type, data and checksum. Numbers are big-endian, so the
        // bytes from BitConverter are reversed, which assumes a little-endian machine. The length
        // counts the data alone, while the checksum covers type and data.
        void Chunk(string type, byte[] data)
        {
            var len = BitConverter.GetBytes(data.Length); Array.Reverse(len); ms.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            ms.Write(td);
            var crc = BitConverter.GetBytes(Crc32(td)); Array.Reverse(crc); ms.Write(crc);
        }
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width 2 and height 1 as four-byte numbers, then 8 bits per channel and colour type 6,
        // which is RGBA.
        Chunk("IHDR", new byte[] { 0, 0, 0, 2, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
        // A PNG row starts with a filter byte, here 0 for none, and then holds its pixels: 1 + 2 *
        // 4 = 9 bytes.
        var raw = new byte[] { 0, 255, 0, 0, 255, 0, 0, 255, 128 };
        using var z = new MemoryStream();
        // The block closes the compressor before its output is read, since closing writes the last
        // data and the checksum. The final argument keeps the memory stream open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true))
            zs.Write(raw);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit: it starts with all bits set, shifts right
    /// with the reversed polynomial, and is inverted at the end.
    /// </summary>
    static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void A_png_decodes_into_the_texture_with_its_size_colours_and_alpha()
    {
        using var t = TestEngine.Create();
        var tex = new Texture2D(4, 4);
        Assert.True(tex.LoadImage(TwoPixelPng()));
        // The texture was made 4 by 4, so loading must take the image's size and drop the old one.
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(TextureFormat.RGBA32, tex.Format);
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixels32()[0]);
        Assert.Equal(new Color32(0, 0, 255, 128), tex.GetPixels32()[1]);
        Assert.NotEqual(0, tex.GpuHandle);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_png_reaches_the_gpu_upright_and_only_a_readable_one_keeps_its_pixels(bool markNonReadable)
    {
        using var t = TestEngine.Create();
        // Bottom row blue, white; top row red, green. The uploaded centre texel of a 2x2 texture is
        // the top row's right one when the rows arrive bottom first.
        Color32 blue = new(0, 0, 255), white = new(255, 255, 255), red = new(255, 0, 0), green = new(0, 255, 0);
        // Pixels are given bottom row first, so the centre texel is index 1 * 2 + 1 = 3, green.
        // Had the rows arrived top first, index 3 would be white.
        var png = Engine.Content.PngEncoder.Encode(2, 2, new[] { blue, white, red, green });
        var tex = new Texture2D(4, 4);
        Assert.True(tex.LoadImage(png, markNonReadable));

        Assert.Equal((2, 2, TextureFormat.RGBA32), (tex.Width, tex.Height, tex.Format));
        Assert.Equal((tex.GpuHandle, green), t.Backend.LastUpload);
        Assert.Equal(!markNonReadable, tex.IsReadable);
        if (markNonReadable)
            Assert.Throws<InvalidOperationException>(() => tex.GetPixels32());
        else
            Assert.Equal(new[] { blue, white, red, green }, tex.GetPixels32());
        // A later upload of a readable texture, or none of one that isn't: drawing has what it needs.
        tex.EnsureUploaded();
        Assert.Equal((tex.GpuHandle, green), t.Backend.LastUpload);
    }

    /// <summary>
    /// An empty array, a PNG cut off right after the header chunk's length, and bytes without a PNG
    /// signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged(byte[] data)
    {
        using var t = TestEngine.Create();
        var tex = new Texture2D(3, 3);
        // The red pixel is a marker: a failed load must not have resized or cleared the texture
        // before giving up.
        tex.SetPixel(1, 1, Color.Red);
        Assert.False(tex.LoadImage(data));
        Assert.Equal((3, 3), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(1, 1));
    }

    [Fact]
    public void Pixels_round_trip_and_a_texture_made_unreadable_refuses_pixel_reads()
    {
        using var t = TestEngine.Create();
        var tex = new Texture2D(8, 8, TextureFormat.RGBA32, mipChain: true);
        // The mip chain halves 8 down to 1: sizes 8, 4, 2 and 1 make four levels.
        Assert.Equal(4, tex.MipmapCount);
        tex.SetPixel(7, 0, new Color(0, 1, 0, 1));
        Assert.Equal(new Color(0, 1, 0, 1), tex.GetPixel(7, 0));
        Assert.Equal(tex.GetPixel(0, 0), tex.GetPixel(-5, -5)); // reads clamp at the edges
        tex.Apply(makeNoLongerReadable: true);
        Assert.False(tex.IsReadable);
        Assert.Throws<InvalidOperationException>(() => tex.GetPixel(0, 0));
        // Apply drops the readable pixels but leaves the GPU texture in place. DestroyImmediate
        // then frees that without waiting for a frame to end.
        Assert.Equal(1, t.Backend.TextureCount);
        Engine.Objects.EngineObject.DestroyImmediate(tex);
        Assert.Equal(0, t.Backend.TextureCount);
    }

    [Fact]
    public void Texels_set_from_an_array_or_a_span_are_copied_and_must_match_the_size()
    {
        using var t = TestEngine.Create();
        var tex = new Texture2D(2, 2);
        var texels = new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), new Color32(9, 10, 11, 12), new Color32(13, 14, 15, 16) };
        tex.SetPixels32(texels);
        // Changing the caller's array after the call shows whether the texture kept a copy. It
        // also makes the span upload below carry different data from the first one.
        texels[0] = default;
        Assert.Equal(new Color32(1, 2, 3, 4), tex.GetPixels32()[0]);
        Assert.Equal(new Color32(13, 14, 15, 16), tex.GetPixels32()[3]);
        tex.SetPixels32(new ReadOnlySpan<Color32>(texels));
        Assert.Equal(texels, tex.GetPixels32());
        // Both forms refuse a count that isn't the texture's, in the same words, and leave the texels alone.
        foreach (var (set, given) in new (Action, int)[]
                 {
                     (() => tex.SetPixels32(new Color32[3]), 3),
                     (() => tex.SetPixels32(new ReadOnlySpan<Color32>(new Color32[5])), 5),
                     (() => tex.SetPixels32((Color32[])null!), 0),
                 })
        {
            // Assert.Throws wants the exact type, so the null array must give a plain
            // ArgumentException that reports 0 pixels, not an ArgumentNullException.
            var e = Assert.Throws<ArgumentException>(set);
            Assert.StartsWith("expected 4 pixels, got " + given, e.Message);
        }
        Assert.Equal(texels, tex.GetPixels32());
    }

    [Fact]
    public void Render_textures_exist_on_the_gpu_between_create_and_release()
    {
        using var t = TestEngine.Create();
        var rt = new RenderTexture(256, 128, 24);
        // The constructor checks its arguments but makes nothing on the GPU; that waits for
        // Create.
        Assert.False(rt.IsCreated);
        Assert.True(rt.Create());
        Assert.Equal(1, t.Backend.RenderTargetCount);
        rt.Release();
        Assert.False(rt.IsCreated);
        // An unsupported depth is refused by the constructor itself, before Create is called.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(16, 16, 7));
    }
}
