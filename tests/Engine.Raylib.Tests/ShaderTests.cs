/*
 * Checks shader compilation and log forwarding of the Raylib back end against a real window. The
 * window comes from a fixture shared through the test collection, so the back end and its captured
 * log outlive a single test. The tests that read the log therefore clear it first and look at it
 * only after the calls under test.
 */
using Engine.Log;
using Raylib_cs;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class ShaderTests
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    readonly WindowFixture m_window;

    public ShaderTests(WindowFixture window) => m_window = window;

    /// <summary>
    /// The third value is text the returned log must contain, compared without case. The sources
    /// fail at different points: an undeclared name, a missing main, a missing semicolon and a
    /// fragment source of blanks alone.
    /// </summary>
    public static TheoryData<string, string, string> Rejected => new()
    {
        { Vertex, "#version 330\nout vec4 c;\nvoid main() { c = undefinedThing; }", "error" },
        // Each stage compiles; only linking finds that the vertex stage has no entry point.
        { "#version 330\nvoid helper() { }", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }", "link" },
        { "#version 330\nvoid main() { gl_Position = vec4(0.0) }", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }", "error" },
        { Vertex, "   ", "empty source" },
    };

    [DisplayFact]
    public void A_good_program_compiles_and_links()
    {
        var b = m_window.Backend;
        var r = b.CompileShader(Vertex, "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0, 0.0, 0.0, 1.0); }");
        Assert.True(r.Ok, r.Log);
        b.DestroyShader(r.Handle);
    }

    [DisplayTheory]
    [MemberData(nameof(Rejected))]
    public void A_bad_program_gets_handle_0_and_the_drivers_words(string vertex, string fragment, string said)
    {
        m_window.ClearLog();
        var r = m_window.Backend.CompileShader(vertex, fragment);
        Assert.Equal(0, r.Handle);
        Assert.Contains(said, r.Log, StringComparison.OrdinalIgnoreCase);
        // The driver's words went to the caller, not also into the log.
        Assert.DoesNotContain(m_window.Log, m => m.Message.Contains("SHADER", StringComparison.Ordinal));
    }

    [DisplayFact]
    public void Library_warnings_reach_the_engine_log_and_chatter_below_them_does_not()
    {
        // Reading the property opens the window if no earlier test did, which also hooks up the
        // log capture. It comes before the clearing so that messages from opening are dropped;
        // without it, this test run first would capture nothing.
        _ = m_window.Backend;
        m_window.ClearLog();
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Info, "just chatting");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Warning, "low on nothing");
        Raylib_cs.Raylib.TraceLog(TraceLogLevel.Error, "broken");
        var log = m_window.Log;
        Assert.DoesNotContain(log, m => m.Message.Contains("just chatting", StringComparison.Ordinal));
        Assert.Contains(log, m => m.Message == "[Raylib] low on nothing" && m.Type == LogType.Warning);
        Assert.Contains(log, m => m.Message == "[Raylib] broken" && m.Type == LogType.Error);
    }
}
