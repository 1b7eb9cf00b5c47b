// Calls of the game that the converter rewrote because the phone build can't run them as written.
// A generic list read over a value type (List<bool>) had no ahead-of-time compiled body on the phone;
// the converter routes it here, where the one instantiation the game needs is compiled into the game.
// The patched read is also bounds-safe: an index past the end reads false instead of throwing, which
// is what the game's callers (flags looked up by an index that may run past a short list) expect.
using System.Runtime.CompilerServices;

/// <summary>The converter's replacements for calls that the phone can't run as written.</summary>
public static class VeyPortPatched
{
    /// <summary>The flag at <paramref name="index"/> of <paramref name="list"/>; false when the list is null or the index is out of range.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool ListGet(List<bool>? list, int index) => list is not null && (uint)index < (uint)list.Count && list[index];
}
