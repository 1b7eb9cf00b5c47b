// A text dump of a built level (`dotnet run -c Release --project bench -- scene-dump forest FILE`): the
// same installed phone and open bundles as SceneLoadBenchmarks, the level loaded, and then every scene
// object depth first (name, flags, layer, tag, its transform's local and world values) with each of its
// components (type, lifecycle state, run order and sequence, stored values as JSON; a renderer's sprite
// and material), then the run lists of the per-step callbacks in their order. Written after a
// load (the set-up has loaded and unloaded the level once, as the benchmark's does), after loading it
// again, and after 30 frames of play, so that two builds of the engine can be compared byte for byte.
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Content;
using Engine.Graphics;
using Engine.Objects;
using Engine.Scenes;

namespace Bench;

internal static class SceneDump
{
    internal static int Run(string level, string file)
    {
        var b = new SceneLoadBenchmarks { Level = level };
        var text = new StringBuilder();
        b.Setup();
        try
        {
            var first = SceneManager.Load(level) ?? throw new InvalidDataException("the level didn't load");
            Write(text, "load", first);
            SceneManager.Load("bench-empty");
            ObjectLifecycle.ProcessQueue();
            var again = SceneManager.Load(level) ?? throw new InvalidDataException("the level didn't load again");
            Write(text, "load again", again);
            b.Engine.Step(30);
            Write(text, "after 30 frames", again);
        }
        finally
        {
            b.Cleanup();
        }
        File.WriteAllText(file, text.ToString());
        Console.WriteLine(level + ": " + text.Length + " characters to " + file);
        return 0;
    }

    static void Write(StringBuilder s, string when, Scene scene)
    {
        s.Append("== ").Append(when).Append(": ").Append(scene.Name).Append(", ").Append(scene.RootCount).Append(" roots, ")
            .Append(ObjectRegistry.Count).Append(" live engine objects\n");
        var walk = new Stack<(SceneObject, int)>();
        var roots = scene.GetRootObjects();
        for (var i = roots.Length - 1; i >= 0; i--)
            walk.Push((roots[i], 0));
        while (walk.Count > 0)
        {
            var (o, depth) = walk.Pop();
            var pad = new string(' ', depth * 2);
            var t = o.Transform;
            s.Append(pad).Append(o.Name).Append(" self=").Append(o.ActiveSelf).Append(" hier=").Append(o.ActiveInHierarchy)
                .Append(" layer=").Append(o.Layer).Append(" tag=").Append(o.Tag).Append(" hide=").Append(o.HideFlags)
                .Append(" pos=").Append(V(t.LocalPosition)).Append(" rot=").Append(Q(t.LocalRotation)).Append(" scale=").Append(V(t.LocalScale))
                .Append(" world=").Append(M(t.LocalToWorld)).Append('\n');
            foreach (var c in o.Components)
            {
                s.Append(pad).Append("  - ").Append(c.GetType().FullName);
                if (c is Behaviour bh)
                    s.Append(" enabled=").Append(bh.m_enabled).Append(" created=").Append(bh.m_created).Append(" live=").Append(bh.m_live)
                        .Append(" started=").Append(bh.m_started).Append(" order=").Append(bh.m_order).Append(" seq=").Append(bh.m_sequence)
                        .Append(" callbacks=").Append(bh.m_callbacks);
                if (c is SpriteRenderer sr)
                    s.Append(" sprite=").Append(sr.Sprite is { } sp ? sp.Name + " " + sp.Rect + " of " + sp.Texture.Name : "none")
                        .Append(" material=").Append(sr.Material?.Name ?? "none");
                if (c is not Transform)
                    s.Append(' ').Append(ContentSerializer.ToJson(c));
                s.Append('\n');
            }
            for (var i = t.ChildCount - 1; i >= 0; i--)
                walk.Push((t.GetChild(i).SceneObject, depth + 1));
        }
        foreach (var (name, list) in new[] { ("fixed", BehaviourRunner.s_fixed), ("frame", BehaviourRunner.s_frame), ("late", BehaviourRunner.s_late), ("gui", BehaviourRunner.s_gui) })
        {
            s.Append("run list ").Append(name).Append(':');
            for (var i = 0; i < list.Count; i++)
                if (list[i] is { } bh)
                    s.Append(' ').Append(bh.Name).Append('/').Append(bh.GetType().Name);
            s.Append('\n');
        }
        s.Append("start queue ").Append(BehaviourRunner.StartQueueCount).Append('\n');
    }

    static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => F(v.X) + "," + F(v.Y) + "," + F(v.Z);
    static string Q(Quaternion q) => F(q.X) + "," + F(q.Y) + "," + F(q.Z) + "," + F(q.W);
    static string M(Matrix4x4 m) => F(m.M11) + "," + F(m.M12) + "," + F(m.M21) + "," + F(m.M22) + "," + F(m.M33) + "," + F(m.M41) + "," + F(m.M42) + "," + F(m.M43);
}
