/*
 * Takes one install from bundle files to a running level. The installer fills a temporary phone
 * folder, the test opens every bundle and checks what loads from it, and then unloads them all.
 * Only after that does VeyPortScenes get the same folder and load the forest level, whose hero is
 * inspected.
 */
using Engine.Content;
using Engine.Graphics;
using Engine.Log;
using Engine.Objects;
using Engine.Platform;
using Engine.Testing;
using VeyPort.Launcher;

namespace Launcher.Tests;

public sealed class RealBundleTests : IDisposable
{
    readonly string m_phone = Path.Combine(Path.GetTempPath(), "phone-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_phone))
            Directory.Delete(m_phone, true);
    }

    [Fact]
    public void Every_installed_bundle_opens_and_loads_and_a_level_loads_through_the_scene_loader()
    {
        using var t = TestEngine.Create(RuntimePlatform.Android, m_phone);
        Installer.Install(new InstallOptions { PhoneDir = m_phone });
        // The objects made for writing are gone again.
        Assert.Empty(EngineObject.FindAll<Shader>());
        Assert.DoesNotContain(EngineObject.FindAll<SceneObject>(), o => o.IsTemplate);

        var game = Path.Combine(m_phone, "files", "game");
        var files = Directory.GetFiles(game, "*.bundle", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal).ToList();
        // The count is exact, so content that adds or drops a bundle needs this number and perhaps
        // the scene list below changed.
        Assert.Equal(14, files.Count);
        // All bundles are opened before anything is loaded, so a load that reaches into another
        // bundle doesn't depend on the file order.
        var open = files.Select(f => Bundle.Open(f)!).ToList();
        foreach (var b in open.Where(b => !b.IsSceneBundle))
            Assert.Equal(b.AssetNames.Length, b.LoadAll().Length);
        Assert.Equal(new[] { "canopy", "canopySky", "cave", "credits", "forest", "introLogos", "loadBootstrap", "title" }, open.Where(b => b.IsSceneBundle).SelectMany(b => b.SceneNames).Order(StringComparer.Ordinal));
        var resources = open.Single(b => b.Name == "shared/resources");
        var door = resources.Load<Material>("res/materials/door")!;
        Assert.Equal(new[] { "PULSE_ON" }, door.ShaderKeywords);
        // Same instance, not merely an equal one: the material's references must lead to the very
        // objects the bundle hands out by name.
        Assert.Same(resources.Load<Shader>("shader/hidden/glow"), door.Shader);
        Assert.Same(resources.Load<Texture2D>("res/sprites/door"), door.MainTexture);
        Assert.Equal((32, 64), (door.MainTexture!.Width, door.MainTexture.Height));
        // Must come before Init, so that the level is loaded through bundles the scene loader
        // opens and not through those held here.
        foreach (var b in open)
            b.Unload(true);

        Assert.True(VeyPortScenes.Init(game));
        VeyPortScenes.LoadLevel("forest");
        // The hero is looked up two frames after the load was asked for, not straight after the
        // call.
        t.Step(2);
        var hero = SceneObject.Find("Hero")!;
        // The game's types are not loaded here: its components stay as slots that keep their values.
        var slots = hero.GetComponents<MissingScript>();
        Assert.Contains(slots, s => s.TypeName == "Game.HeroCharacter");
        var view = slots.Single(s => s.TypeName == "Game.SpriteView");
        // The reference into another bundle survives as the bundle's name inside the slot's JSON,
        // although the component's type is missing.
        Assert.Contains("\"$bundle\":\"shared/level-art\"", view.StoredJson);
        Assert.DoesNotContain(t.Log, e => e.Type is LogType.Error or LogType.Exception);
    }
}
