using Engine.Objects;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Objects;

public class CallListTests
{
    sealed class Probe : Behaviour { }

    static List<Behaviour> Live(CallList list)
    {
        var live = new List<Behaviour>();
        for (var i = 0; i < list.Count; i++)
            if (list[i] is { } b)
                live.Add(b);
        return live;
    }

    [Fact]
    public void Stays_sorted_by_order_then_sequence_through_growth_removals_and_passes()
    {
        using var t = TestEngine.Create();
        var rng = new Random(7);
        var list = new CallList();
        var all = new List<Behaviour>();
        var o = new SceneObject();
        // Many more than the key table's first size; orders repeat, so sequences break the ties.
        for (var i = 0; i < 500; i++)
        {
            var b = o.AddComponent<Probe>();
            b.m_order = rng.Next(-3, 4) * 1000;
            b.m_sequence = 1_000_000 + rng.Next(0, 1_000_000) * 1000L + i;
            all.Add(b);
        }
        foreach (var b in all.OrderBy(_ => rng.Next()))
            list.Add(b);
        var expected = all.OrderBy(b => b.m_order).ThenBy(b => b.m_sequence).ToList();
        Assert.Equal(expected, Live(list));

        // Removals inside a pass leave holes; adds inside a pass wait for its end.
        list.BeginPass();
        var removed = expected.Where((_, i) => i % 3 == 0).ToList();
        foreach (var b in removed)
            list.Remove(b);
        var late = o.AddComponent<Probe>();
        late.m_order = 0;
        late.m_sequence = 5;
        list.Add(late);
        Assert.DoesNotContain(late, Live(list));
        list.EndPass();
        expected = expected.Except(removed).Append(late).OrderBy(b => b.m_order).ThenBy(b => b.m_sequence).ToList();
        Assert.Equal(expected, Live(list));
        Assert.Equal(expected.Count, list.LiveCount);

        // Every remaining behaviour is found by its key and removed; the next pass squeezes the holes out.
        foreach (var b in expected.OrderBy(_ => rng.Next()))
            list.Remove(b);
        list.BeginPass();
        list.EndPass();
        Assert.Equal((0, 0), (list.Count, list.LiveCount));
    }
}
