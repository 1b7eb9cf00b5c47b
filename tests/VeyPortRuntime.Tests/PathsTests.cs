/*
 * Checks how VeyPortPaths derives its folders from the platform and from the values put into it.
 * The two facts run on a test Android engine with real folders on disk, while the theory builds an
 * engine by hand with made-up paths. The path settings are static and outlive a test, so the facts
 * call Reset after creating their engine and again when they are done.
 */
using Engine;
using Engine.Clock;
using Engine.Headless;
using Engine.Platform;
using Engine.Testing;

namespace VeyPortRuntime.Tests;

public sealed class PathsTests
{
    [Fact]
    public void Empty_folders_read_back_as_null_and_streaming_assets_falls_back_to_the_package()
    {
        using var t = TestEngine.Create(RuntimePlatform.Android);
        VeyPortPaths.Reset();
        try
        {
            // An empty string counts as unset: it reads back as null, and StreamingAssets then
            // uses the package folder.
            VeyPortPaths.DataRoot = "";
            VeyPortPaths.ConfigDir = "";
            Assert.Null(VeyPortPaths.DataRoot);
            Assert.Null(VeyPortPaths.ConfigDir);
            Assert.Equal(App.PackagedDataPath, VeyPortPaths.StreamingAssets);

            var media = Path.Combine(t.Root, "media");
            VeyPortPaths.DataRoot = media;
            Assert.Equal(Path.Combine(media, "StreamingAssets"), VeyPortPaths.StreamingAssets);
        }
        finally
        {
            // Runs even when an assertion fails, so the folders set here do not leak into a later
            // test.
            VeyPortPaths.Reset();
        }
    }

    [Fact]
    public void Saves_is_created_with_its_parents_once_and_ignores_the_data_root()
    {
        using var t = TestEngine.Create(RuntimePlatform.Android);
        VeyPortPaths.Reset();
        VeyPortPaths.DataRoot = Path.Combine(t.Root, "media");
        // With the parent gone too, reading Saves has to create two levels.
        Directory.Delete(t.PersistentData, true);
        var expected = Path.Combine(t.PersistentData, "saves");
        var first = VeyPortPaths.Saves;
        Assert.Equal(expected, first);
        Assert.True(Directory.Exists(first));
        // This file would vanish if the second read of Saves deleted and remade the folder.
        File.WriteAllText(Path.Combine(first, "slot1.sav"), "kept");
        Assert.Equal(first, VeyPortPaths.Saves);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(first, "slot1.sav")));
        VeyPortPaths.Reset();
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, true)]
    [InlineData(RuntimePlatform.WindowsEditor, false, true)]
    [InlineData(RuntimePlatform.OSXEditor, false, false)]
    public void Platform_decides_the_writable_folder_and_windows(RuntimePlatform platform, bool persistent, bool windows)
    {
        // Persistent and application data folders differ here, so the choice shows.
        var folders = new PlatformFolders
        {
            PersistentData = "/phone/files",
            PackagedData = "/phone/package",
            TemporaryCache = "/phone/cache",
            Data = "/phone/package",
            ApplicationData = "/home/player/.local/share/game",
        };
        using var engine = EngineInstance.Create(new EngineOptions
        {
            Backend = new HeadlessBackend(),
            Clock = new ManualClock(),
            Platform = platform,
            Folders = folders,
        });
        // Only the Android row expects /phone/files; the desktop and editor rows expect the
        // application data folder.
        Assert.Equal(persistent ? folders.PersistentData : folders.ApplicationData, VeyPortPaths.WritableDataPath);
        Assert.Equal(windows, VeyPortPaths.IsWindows);
    }
}
