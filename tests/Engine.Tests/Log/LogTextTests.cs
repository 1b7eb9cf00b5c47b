/*
 * Checks that text put in the log stays on its line: LogText.Escape turns control characters, line
 * separators and a direction override into visible escapes, and messages about bundles show asset
 * names and paths in that form.
 */
using Engine.Content;
using Engine.Log;
using Engine.Testing;
using Engine.Tests.Content;

namespace Engine.Tests.Log;

public class LogTextTests
{
    /// <summary>
    /// A backslash already in the text is not doubled, so an escaped line break and a typed \n look
    /// the same in the output.
    /// </summary>
    [Theory]
    [InlineData("tex/hero", "tex/hero")]
    [InlineData("a\nb", @"a\nb")]
    [InlineData("a\r\n[VeyPort] forged", @"a\r\n[VeyPort] forged")]
    [InlineData("tab\there", @"tab\there")]
    [InlineData("nul\0", @"nul\0")]
    [InlineData("\u001B[2Jclear", @"\x1B[2Jclear")]
    [InlineData("next\u0085line", @"next\x85line")]
    [InlineData("line\u2028sep", @"line\u2028sep")]
    [InlineData("evil\u202Egnp.exe", @"evil\u202Egnp.exe")]
    [InlineData(@"C:\games\a.bundle", @"C:\games\a.bundle")]
    [InlineData("wörld ✓", "wörld ✓")]
    [InlineData(null, "(null)")]
    public void Control_characters_and_line_breaks_become_escapes_and_plain_text_stays(string? text, string shown)
    {
        Assert.Equal(shown, LogText.Escape(text));
    }

    [Fact]
    public void Names_from_a_bundle_never_start_a_line_of_their_own()
    {
        using var t = TestEngine.Create();
        var forged = "x\n[VeyPort] scene Forest: opened 1 bundles";
        // The break is written as a JSON escape, so it becomes a real line break only once the
        // manifest is parsed.
        var bundle = ContentFixtures.Zip(("manifest.rec",
            "{\"format\":4,\"kind\":\"assets\",\"assets\":[{\"name\":\"" + forged.Replace("\n", "\\n") + "\",\"type\":\"program\",\"entry\":\"a.txt\",\"size\":3}]}"), ("a.txt", "abc"));
        Assert.Null(Bundle.Open(bundle));
        var path = Path.Combine(t.Root, "odd\nname.bundle");
        // Cut to 100 bytes so that opening fails and the message has to name the path.
        File.WriteAllBytes(path, bundle[..100]);
        Assert.Null(Bundle.Open(path));
        Assert.Equal(2, t.Log.Count);
        Assert.All(t.Log, e => Assert.DoesNotContain('\n', e.Message));
        Assert.Contains(@"asset 'x\n[VeyPort] scene Forest: opened 1 bundles' has the unknown type 'program'", t.Log[0].Message);
        Assert.Contains(@"odd\nname.bundle' is not a bundle", t.Log[1].Message);
    }
}
