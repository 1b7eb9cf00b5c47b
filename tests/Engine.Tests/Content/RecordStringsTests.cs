using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

// The strings of records are decoded once and handed back when met again. A level's few hundred names
// share the table's sets by their hash; two that share one must both stay, or each would be decoded
// and allocated again at every load.
public sealed class RecordStringsTests
{
    // Names of the kind a bundle holds, until three share one set.
    static string[] ThreeOfOneSet()
    {
        var bySet = new Dictionary<int, List<string>>();
        for (var i = 0; ; i++)
        {
            var name = "assets/" + i + ".rgba";
            var set = RecordStrings.SetOf(Encoding.UTF8.GetBytes(name));
            if (!bySet.TryGetValue(set, out var names))
                bySet[set] = names = new List<string>();
            names.Add(name);
            if (names.Count == 3)
                return names.ToArray();
        }
    }

    static string Get(string s) => RecordStrings.Get(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void Two_strings_of_one_set_both_stay_and_a_third_lets_the_older_go()
    {
        var names = ThreeOfOneSet();
        var a = Get(names[0]);
        var b = Get(names[1]);
        for (var round = 0; round < 3; round++)
        {
            Assert.Same(a, Get(names[0]));
            Assert.Same(b, Get(names[1]));
        }
        // The third takes the place of the one met first; the one met since stays.
        var c = Get(names[2]);
        Assert.Same(c, Get(names[2]));
        Assert.Same(b, Get(names[1]));
        var again = Get(names[0]);
        Assert.NotSame(a, again);
        Assert.Equal(names[0], again);
    }

    [Fact]
    public void Texts_are_the_bytes_decoded_strictly_whatever_their_length()
    {
        Assert.Equal("", RecordStrings.Get(ReadOnlySpan<byte>.Empty));
        foreach (var s in new[] { "é", "name", "sprite/sprites/ground", new string('x', 64), new string('y', 65), "Ünïcödé ✓ " + new string('z', 50) })
        {
            var text = Get(s);
            Assert.Equal(s, text);
            Assert.Equal(s, Get(s));
        }
        Assert.Throws<DecoderFallbackException>(() => RecordStrings.Get([0x61, 0xC3]));
        Assert.Throws<DecoderFallbackException>(() => RecordStrings.Get([0xFF, 0x61, 0x62, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68]));
    }
}
