/*
 * Checks scene objects, components, transforms, cloning, destruction, scene loads and the object
 * registry against a running test engine. Each test creates its own engine, builds objects through
 * the public API, advances time with Step, then asserts; the using declaration disposes the engine
 * when the test returns. The small nested behaviours turn engine callbacks into counters or list
 * entries that the tests can read. Several tests lean on the engine's own null comparison, by
 * which a destroyed object equals null although the C# reference still points to it.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Objects;

public class ObjectTests
{
    /// <summary>
    /// Static because the nested behaviours hold no reference to the test. It outlives a single
    /// test, so the order test clears it before stepping.
    /// </summary>
    static readonly List<string> s_order = new();

    /// <summary>
    /// The two orders differ by one, so the test also proves that neighbouring values are told
    /// apart: -10001 runs before -10000, and a behaviour without the attribute runs after both.
    /// </summary>
    [RunOrder(-10001)] sealed class First : Behaviour { protected override void OnFrame() => s_order.Add("first"); }
    [RunOrder(-10000)] sealed class Second : Behaviour { protected override void OnFrame() => s_order.Add("second"); }
    sealed class Plain : Behaviour { protected override void OnFrame() => s_order.Add("plain"); }

    /// <summary>
    /// Carries one reference of each kind cloning must tell apart: an object inside the cloned
    /// hierarchy, the component itself, and an object outside it. The list shows whether mutable
    /// data is shared with the copy.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public SceneObject? Child;
        public Holder? Self;
        public SceneObject? Outside;
        public List<int> Numbers = new() { 1, 2 };
        public int CreatedCalls;
        protected override void OnCreated() => CreatedCalls++;
    }

    sealed class Counter : Behaviour
    {
        public int Frames, Enables, Disables;
        protected override void OnEnabled() => Enables++;
        protected override void OnDisabled() => Disables++;
        protected override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Components are added in the reverse of the expected order, so running them in creation order
    /// would give plain, second, first and fail.
    /// </summary>
    [Fact]
    public void Run_order_puts_the_runtime_services_before_the_game_whatever_the_creation_order()
    {
        using var t = TestEngine.Create();
        s_order.Clear();
        var o = new SceneObject();
        o.AddComponent<Plain>();
        o.AddComponent<Second>();
        o.AddComponent<First>();
        t.Step();
        Assert.Equal(new[] { "first", "second", "plain" }, s_order);
    }

    /// <summary>
    /// Traced: adding the counter enables it (1) and the first step runs a frame (1). Deactivating
    /// the parent disables it (1), and the three steps that follow add no frames. Reactivating
    /// enables it again (2) and the last step runs the second frame, giving (2, 1, 2).
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_reactivating_enables_them_again()
    {
        using var t = TestEngine.Create();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Counter>();
        t.Step();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own switch and is untouched by the parent. That is how the
        // child knows to come back when the parent does.
        Assert.True(child.ActiveSelf);
        t.Step(3);
        parent.SetActive(true);
        t.Step();
        Assert.Equal((2, 1, 2), (c.Enables, c.Disables, c.Frames));
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_is_created_only_when_the_object_first_becomes_active()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject();
        o.SetActive(false);
        var h = o.AddComponent<Holder>();
        Assert.Equal(0, h.CreatedCalls);
        o.SetActive(true);
        // Off and on once more, because OnCreated must run at the first activation and not at
        // later ones.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, h.CreatedCalls);
    }

    [Fact]
    public void World_position_rotation_and_scale_follow_the_parent_chain()
    {
        using var t = TestEngine.Create();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalAngle = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        // With keepWorldPosition false the local values are kept as they are, so the child is
        // placed purely by what is set on it next.
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var p = child.Transform.Position;
        // The local offset (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees to (0, 2, 0),
        // then moved by the parent to (10, 2, 0). The child has no angle of its own, so its world
        // angle is the parent's 90.
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(90f, child.Transform.Angle, 2);
        // Moving the parent moves the child (the cached world matrix is refreshed).
        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(2f, child.Transform.Position.Y, 3);
        // Re-parenting with keepWorldPosition keeps the world position.
        child.Transform.SetParent(null, keepWorldPosition: true);
        Assert.Equal(new Vector3(0, 2, 0), Round(child.Transform.Position));
        // An object without a parent must be listed as a root of its scene, so detaching has to
        // update that list as well as the transform.
        Assert.Contains(child, SceneManager.Active.GetRootObjects());
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        using var t = TestEngine.Create();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        // b already hangs under a, so this call would close a loop in which neither has a root to
        // compute its world matrix from.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_and_points_inner_references_at_the_copies()
    {
        using var t = TestEngine.Create();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("hero");
        var child = SceneObject.CreateTemplate("hand");
        // Both objects are templates, so joining them keeps the whole hierarchy out of play until
        // it is cloned.
        child.Transform.SetParent(template.Transform);
        var h = (Holder)template.AddComponent(typeof(Holder));
        h.Child = child;
        h.Self = h;
        h.Outside = outside;
        Assert.Equal(0, h.CreatedCalls); // templates get no callbacks

        var copy = EngineObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(1, ch.CreatedCalls); // created inside the Instantiate call
        Assert.NotSame(h, ch);
        // Child pointed at the template's hand; in the copy it must be the copy's own hand, found
        // here as its first child. Self is redirected the same way, while Outside keeps pointing
        // at the one shared object.
        Assert.Same(copy.Transform.GetChild(0).SceneObject, ch.Child);
        Assert.Same(ch, ch.Self);
        Assert.Same(outside, ch.Outside);
        // A different list with equal contents: changing the copy's numbers must not change the
        // template's.
        Assert.NotSame(h.Numbers, ch.Numbers);
        Assert.Equal(h.Numbers, ch.Numbers);
        Assert.Equal("hero(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    /// <summary>
    /// Destroy only marks the object, so the child still converts to true until the step ends the
    /// frame. Afterwards child and component both compare equal to null, yet the C# instance can
    /// still be read, which is how the single OnDisabled call is checked.
    /// </summary>
    [Fact]
    public void Destroying_a_parent_destroys_the_children_at_the_end_of_the_frame()
    {
        using var t = TestEngine.Create();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var c = child.AddComponent<Counter>();
        EngineObject.Destroy(parent);
        Assert.True(child);
        t.Step();
        Assert.True(child == null);
        Assert.True(c == null);
        Assert.Equal(1, c!.Disables);
        Assert.DoesNotContain(parent, EngineObject.FindAll<SceneObject>());
    }

    [Fact]
    public void An_objects_components_read_as_a_live_list_transform_first_and_a_walk_stops_when_they_change()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject("o");
        // More than the list holds in place and than its first room beyond, then one destroyed out of
        // the places in the list and one out of the room beyond.
        var added = Enumerable.Range(0, 9).Select(_ => (Component)o.AddComponent<Counter>()).ToList();
        var view = o.Components;
        // The view is taken once and read again after each removal, so it must follow the object's
        // changes and close gaps without reordering the rest.
        Assert.Equal(new Component[] { o.Transform }.Concat(added), view);
        EngineObject.DestroyImmediate(added[2]);
        added.RemoveAt(2);
        Assert.Equal(new Component[] { o.Transform }.Concat(added), view);
        EngineObject.DestroyImmediate(added[5]);
        added.RemoveAt(5);
        Assert.Equal(new Component[] { o.Transform }.Concat(added), view);
        // Ten entries (the transform and nine counters) less two destroyed leave eight, with valid
        // indices 0 to 7.
        Assert.Equal(8, view.Count);
        Assert.Same(added[^1], view[7]);
        Assert.Throws<ArgumentOutOfRangeException>(() => view[8]);
        Assert.Same(added[0], o.GetComponent<Counter>());
        Assert.Throws<InvalidOperationException>(() =>
        {
            // The loop body changes the list being walked. Without the exception each pass would
            // add another component and the walk would have no end.
            foreach (var _ in view)
                o.AddComponent<Counter>();
        });
    }

    [Fact]
    public void Only_component_types_can_be_added()
    {
        using var t = TestEngine.Create();
        var o = new SceneObject();
        // The overload taking a Type is checked at run time. It refuses a type that is no
        // component, the Transform an object already has, and the bare Behaviour base.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Behaviour)));
    }

    [Fact]
    public void Kept_objects_survive_a_single_scene_load_and_the_rest_do_not()
    {
        // The engine is created unstarted so that both scenes are registered before Start brings
        // up the first one.
        using var t = TestEngine.Create(start: false);
        SceneManager.RegisterBuiltIn("one", _ => new SceneObject("from one"));
        SceneManager.RegisterBuiltIn("two", _ => new SceneObject("from two"));
        t.Engine.Start();
        var kept = SceneObject.Find("from one")!;
        EngineObject.KeepAcrossLoads(kept);
        var other = new SceneObject("plain");
        SceneManager.Load("two");
        t.Step();
        Assert.True(kept);
        Assert.True(kept.ActiveInHierarchy);
        Assert.True(other == null);
        Assert.Equal("two", SceneManager.Active.Name);
        // A kept object is moved out of the unloaded scene into Survivors, so it does not belong
        // to the newly active scene.
        Assert.Same(SceneManager.Survivors, kept.Scene);
    }

    [Fact]
    public void Every_live_object_of_a_kind_is_found_in_creation_order_components_through_their_objects()
    {
        using var t = TestEngine.Create();
        // A fresh engine may already hold objects, so these are recorded and subtracted from every
        // later result.
        var before = EngineObject.FindAll<EngineObject>();
        var a = new SceneObject("a");
        var counter = a.AddComponent<Counter>();
        var template = SceneObject.CreateTemplate("template");
        var templateHolder = template.AddComponent<Holder>();
        var child = new SceneObject("child", a.Transform);
        var gone = child.AddComponent<Plain>();
        var holder = child.AddComponent<Holder>();
        var texture = new Engine.Graphics.Texture2D(2, 2);
        EngineObject.DestroyImmediate(gone);
        // The expected order: each object, then its transform, then its other components. The
        // destroyed Plain is missing, and template objects count like others.
        var made = new EngineObject[] { a, a.Transform, counter, template, template.Transform, templateHolder, child, child.Transform, holder, texture };
        Assert.Equal(made, EngineObject.FindAll<EngineObject>().Except(before));
        Assert.Equal(before.Length + made.Length, ObjectRegistry.Count);
        Assert.Equal(new Behaviour[] { counter, templateHolder, holder }, EngineObject.FindAll<Behaviour>().Except(before));
        Assert.Equal(new[] { a.Transform, template.Transform, child.Transform }, EngineObject.FindAll<Transform>().Except(before));
        Assert.Equal(new Component[] { holder }, EngineObject.FindAll(typeof(Holder)).Except(new EngineObject[] { templateHolder }));
        Assert.Same(counter, EngineObject.FindFirst<Counter>());
        // A destroyed object takes its components with it, and they stop counting.
        EngineObject.DestroyImmediate(a);
        // Destroying a removes six entries: a, its transform and counter, and the child with its
        // transform and holder. Four of the ten remain.
        Assert.Equal(new EngineObject[] { template, template.Transform, templateHolder, texture }, EngineObject.FindAll<EngineObject>().Except(before));
        Assert.Equal(before.Length + 4, ObjectRegistry.Count);
        Assert.Null(EngineObject.FindFirst<Counter>());
        // A new engine: the last one's objects, components too, are gone.
        using var next = TestEngine.Create();
        Assert.True(templateHolder == null && template.Transform == null && template == null);
        // Compared by reference, because a destroyed object equals null under the engine's own
        // operator and could not be told from another destroyed one.
        Assert.DoesNotContain(EngineObject.FindAll<EngineObject>(), o => ReferenceEquals(o, templateHolder));
    }

    /// <summary>
    /// Rotation through sine and cosine leaves tiny float errors, and comparing vectors is exact,
    /// so components are rounded to three decimals first.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
