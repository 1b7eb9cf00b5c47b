/*
 * Points DISPLAY at nothing usable, then checks that the probe and a real attempt to open the
 * backend give the same reason.
 */
namespace Engine.Raylib.Tests;

// The window library crashes the process when its window system can't start, so opening must refuse first.
public sealed class DisplayProbeTests
{
    [Fact]
    public void Opening_without_a_reachable_display_is_refused_with_the_reason()
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Null deletes the variable; ":4093" is set, so it gets past that check and fails only
            // while no X server has that number.
            foreach (var (display, said) in new[] { ((string?)null, "DISPLAY is not set"), (":4093", "can't be reached") })
            {
                Environment.SetEnvironmentVariable("DISPLAY", display);
                Assert.Contains(said, DisplayProbe.Problem());
                using var backend = new RaylibBackend(new Engine.Platform.DisplayInfo(100, 100, 60f));
                var e = Assert.Throws<InvalidOperationException>(() => backend.Open(new Engine.Platform.BackendOptions()));
                Assert.Contains(said, e.Message);
            }
        }
        finally
        {
            // The variable belongs to the whole process and DisplayFactAttribute reads it too, so
            // it is put back even when an assertion throws.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
