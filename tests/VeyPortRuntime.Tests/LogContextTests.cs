/*
 * Checks two short texts, each empty when there is nothing to tell: the time since the last mark,
 * from VeyPortMark, and the phone's memory, from VeyPortBoot.Memory. The mark tests advance the
 * engine's clock by hand, so the expected seconds are exact. The memory test puts a delegate into
 * VeyPortPerfOverlay.PhoneStats and compares the text made from what it returns.
 */
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class LogContextTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create();

    public void Dispose() => m_engine.Dispose();

    [Fact]
    public void Since_is_empty_until_a_mark_and_then_tells_the_seconds_after_it()
    {
        Assert.Equal("", VeyPortMark.Since());
        m_engine.Clock.Advance(10);
        VeyPortMark.Set("checkpoint restored");
        Assert.Equal(10f, VeyPortMark.When);
        m_engine.Clock.Advance(2.4);
        Assert.Equal(", 2.4 s after checkpoint restored", VeyPortMark.Since());
    }

    [Fact]
    public void Setting_the_same_mark_again_moves_its_time()
    {
        m_engine.Clock.Advance(3);
        VeyPortMark.Set("Vey died");
        m_engine.Clock.Advance(5);
        VeyPortMark.Set("Vey died");
        Assert.Equal("Vey died", VeyPortMark.What);
        Assert.Equal(8f, VeyPortMark.When);
        Assert.Equal(", 0.0 s after Vey died", VeyPortMark.Since());
    }

    [Fact]
    public void A_mark_written_directly_is_read_the_same_way()
    {
        m_engine.Clock.Advance(7.25);
        VeyPortMark.What = "asking for level2";
        VeyPortMark.When = 2f;
        // 7.25 - 2 = 5.25, shown with one decimal as 5.3.
        Assert.Equal(", 5.3 s after asking for level2", VeyPortMark.Since());
    }

    /// <summary>
    /// Only the first two fields between the bars are used, as they stand and without trimming.
    /// With fewer than two fields, a null or an exception the text is empty.
    /// </summary>
    public static TheoryData<Func<string?>?, string> MemoryCases => new()
    {
        { null, "" },
        { () => null, "" },
        { () => "812", "" },
        { () => "", "" },
        { () => "812|1204|41", ", memory 812 MB, 1204 free" },
        { () => "812|1204|41|hot|37", ", memory 812 MB, 1204 free" },
        { () => "|", ", memory  MB,  free" },
        { () => " 812 |1.2 GB", ", memory  812  MB, 1.2 GB free" },
        { () => throw new InvalidOperationException("host gone"), "" },
    };

    [Theory]
    [MemberData(nameof(MemoryCases))]
    public void Memory_text_from_the_phone_statistics(Func<string?>? stats, string expected)
    {
        VeyPortPerfOverlay.PhoneStats = stats;
        Assert.Equal(expected, VeyPortBoot.Memory());
    }
}
