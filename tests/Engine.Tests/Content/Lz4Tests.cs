using Engine.Content;
using K4os.Compression.LZ4;

namespace Engine.Tests.Content;

public class Lz4Tests
{
    // Inputs that reach the codec's edges: nothing, fewer bytes than a match needs, long literal runs,
    // long matches, overlapping matches (offset 1 and 3), offsets near the 64 KB window, noise.
    public static TheoryData<string, byte[]> Inputs()
    {
        var rng = new Random(7);
        byte[] Noise(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        var farRepeat = Noise(70_000);
        farRepeat.AsSpan(0, 5_000).CopyTo(farRepeat.AsSpan(65_000));
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 30; pixels[i + 1] = (byte)(i / 1024); pixels[i + 2] = 200; pixels[i + 3] = 255; }
        // Short pieces repeated from a few to a few hundred bytes back: many short matches, both the
        // overlapping kind and the kind copied whole, between short runs of literals.
        var pieces = Noise(64);
        var mixed = new List<byte>(pieces);
        while (mixed.Count < 50_000)
        {
            var back = rng.Next(1, Math.Min(mixed.Count, 300));
            var n = rng.Next(4, 24);
            for (var i = 0; i < n; i++)
                mixed.Add(mixed[mixed.Count - back]);
            for (var i = rng.Next(0, 20); i > 0; i--)
                mixed.Add((byte)rng.Next(256));
        }
        // A run of every period from 1 to 40 bytes, short and long, with noise between.
        var periods = new List<byte>();
        for (var period = 1; period <= 40; period++)
            foreach (var length in new[] { 5, 19, 70, 300 })
            {
                var unit = Noise(period);
                for (var i = 0; i < length; i++)
                    periods.Add(unit[i % period]);
                periods.AddRange(Noise(3));
            }
        // A long run (a flat colour) or a long repeat from far back (a row) that ends 30 to 33 bytes
        // before the output's end: around the room the widest steps write past a match (32 bytes).
        byte[] EndsBeforeTheEnd(bool run, int tail)
        {
            var row = Noise(100);
            return [.. Noise(40), .. run ? new byte[300] : [.. row, .. row, .. row], .. Noise(tail)];
        }
        var data = new TheoryData<string, byte[]>
        {
            { "a picture's rows repeating past flat runs", Picture(rng) },
            { "runs of every period to 40 bytes", periods.ToArray() },
            { "short matches near and far", mixed.ToArray() },
            { "empty", Array.Empty<byte>() },
            { "one byte", new byte[] { 42 } },
            { "twelve bytes", Enumerable.Repeat((byte)1, 12).ToArray() },
            { "thirteen equal bytes", Enumerable.Repeat((byte)1, 13).ToArray() },
            { "a long run of one byte", Enumerable.Repeat((byte)9, 100_000).ToArray() },
            { "a three-byte pattern", Enumerable.Range(0, 10_000).Select(i => (byte)(i % 3)).ToArray() },
            { "noise", Noise(20_000) },
            { "noise repeated beyond the window", farRepeat },
            { "flat-coloured pixels", pixels },
            { "text", System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"id\":1,\"name\":\"Ground\",\"layer\":0},", 300))) },
        };
        foreach (var tail in new[] { 30, 31, 32, 33 })
        {
            data.Add("a run ending " + tail + " bytes before the end", EndsBeforeTheEnd(true, tail));
            data.Add("a far repeat ending " + tail + " bytes before the end", EndsBeforeTheEnd(false, tail));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_block_round_trips_and_speaks_the_standard_format(string what, byte[] data)
    {
        var packed = Lz4.Compress(data);
        Assert.True(packed.Length <= Lz4.MaxCompressedLength(data.Length), what);

        var back = new byte[data.Length];
        Lz4.Decompress(packed, back);
        Assert.Equal(data, back);

        // The same block decodes with another implementation, and that one's blocks decode here (it
        // answers -1 for an empty output, so that case is only checked here).
        if (data.Length == 0)
            return;
        var theirs = new byte[data.Length];
        Assert.Equal(data.Length, LZ4Codec.Decode(packed, theirs));
        Assert.Equal(data, theirs);
        var other = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
        var otherLength = LZ4Codec.Encode(data, other, LZ4Level.L09_HC);
        var ours = new byte[data.Length];
        Lz4.Decompress(other.AsSpan(0, otherLength), ours);
        Assert.Equal(data, ours);
    }

    // A block for a picture's texels takes no match under four texels: every sequence's match in it is
    // that long, it decodes to the same bytes here and elsewhere, and it holds fewer sequences.
    [Theory]
    [MemberData(nameof(Inputs))]
    public void A_block_with_a_shortest_match_takes_none_shorter_and_round_trips(string what, byte[] data)
    {
        var packed = Lz4.Compress(data, 16);
        Assert.True(packed.Length <= Lz4.MaxCompressedLength(data.Length), what);
        var matches = Matches(packed);
        Assert.All(matches, m => Assert.True(m >= 16, what + ": a match of " + m));
        Assert.True(matches.Count <= Matches(Lz4.Compress(data)).Count, what);
        var back = new byte[data.Length];
        Lz4.Decompress(packed, back);
        Assert.Equal(data, back);
        if (data.Length > 0)
        {
            var theirs = new byte[data.Length];
            Assert.Equal(data.Length, LZ4Codec.Decode(packed, theirs));
            Assert.Equal(data, theirs);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Lz4.Compress(data, 3));
    }

    // The match lengths of a block's sequences, read by the format's own rules.
    static List<int> Matches(byte[] block)
    {
        var lengths = new List<int>();
        var i = 0;
        while (i < block.Length)
        {
            var token = block[i++];
            int Extended(int n)
            {
                if (n != 15)
                    return n;
                int b;
                do
                {
                    b = block[i++];
                    n += b;
                }
                while (b == 255);
                return n;
            }
            var literals = Extended(token >> 4);
            i += literals;
            if (i >= block.Length)
                break;
            i += 2;
            lengths.Add(Extended(token & 15) + 4);
        }
        return lengths;
    }

    // A 256x128 picture: flat runs of colour with a few marks that repeat every few rows, so the long
    // matches lie a whole row (or more) back, past a flat run's many places of the same four bytes.
    static byte[] Picture(Random rng)
    {
        const int width = 256, height = 128;
        var texels = new byte[width * height * 4];
        var marks = Enumerable.Range(0, 5).Select(_ => (Column: rng.Next(width), Colour: (byte)rng.Next(256))).ToArray();
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var at = (y * width + x) * 4;
                var mark = marks.FirstOrDefault(m => m.Column == x && y % 3 == 0);
                texels[at] = mark.Colour != 0 ? mark.Colour : (byte)(x < width / 2 ? 40 : 90);
                texels[at + 1] = (byte)(y / 32 * 20);
                texels[at + 2] = 200;
                texels[at + 3] = 255;
            }
        return texels;
    }

    // The block is written once and decoded at every load: it must find what a chain search finds,
    // not what a single probe happens to see.
    [Fact]
    public void A_picture_packs_about_as_small_as_a_high_compression_encoder_packs_it()
    {
        foreach (var data in new[] { Picture(new Random(3)), Picture(new Random(4)) })
        {
            var theirs = new byte[LZ4Codec.MaximumOutputSize(data.Length)];
            var theirLength = LZ4Codec.Encode(data, theirs, LZ4Level.L09_HC);
            Assert.InRange(Lz4.Compress(data).Length, 1, theirLength * 5 / 4);
        }
    }

    [Fact]
    public void Repetitive_data_packs_small()
    {
        Assert.True(Lz4.Compress(new byte[64 * 64 * 4]).Length < 200);
    }

    public static TheoryData<string, byte[], int, string> Broken => new()
    {
        { "nothing at all", Array.Empty<byte>(), 4, "ends inside a sequence" },
        { "literals past the input", new byte[] { 0x50, 1, 2 }, 5, "a run of literals runs past the end" },
        { "literals past the output", new byte[] { 0x30, 1, 2, 3 }, 2, "a run of literals runs past the end" },
        { "a match before the start", new byte[] { 0x10, 7, 5, 0, 0x00 }, 10, "a match points before the start" },
        { "offset zero", new byte[] { 0x10, 7, 0, 0, 0x00 }, 10, "a match points before the start" },
        // The same far from both ends, where short sequences take the quick path.
        { "a match before the start, far from the ends", [0x10, 7, 20, 0, .. new byte[20]], 200, "a match points before the start" },
        { "offset zero, far from the ends", [0x10, 7, 0, 0, .. new byte[20]], 200, "a match points before the start" },
        // A match that points before the start and then a last run that fills the output exactly: the
        // block would decode whole if either quick path took the match.
        { "a match from under 16 back before the start, then a last run", [0x10, 7, 5, 0, 0xF0, 85, .. new byte[100]], 105, "a match points before the start" },
        { "a match from 16 or more back before the start, then a last run", [0x10, 7, 20, 0, 0xF0, 85, .. new byte[100]], 105, "a match points before the start" },
        { "a match past the output", new byte[] { 0x1F, 7, 1, 0, 2, 0x00 }, 20, "a match runs past the end" },
        { "a cut offset", new byte[] { 0x10, 7, 1 }, 10, "it ends inside an offset" },
        { "a cut length", new byte[] { 0xF0, 255 }, 1000, "it ends inside a length" },
        { "a length larger than the output", new byte[] { 0xF0, 255, 255, 255, 255 }, 100, "a length is larger than the output" },
        { "fewer bytes than declared", new byte[] { 0x20, 1, 2 }, 3, "it holds 2 bytes, 3 were declared" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_block_is_refused_without_touching_memory_outside_the_buffers(string what, byte[] block, int length, string expected)
    {
        var output = new byte[length + 16];
        var e = Assert.Throws<InvalidDataException>(() => Lz4.Decompress(block, output.AsSpan(0, length)));
        Assert.Contains(expected, e.Message);
        Assert.All(output[length..], b => Assert.Equal(0, b));
        Assert.NotNull(what);
    }

    // Damaged blocks of a picture and of short matches, decoded into the middle of a larger buffer:
    // each decodes or is refused, and nothing outside its output is written, on every path.
    [Fact]
    public void A_damaged_block_decodes_or_is_refused_and_writes_only_its_output()
    {
        var rng = new Random(11);
        foreach (var data in Inputs().Cast<object[]>().Where(r => (string)r[0] is "a picture's rows repeating past flat runs" or "short matches near and far" or "runs of every period to 40 bytes" or "a run ending 31 bytes before the end" or "a far repeat ending 32 bytes before the end").Select(r => (byte[])r[1]))
        {
            var packed = Lz4.Compress(data);
            var buffer = new byte[data.Length + 256];
            for (var trial = 0; trial < 1500; trial++)
            {
                var block = (byte[])packed.Clone();
                for (var n = rng.Next(1, 4); n > 0; n--)
                    block[rng.Next(block.Length)] = (byte)rng.Next(256);
                Array.Fill(buffer, (byte)0xA5);
                try
                {
                    Lz4.Decompress(block, buffer.AsSpan(128, data.Length));
                }
                catch (InvalidDataException)
                {
                }
                Assert.All(buffer[..128], b => Assert.Equal(0xA5, b));
                Assert.All(buffer[(128 + data.Length)..], b => Assert.Equal(0xA5, b));
            }
        }
    }
}
