/*
 * Checks how VeyPortTouchUi turns bracketed tokens in prompt text into icon markup, how its lookup
 * tables fit together and how it loads icon pictures. Each test gets a fresh engine set to
 * Android, and the play state is read through a delegate from m_state, so a test picks play or
 * menu by setting that field. The picture test writes its files under the engine's root, with
 * TinyPng building the valid image byte by byte.
 */
using Engine.Graphics;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class VeyPortTouchUiTests : IDisposable
{
    readonly TestEngine m_engine;
    int m_state = 1;

    public VeyPortTouchUiTests()
    {
        m_engine = TestEngine.Create(RuntimePlatform.Android);
        VeyPortTouchUi.State = () => m_state;
        VeyPortTouchUi.IconsReady = true;
    }

    public void Dispose()
    {
        m_engine.Dispose();
    }

    /// <summary>
    /// A token with an icon for the current state becomes markup; [Accept] gives icon 0 in states 1
    /// and 4 but % in state 0. A token the state has no icon for is dropped with the space after
    /// it, as [Stick] is in state 0, while an unknown one stays as typed.
    /// </summary>
    [Theory]
    [InlineData(1, "Press [Jump] to jump", "Press <icon>0</> to jump")]
    [InlineData(1, "[Accept] [Cancel]", "<icon>0</> <icon>8</>")]
    [InlineData(1, "[Stick] Move", "<icon>:</> Move")]
    [InlineData(4, "[Accept]", "<icon>0</>")]                    // bit 2 counts as in play
    [InlineData(0, "[Accept] [Cancel]", "<icon>%</> <icon>;</>")]
    [InlineData(0, "[Stick] Move", "Move")]
    [InlineData(0, "[MapZoom] Zoom", "Zoom")]
    [InlineData(0, "[MapZoom]Zoom", "[MapZoom]Zoom")]            // no trailing space: stays
    [InlineData(0, "[SaveSlotBackup] Back up [SaveSlotCopy]", "Back up <icon>&</>")]
    [InlineData(256, "[Start]", "<icon>%</>")]                   // bit 8 alone is a menu
    [InlineData(1, "[Emberdart] and [Listen] [Left][Right]", "<icon>1</> and <icon>1</> <icon>(</><icon>)</>")]
    [InlineData(1, "[Nothing] here", "[Nothing] here")]
    [InlineData(1, "no tokens", "no tokens")]
    public void Prompts_turn_tokens_into_icon_markup_by_play_or_menu(int state, string text, string expected)
    {
        m_state = state;
        Assert.Equal(expected, VeyPortTouchUi.Prompt(text));
    }

    [Fact]
    public void Prompts_pass_through_before_icons_are_ready_or_for_a_gamepad_player()
    {
        VeyPortTouchUi.IconsReady = false;
        Assert.Equal("[Jump]", VeyPortTouchUi.Prompt("[Jump]"));
        VeyPortTouchUi.IconsReady = true;
        VeyPortVirtualPad.GamepadInUse = true;
        Assert.Equal("[Jump]", VeyPortTouchUi.Prompt("[Jump]"));
        Assert.Equal("", VeyPortTouchUi.Prompt(""));
        // Both gates must be open again, or Prompt would return the text early and not reach the
        // throwing State query.
        VeyPortVirtualPad.GamepadInUse = false;
        VeyPortTouchUi.State = () => throw new InvalidOperationException("query broke");
        Assert.Throws<InvalidOperationException>(() => VeyPortTouchUi.Prompt("[Jump]"));
    }

    [Fact]
    public void The_tables_have_the_documented_sizes_and_every_token_maps_to_a_known_icon()
    {
        Assert.Equal(46, VeyPortTouchUi.Icons.Count);
        Assert.Equal(50, VeyPortTouchUi.Both.Count);
        Assert.Equal(8, VeyPortTouchUi.InPlay.Count);
        Assert.Equal(6, VeyPortTouchUi.InMenus.Count);
        // The tables are flat lists of pairs. Icon names are the even entries of Icons but the odd
        // entries of the token tables, so the loop below starts at 1.
        var keys = VeyPortTouchUi.Icons.Where((_, i) => i % 2 == 0).ToHashSet();
        foreach (var table in new[] { VeyPortTouchUi.Both, VeyPortTouchUi.InPlay, VeyPortTouchUi.InMenus })
            for (var i = 1; i < table.Count; i += 2)
                Assert.Contains(table[i], keys);
    }

    [Fact]
    public void Pictures_load_from_icons_beside_the_config_folder_and_a_corrupt_or_missing_one_is_null()
    {
        var config = Path.Combine(m_engine.Root, "config");
        var prompts = Path.Combine(m_engine.Root, "icons", "prompts");
        Directory.CreateDirectory(prompts);
        Assert.Null(VeyPortTouchUi.Picture("JUMP")); // no config folder announced
        VeyPortPaths.ConfigDir = config + Path.DirectorySeparatorChar;
        Assert.Null(VeyPortTouchUi.Picture("JUMP")); // no file

        // A 3x2 picture made by the engine, encoded by hand.
        File.WriteAllBytes(Path.Combine(prompts, "JUMP.png"), TinyPng.Make(3, 2));
        var tex = VeyPortTouchUi.Picture("JUMP");
        Assert.NotNull(tex);
        // Unequal sides would show up a swapped width and height.
        Assert.Equal(("touch JUMP", 3, 2), (tex!.Name, tex.Width, tex.Height));
        Assert.Equal(WrapMode.Clamp, tex.WrapMode);
        Assert.False(tex.IsReadable);
        Assert.NotEqual(tex, VeyPortTouchUi.Picture("JUMP")); // no cache: a new texture each call

        // Counted after the JUMP textures exist, so the check at the end proves that a failed load
        // leaves no texture behind.
        var before = EngineObject.FindAll<Texture2D>().Length;
        File.WriteAllBytes(Path.Combine(prompts, "MAP.png"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5, 6, 7, 8, 9 });
        Assert.Null(VeyPortTouchUi.Picture("MAP"));
        File.WriteAllBytes(Path.Combine(prompts, "OK.png"), Array.Empty<byte>());
        Assert.Null(VeyPortTouchUi.Picture("OK"));
        Assert.Equal(before, EngineObject.FindAll<Texture2D>().Length);
    }
}

/// <summary>A minimal valid PNG of a given size, for fixtures.</summary>
internal static class TinyPng
{
    internal static byte[] Make(int w, int h)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Width and height fill the first eight bytes; then come 8 bits per channel and colour
        // type 6, RGBA. The last three bytes stay zero: standard compression and filtering, no
        // interlace.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var raw = new MemoryStream();
        // The compressor must be disposed before raw is read, since closing it writes the final
        // block and checksum.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true))
            for (var y = 0; y < h; y++)
            {
                // Each row opens with a filter byte, 0 for none, so a 3x2 picture is 2 * (1 + 3 *
                // 4) = 26 bytes before compression.
                z.WriteByte(0);
                for (var x = 0; x < w; x++)
                    z.Write(new byte[] { (byte)(x * 80), (byte)(y * 120), 200, 255 });
            }
        Chunk(ms, "IDAT", raw.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length field, hence the skip of
        // four bytes.
        var crc = Crc(head.AsSpan(4).ToArray().Concat(data).ToArray());
        var tail = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG defines it: reflected polynomial, all ones at the start, complemented
    /// at the end.
    /// </summary>
    static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
