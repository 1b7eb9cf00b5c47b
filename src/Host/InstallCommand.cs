using VeyPort.Launcher;

namespace VeyPort.Host;

/// <summary>`veyport install`: the launcher sets the demo game up on the phone.</summary>
internal static class InstallCommand
{
    internal static int Run(string phoneDir, bool force, TextWriter output, bool selfTest = false, bool bootTest = false)
    {
        output.WriteLine("veyport install: setting the game up on " + Path.GetFullPath(phoneDir));
        InstallResult result;
        try
        {
            result = Installer.Install(new InstallOptions
                {
                    PhoneDir = phoneDir,
                    Force = force,
                    // The phone's own prompt pictures, as the Android side draws them.
                    PromptIconWriter = (dir, names) => Android.PromptIconPainter.WriteAll(dir, names),
                },
                p => output.WriteLine("  [" + p.Step + "/" + p.Steps + "] " + p.What));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk, a folder that may not be written: the install stops before its marker, so the
            // phone is never taken for set up, and the next install starts afresh.
            Console.Error.WriteLine("veyport install: the install stopped: " + e.Message.Trim() + "; "
                                    + (Installer.IsInstalled(phoneDir) ? "the phone keeps the game it had" : "the phone is not set up")
                                    + ", and the next install starts afresh");
            return 1;
        }
        output.WriteLine(result == InstallResult.AlreadyInstalled
            ? "veyport install: the game is installed already and unchanged (use --force to set it up again)"
            : "veyport install: done");
        if (selfTest || bootTest)
        {
            var files = SelfTestContent.Lay(phoneDir, bootTest);
            output.WriteLine("veyport install: " + (bootTest ? "game-boot" : "code-loading") + " self-test laid out (" + files.Count
                             + " files); the next play runs it. Remove files/dll-test to play the game again.");
        }
        return 0;
    }

    /// <summary>Whether the phone has a whole game set up: the completion marker and every file it lists.</summary>
    internal static bool IsInstalled(string phoneDir) => Installer.IsInstalled(phoneDir);

    /// <summary>
    /// One line on what a set-up phone lacks ("the install on DIR is incomplete: missing ..."); null when
    /// it is whole or was never set up (no completion marker).
    /// </summary>
    internal static string? Incomplete(string phoneDir)
    {
        var missing = Installer.Check(phoneDir);
        return missing is { Count: > 0 }
            ? "the install on " + Path.GetFullPath(phoneDir) + " is incomplete: " + Installer.Describe(missing)
            : null;
    }
}
