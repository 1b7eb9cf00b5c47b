/*
 * Runs the built app through bash for one frame and checks where its closing line ends up. Shell
 * puts the app's command into a line of shell script, with a fresh temporary folder as both the
 * phone and the working directory, so out.txt and the log land there and are deleted afterwards.
 */
namespace Host.Tests;

/// <summary>The app's closing line on standard output, with the output shared, appended to, or closed.</summary>
public class ClosingLineTests
{
    // Runs a shell line in which APP stands for the built app; returns its exit code.
    static async Task<int> Shell(string line, string phone)
    {
        var app = "dotnet '" + Path.Combine(AppContext.BaseDirectory, "VeyPort.dll") + "' play --headless --frames 1 --phone '" + phone + "'";
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardError = true, WorkingDirectory = phone };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(line.Replace("APP", app));
        using var p = System.Diagnostics.Process.Start(start)!;
        // Read to the end before waiting, since a full error pipe would block the app. The wait
        // gives up after 60 seconds by throwing.
        await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync(new CancellationTokenSource(60_000).Token);
        return p.ExitCode;
    }

    /// <summary>
    /// The first case shares one file position among all writers, the second opens the file anew
    /// for each, and the third is a pipe.
    /// </summary>
    [Theory]
    [InlineData("{ echo first; APP; echo last; } > out.txt")]
    [InlineData("echo first > out.txt; APP >> out.txt; echo last >> out.txt")]
    [InlineData("{ echo first; APP; echo last; } | cat > out.txt")]
    public async Task The_closing_line_lands_between_what_the_other_writers_of_the_output_wrote(string line)
    {
        var phone = Directory.CreateTempSubdirectory("veyport-out-").FullName;
        try
        {
            Assert.Equal(0, await Shell(line, phone));
            var lines = File.ReadAllText(Path.Combine(phone, "out.txt")).Split('\n');
            // Three lines, each ended by a newline, split into four parts, the last one empty.
            Assert.Equal(4, lines.Length);
            Assert.Equal("first", lines[0]);
            Assert.StartsWith("veyport: ran 1 frames in ", lines[1]);
            Assert.Equal("last", lines[2]);
            Assert.Equal("", lines[3]);
        }
        finally
        {
            Directory.Delete(phone, true);
        }
    }

    [Fact]
    public async Task A_closed_output_costs_the_line_and_nothing_else()
    {
        var phone = Directory.CreateTempSubdirectory("veyport-out-").FullName;
        try
        {
            // Here the app is the last command, so the exit code is its own.
            Assert.Equal(0, await Shell("APP >&-", phone));
            Assert.Contains("[App] ran 1 frames", File.ReadAllText(Path.Combine(phone, "files", "Player.log")));
        }
        finally
        {
            Directory.Delete(phone, true);
        }
    }
}
