/*
 * Stresses TypeTable with eight parallel workers that add and look up overlapping types, then
 * checks that each type kept exactly one value.
 */
using Engine.Objects;

namespace Engine.Tests.Objects;

public class TypeTableTests
{
    [Fact]
    public void Types_added_from_several_threads_while_others_read_are_each_found_with_the_one_value_kept()
    {
        var table = new TypeTable<string>();
        // Enough types to grow the table several times over.
        var types = typeof(object).Assembly.GetTypes().Take(3000).ToArray();
        var kept = new string?[types.Length];
        var wrong = 0;
        Parallel.For(0, 8, worker =>
        {
            // Starts and strides differ per worker, so the same types are added in different
            // orders. Worker 0 has stride 1 and covers every index.
            for (var i = worker % 2; i < types.Length; i += 1 + worker % 3)
            {
                var value = types[i].FullName + "#" + worker;
                var got = table.Add(types[i], value);
                // The first worker to arrive stores the value it got; later ones must have got
                // that same instance, though each offered its own string.
                var previous = Interlocked.CompareExchange(ref kept[i], got, null);
                if ((previous is not null && !ReferenceEquals(previous, got)) || !ReferenceEquals(table.Find(types[i]), got))
                    Interlocked.Increment(ref wrong);
                // A type not added yet (or never) reads as none, never as another type's value.
                var other = types[(i * 7 + 1) % types.Length];
                if (table.Find(other) is { } seen && !seen.StartsWith(other.FullName + "#", StringComparison.Ordinal))
                    Interlocked.Increment(ref wrong);
            }
        });
        Assert.Equal(0, wrong);
        for (var i = 0; i < types.Length; i++)
            Assert.Same(kept[i], table.Find(types[i]));
        Assert.Null(table.Find(typeof(TypeTableTests)));
    }
}
