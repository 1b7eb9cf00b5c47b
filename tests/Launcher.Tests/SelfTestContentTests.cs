/*
 * Covers the content the launcher prepares for its self-test: the files SelfTestContent.Lay puts
 * into a phone folder, the errors SoundArt gives for sounds it can't make, and the converted
 * bundle with its template and clips. Lay works from an installed game, so Installer.Install has
 * to run on the same folder first. The layout test then calls Lay twice on one folder, which shows
 * that a later layout clears what the earlier one marked.
 */
using Engine.Testing;
using VeyPort.Launcher;

namespace Launcher.Tests;

public sealed class SelfTestContentTests : IDisposable
{
    readonly string m_phone = Path.Combine(Path.GetTempPath(), "phone-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_phone))
            Directory.Delete(m_phone, true);
    }

    string Files => Path.Combine(m_phone, "files");

    [Fact]
    public void The_self_test_is_laid_out_from_the_installed_game_and_the_boot_test_adds_its_marker_and_content()
    {
        // With no game installed there is nothing to lay out from, and Lay throws.
        Assert.Throws<InvalidOperationException>(() => SelfTestContent.Lay(m_phone, false));
        Installer.Install(new InstallOptions { PhoneDir = m_phone });

        SelfTestContent.Lay(m_phone, bootTest: true);
        Assert.True(File.Exists(Path.Combine(Files, "boot")));
        Assert.True(File.Exists(Path.Combine(Files, "shared", "scene-deps.txt")));
        Assert.True(File.Exists(Path.Combine(Files, "scenes", "loadBootstrap.bundle")));

        // Runs over the boot layout on purpose: the marker file written above must be gone
        // afterwards, not just left unwritten.
        var written = SelfTestContent.Lay(m_phone, bootTest: false);
        Assert.False(File.Exists(Path.Combine(Files, "boot")));
        Assert.Equal("", File.ReadAllText(Path.Combine(Files, "dll-test")));
        // The self-test's scene is a byte-for-byte copy of the installed forest bundle.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Files, "game", "scenes", "forest.bundle")), File.ReadAllBytes(Path.Combine(Files, "scene.bundle")));
        // The resources bundle first, then what the level needs, in the order the scene's line names them.
        Assert.Equal(new[] { "resources.bundle", "level-art.bundle" }, File.ReadAllLines(Path.Combine(Files, "shared", "load-order.txt")));
        // Each name in the load order must be among the paths this call returned, so the list
        // can't name a bundle that Lay didn't report.
        foreach (var name in File.ReadAllLines(Path.Combine(Files, "shared", "load-order.txt")))
            Assert.Contains(Path.Combine(Files, "shared", name), written);
        // Written beside and moved over: no temporary file stays.
        Assert.DoesNotContain(Directory.GetFiles(Files, "*", SearchOption.AllDirectories), f => Engine.Platform.SafeFile.IsTempFile(Path.GetFileName(f)));
    }

    /// <summary>
    /// NaN is a case of its own because every ordered comparison with it is false: a check written
    /// as "below 0.05 or above 30" would let it through.
    /// </summary>
    [Theory]
    [InlineData("hum", 1f, "unknown pattern 'hum'")]
    [InlineData("creak", 0f, "must be 0.05 to 30 seconds long")]
    [InlineData("wind", float.NaN, "must be 0.05 to 30 seconds long")]
    public void A_sound_source_it_cant_make_is_named_in_the_error(string pattern, float seconds, string error)
    {
        // The third argument is the sound's name, which the message must carry along with the
        // reason.
        var e = Assert.Throws<InvalidDataException>(() => SoundArt.Wav(pattern, seconds, "sfx/test"));
        Assert.Contains("sfx/test", e.Message);
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void The_converted_bundle_holds_the_template_and_its_sounds_as_clips_of_their_load_types()
    {
        using var t = TestEngine.Create();
        var bundle = Engine.Content.Bundle.Open(SelfTestContent.ConvertedBundle(GameContent.DefaultFolder))!;
        Assert.NotNull(bundle.Load<Engine.Objects.SceneObject>("SwingingPlank"));
        var creak = bundle.Load<Engine.Audio.AudioClip>("sfx/creak")!;
        // The tuple compares the length exactly, so the clip must give back 0.6 s with no rounding
        // from its sample count.
        Assert.Equal((Engine.Audio.AudioClipLoadType.DecompressOnLoad, 0.6f), (creak.LoadType, creak.Length));
        Assert.Equal(Engine.Audio.AudioClipLoadType.Streaming, bundle.Load<Engine.Audio.AudioClip>("sfx/wind")!.LoadType);
    }
}
