/*
 * Checks that code handed over as bytes becomes usable by the running engine, and that metadata
 * images get the right result code. The first test takes a bundle whose template names a type not
 * yet loaded, loads the two fixture assemblies, and opens the same bytes again to see the real
 * component in place of the missing one. Loaded code belongs to the process and not to one test,
 * so the tests allow for assemblies and metadata that are already there.
 */
using System.Reflection;
using Engine.Code;
using Engine.Content;
using Engine.Objects;
using Engine.Testing;

namespace Engine.Tests.Code;

public class CodeLoaderTests
{
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name + ".dll"));

    [Fact]
    public void Assemblies_load_from_bytes_resolve_each_other_and_use_the_apps_engine()
    {
        using var t = TestEngine.Create();
        // A scene template written before the code is there: the slot keeps its type and values.
        var tpl = SceneObject.CreateTemplate("Spinner");
        var slot = tpl.AddComponent<MissingScript>();
        slot.TypeName = "CodeFixtureB.FixtureSpinner, CodeFixtureB";
        slot.StoredJson = "{\"Speed\":42,\"Label\":\"from-bundle\",\"Data\":{\"Text\":\"echo\",\"Numbers\":[1,2]}}";
        var w = new BundleWriter("hot");
        w.AddTemplate("HotCube", tpl);
        var bytes = w.ToArray();
        // The slot can be seen unresolved only while the fixture is not loaded, so this part is
        // passed over when something has loaded it already.
        if (CodeLoader.Find("CodeFixtureB") is null)
        {
            var early = Bundle.Open(bytes)!;
            Assert.NotNull(early.Load<SceneObject>("HotCube")!.GetComponent<MissingScript>());
            early.Unload(true);
        }

        // The spinner in B has a Payload field and calls Echo, both from A, so B works only if its
        // reference to A is resolved.
        var a = CodeLoader.Load(Fixture("CodeFixtureA"));
        var b = CodeLoader.Load(Fixture("CodeFixtureB"));
        // The bytes are read into a new array, so the same assembly must come from recognising
        // what they hold and not from the array's identity.
        Assert.Same(a, CodeLoader.Load(Fixture("CodeFixtureA")));
        Assert.Same(CodeLoader.Context, System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(b));
        var spinnerType = b.GetType("CodeFixtureB.FixtureSpinner", true)!;
        // A second copy of the engine would have a Behaviour of its own, and this identity check
        // would fail.
        Assert.Same(typeof(Behaviour), spinnerType.BaseType);
        Assert.Same(spinnerType, CodeLoader.FindType("CodeFixtureB.FixtureSpinner"));

        // These are the bytes written before the code was loaded; only the loader's state has
        // changed, and now the slot becomes the real component.
        var cube = Bundle.Open(bytes)!.Load<SceneObject>("HotCube")!;
        var spinner = cube.GetComponent(spinnerType);
        Assert.NotNull(spinner);
        Assert.Null(cube.GetComponent<MissingScript>());
        var copy = EngineObject.Instantiate(cube);
        // OnCreated builds this line from the stored JSON, not from the field defaults 1 and
        // "default"; "echo" passes through the generic method in A, and the numbers are joined
        // with a comma.
        Assert.Contains("spinner created 42 from-bundle echo 1,2", t.LogTexts);
        t.Step(3);
        // Each step calls OnFrame once, so three steps count to 3. The field is read by reflection
        // because the type is known only at run time.
        Assert.Equal(3, (int)spinnerType.GetField("Frames")!.GetValue(copy.GetComponent(spinnerType))!);
    }

    [Fact]
    public void Bytes_that_are_not_an_assembly_are_refused_and_null_throws()
    {
        Assert.Throws<ArgumentNullException>(() => CodeLoader.Load(null!));
        Assert.Throws<BadImageFormatException>(() => CodeLoader.Load(new byte[] { 1, 2, 3, 4 }));
        // The engine's own bytes give the app's copy, never a second engine.
        Assert.Same(typeof(EngineObject).Assembly, CodeLoader.Load(File.ReadAllBytes(typeof(EngineObject).Assembly.Location)));
    }

    [Fact]
    public void Metadata_images_are_checked_and_answered_with_a_result_code()
    {
        var engine = File.ReadAllBytes(typeof(EngineObject).Assembly.Location);
        // Headers only: the metadata lies well past the first 2 KB of an assembly this size.
        var truncated = engine[..2048];
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var system = File.ReadAllBytes(Path.Combine(runtimeDir, "System.dll"));
        Assert.Equal(MetadataLoadResult.InvalidImage, CodeLoader.LoadMetadataForAotAssembly(new byte[100], MetadataMode.SuperSet));
        Assert.Equal(MetadataLoadResult.InvalidImage, CodeLoader.LoadMetadataForAotAssembly(truncated, MetadataMode.SuperSet));
        // The image is valid, but its own name is Engine, which must agree with the name passed
        // in.
        Assert.Equal(MetadataLoadResult.NameMismatch, CodeLoader.LoadMetadataForAotAssembly("mscorlib", engine, MetadataMode.SuperSet));
        // The fixture is a sound image of an assembly that is not part of the app itself, so it
        // gets a code of its own and not InvalidImage.
        Assert.Equal(MetadataLoadResult.NotAotAssembly, CodeLoader.LoadMetadataForAotAssembly(Fixture("CodeFixtureA"), MetadataMode.SuperSet));
        // The same image with another module version id is a different build: refused in consistent mode only.
        var other = (byte[])engine.Clone();
        var mvid = typeof(EngineObject).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        var at = other.AsSpan().IndexOf(mvid);
        // IndexOf gives -1 when the id is not found, and the patch below would then have no place
        // to go.
        Assert.True(at > 0);
        // Flipping the bits of one id byte is sure to change the id and leaves the rest of the
        // image as it was.
        other[at] ^= 0xFF;
        Assert.Equal(MetadataLoadResult.Inconsistent, CodeLoader.LoadMetadataForAotAssembly("Engine", other, MetadataMode.Consistent));
        // Either answer is right, since metadata loaded earlier in the process stays loaded.
        Assert.True(CodeLoader.LoadMetadataForAotAssembly("Engine", engine, MetadataMode.Consistent) is MetadataLoadResult.Ok or MetadataLoadResult.AlreadyLoaded);
        var first = CodeLoader.LoadMetadataForAotAssembly("System", system, MetadataMode.SuperSet);
        Assert.True(first is MetadataLoadResult.Ok or MetadataLoadResult.AlreadyLoaded);
        // Whatever the first call answered, the image is loaded by now, so here just one answer is
        // right.
        Assert.Equal(MetadataLoadResult.AlreadyLoaded, CodeLoader.LoadMetadataForAotAssembly("System", system, MetadataMode.SuperSet));
        Assert.Contains("System", CodeLoader.MetadataAssemblies);
        Assert.Throws<ArgumentNullException>(() => CodeLoader.LoadMetadataForAotAssembly((byte[])null!, MetadataMode.SuperSet));
    }
}
