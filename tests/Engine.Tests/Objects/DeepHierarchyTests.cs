/*
 * Takes a chain of 100,000 nested objects through saving, loading, stepping, moving, switching,
 * copying and unloading, where code that recursed once per level could overflow the stack. Chain
 * builds it from templates, BundleWriter turns it into bytes, and the scene is loaded from those.
 * Beat's counters then show whether the callbacks reached the whole chain.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Objects;

public class DeepHierarchyTests
{
    /// <summary>Counts the frames it lives and the times it is switched on and off.</summary>
    public sealed class Beat : Behaviour
    {
        /// <summary>
        /// Static, so they add up over all instances, copies and templates included; the test
        /// zeroes them just before it loads.
        /// </summary>
        public static int Frames, Ons, Offs;
        protected override void OnEnabled() => Ons++;
        protected override void OnFrame() => Frames++;
        protected override void OnDisabled() => Offs++;
    }

    /// <summary>A chain of templates, each one unit to the right of its parent, a beat on every link.</summary>
    static SceneObject Chain(int depth)
    {
        var root = SceneObject.CreateTemplate("link0");
        var prev = root;
        for (var i = 1; i < depth; i++)
        {
            var o = SceneObject.CreateTemplate("link" + i);
            o.Transform.SetParent(prev.Transform, false);
            // The offsets add up along the chain: link0 is at x = 0, the link at index n at x = n.
            o.Transform.LocalPosition = new Vector3(1, 0, 0);
            prev = o;
        }
        for (var t = prev.Transform; t is not null; t = t.Parent)
            t.SceneObject.AddComponent<Beat>();
        return root;
    }

    [Fact]
    public void A_chain_100000_deep_loads_runs_moves_copies_and_unloads_without_overflowing()
    {
        const int depth = 100_000;
        using var t = TestEngine.Create();
        SceneManager.RegisterBuiltIn("empty", _ => { });
        var writer = new BundleWriter("deep");
        var template = Chain(depth);
        writer.AddScene("Deep", new[] { template });
        var bytes = writer.ToArray();
        EngineObject.DestroyImmediate(template);
        Beat.Frames = Beat.Ons = Beat.Offs = 0;

        var bundle = Bundle.Open(bytes)!;
        var scene = SceneManager.Load("Deep")!;
        Assert.Equal(1, scene.RootCount);
        Assert.Equal(depth, Beat.Ons);
        var leaf = scene.GetRootObjects()[0].Transform;
        while (leaf.ChildCount > 0)
            leaf = leaf.GetChild(0);
        // Exact equality holds because a float represents whole numbers of this size, 99,999,
        // without rounding.
        Assert.Equal(depth - 1, leaf.Position.X);
        t.Step();
        Assert.Equal(depth, Beat.Frames);

        // Moving the top moves the leaf; switching the top off switches every link off, and back on.
        var top = scene.GetRootObjects()[0];
        top.Transform.LocalPosition = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(depth - 1, 5, 0), leaf.Position);
        top.SetActive(false);
        Assert.Equal(depth, Beat.Offs);
        Assert.False(leaf.SceneObject.ActiveInHierarchy);
        top.SetActive(true);
        Assert.Equal(2 * depth, Beat.Ons);
        Assert.Equal(depth, top.GetComponentsInChildren<Beat>().Length);
        // Loading, switching back on and copying have each switched the whole chain on once, which
        // makes three times the depth.
        var copy = EngineObject.Instantiate(top);
        Assert.Equal(3 * depth, Beat.Ons);
        EngineObject.DestroyImmediate(copy);

        // Replaces the deep scene and destroys its objects. With the earlier switch-off and the
        // destroyed copy, that is the third round of disabled callbacks.
        SceneManager.Load("empty");
        Assert.True(leaf.SceneObject == null);
        Assert.Equal(3 * depth, Beat.Offs);
        bundle.Unload(true);
        t.Step();
        // Only the single step before the unload counted frames; a link still running would have
        // raised the number in the last step.
        Assert.Equal(0, Beat.Frames - depth);
    }
}
