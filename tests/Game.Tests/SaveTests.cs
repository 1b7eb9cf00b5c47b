using System.Diagnostics;
using System.Text;
using Engine.Platform;
using Engine.Testing;
using Game;

namespace Game.Tests;

public sealed class SaveTests : IDisposable
{
    readonly TestEngine m_engine = TestEngine.Create(RuntimePlatform.Android);

    public void Dispose() => m_engine.Dispose();

    static SaveGame Sample()
    {
        var s = new SaveGame { Level = "cave", Checkpoint = 2, Dash = true, Deaths = 4, PlaySeconds = 612.5, SavedUtc = new DateTime(2026, 12, 23, 19, 30, 0, DateTimeKind.Utc) };
        s.AddSeed("forest", 3);
        s.AddSeed("forest", 7);
        s.AddSeed("cave", 1);
        return s;
    }

    [Fact]
    public void A_save_reads_back_as_written_and_keeps_keys_it_does_not_know()
    {
        var text = Sample().Format();
        Assert.StartsWith(SaveGame.Header + "\nlevel = cave\ncheckpoint = 2\nseeds.cave = 1\nseeds.forest = 3 7\ndash = on\nglide = off\n", text);
        var back = SaveGame.Parse(text, out var problem)!;
        Assert.Equal("", problem);
        Assert.Equal(text, back.Format());
        Assert.Equal((2, 3, true), (back.SeedsIn("forest"), back.SeedCount, back.HasSeed("cave", 1)));

        // A newer build's key survives an older build's save over it.
        var body = text[..text.LastIndexOf("check = ", StringComparison.Ordinal)] + "lantern_colour = blue\n";
        var newer = SaveGame.Parse(Resign(body), out _)!;
        Assert.Contains("lantern_colour = blue\n", newer.Format());
    }

    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("hello\n", "not a save of this game")]
    [InlineData("veyport save 1\nlevel = cave\n", "the file ends early")]
    [InlineData("flip", "its contents don't match their check")]
    [InlineData("cut", "its contents don't match their check")]
    [InlineData("badvalue", "a broken value for checkpoint")]
    public void A_damaged_save_says_why(string kind, string why)
    {
        var good = Sample().Format();
        var text = kind switch
        {
            "flip" => good.Replace("deaths = 4", "deaths = 5"),
            "cut" => good[..(good.Length / 2)] + good[^20..],
            "badvalue" => Resign("veyport save 1\nlevel = cave\ncheckpoint = two\n"),
            _ => kind,
        };
        Assert.Null(SaveGame.Parse(text, out var problem));
        Assert.Equal(why, problem);
    }

    [Fact]
    public void A_finished_game_reads_back_and_a_save_from_before_finished_games_loads_as_it_was()
    {
        var done = Sample();
        done.Finish();
        var text = done.Format();
        Assert.Contains("\nlevel = credits\ncheckpoint = 0\n", text);
        Assert.Contains("\nfinished = 1\n", text);
        var back = SaveGame.Parse(text, out _)!;
        Assert.Equal((true, 1, 3, true), (back.AtTheEnd, back.Finished, back.SeedCount, back.Dash));
        Assert.Equal("a broken value for finished", Parse(Resign("veyport save 1\nlevel = forest\nfinished = once\n")));

        // Written by a build that saved a finished game at the last level's last lantern, with no count.
        var old = SaveGame.Parse(Resign("veyport save 1\nlevel = canopy\ncheckpoint = 2\nseeds.canopy = 1 2\ndash = on\nglide = on\n"
                                        + "deaths = 0\nplay_seconds = 25.0\nsaved = 2026-12-23T19:30:00Z\n"), out _)!;
        Assert.Equal(("canopy", 2, 0, false), (old.Level, old.Checkpoint, old.Finished, old.AtTheEnd));
        Assert.Equal("Slot 1: High Canopy (lantern 2), 2 seeds, 0:25", TitleScreen.Describe(new SlotInfo(1, SlotState.Saved, old, "")));
        Assert.DoesNotContain("finished", old.Format());
    }

    static string Parse(string text)
    {
        Assert.Null(SaveGame.Parse(text, out var problem));
        return problem;
    }

    [Fact]
    public void Slots_are_written_beside_and_moved_over_copied_deleted_and_a_damaged_one_is_reported()
    {
        SaveSlots.Write(1, Sample());
        Assert.Equal(new[] { "slot1.sav" }, Directory.GetFiles(VeyPortPaths.Saves).Select(Path.GetFileName));
        Assert.Equal(SlotState.Saved, SaveSlots.Read(1).State);
        Assert.Equal(SlotState.Empty, SaveSlots.Read(2).State);

        Assert.True(SaveSlots.Copy(1, 2));
        Assert.Equal(Sample().Format(), SaveSlots.Read(2).Save!.Format());
        Assert.False(SaveSlots.Copy(3, 1));   // nothing to copy

        // A kill mid-write leaves a temp file beside the slot: never read, cleared by the slot's next save.
        var leftover = SaveSlots.PathOf(2) + ".0123abcd" + SafeFile.TempExtension;
        File.WriteAllText(leftover, "veyport save 1\nlevel = ca");
        Assert.Equal(SlotState.Saved, SaveSlots.Read(2).State);
        SaveSlots.Write(2, Sample());
        Assert.False(File.Exists(leftover));

        File.WriteAllBytes(SaveSlots.PathOf(3), new byte[] { 0xff, 0xfe, 0x00, 0x41 });
        var damaged = SaveSlots.Read(3);
        Assert.Equal(SlotState.Damaged, damaged.State);
        Assert.Null(damaged.Save);
        Assert.Contains(m_engine.LogTexts, l => l == "[GAME] save slot 3 is damaged: " + damaged.Problem);
        Assert.Equal("Slot 3: damaged save", TitleScreen.Describe(damaged));
        File.WriteAllBytes(SaveSlots.PathOf(3), new byte[SaveSlots.MaxBytes + 1]);
        Assert.Equal("the file is too large to be a save", SaveSlots.Read(3).Problem);

        Assert.True(SaveSlots.Delete(3));
        Assert.False(SaveSlots.Delete(3));
        var later = Sample();
        later.SavedUtc = later.SavedUtc.AddMinutes(1);
        SaveSlots.Write(2, later);
        Assert.Equal(2, SaveSlots.Latest(SaveSlots.ReadAll()));
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveSlots.Read(4));
    }

    [Fact]
    public void A_save_killed_mid_write_leaves_the_previous_save_whole()
    {
        // A child process saves over slot 1 as fast as it can, each save one death more; it is killed
        // (SIGKILL, no chance to tidy up) at a random moment, again and again. Every time the slot holds
        // a whole save, and never an older one than the child had finished before the kill.
        var root = m_engine.Root;
        var slot = Path.Combine(root, "files", "saves", "slot1.sav");
        var random = new Random(12);
        var midWrite = 0;
        for (var round = 0; round < 8; round++)
        {
            var lastDone = SaveSlots.Read(1).Save?.Deaths ?? -1;
            using var child = Process.Start(new ProcessStartInfo(DotNet(), "exec \"" + typeof(SaveTests).Assembly.Location + "\" " + SaveLoop.Command + " \"" + root + "\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Wait for the child's first saves, then kill it a little later.
            Assert.Equal(SaveLoop.Ready, child.StandardOutput.ReadLine());
            Thread.Sleep(random.Next(5, 60));
            child.Kill();
            child.WaitForExit();

            var info = SaveSlots.Read(1);
            Assert.Equal(SlotState.Saved, info.State);
            Assert.True(info.Save!.Deaths > lastDone, "round " + round + ": deaths " + info.Save.Deaths + " after " + lastDone);
            if (Directory.GetFiles(Path.GetDirectoryName(slot)!).Any(SafeFile.IsTempFile))
                midWrite++;
        }
        // How many kills landed inside a write depends on the disk; each of them left the old save whole.
        Console.WriteLine("kills inside a write: " + midWrite + " of 8");
    }

    static string DotNet() => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    static string Resign(string body)
    {
        var h = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(body))
            h = (h ^ b) * 16777619u;
        return body + "check = " + h.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + "\n";
    }
}

/// <summary>The child process of the kill test: saves slot 1 over and over on a phone folder.</summary>
static class SaveLoop
{
    public const string Command = "save-loop";
    public const string Ready = "saving";

    /// <summary>Runs the loop when the arguments ask for it; false otherwise.</summary>
    public static bool Run(string[] args)
    {
        if (args.Length != 2 || args[0] != Command)
            return false;
        using var engine = TestEngine.Create(RuntimePlatform.Android, args[1]);
        var save = SaveSlots.Read(1).Save ?? new SaveGame();
        for (var i = 0; ; i++)
        {
            save.Deaths++;
            save.PlaySeconds = i;
            SaveSlots.Write(1, save);
            if (i == 3)
                Console.WriteLine(Ready);
        }
    }
}
