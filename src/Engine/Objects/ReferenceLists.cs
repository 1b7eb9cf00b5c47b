// Removal from the engine's own lists of objects by reference. A list's Remove compares with Equals,
// which for engine objects treats any two destroyed objects as equal (so game code can compare a
// reference with null): a search by reference finds exactly the object asked for, without a virtual
// call per item. The search runs from the end, where the object added last (the common case while a
// scene or a tile map is built) is found at once.
namespace Engine.Objects;

internal static class ReferenceLists
{
    /// <summary>Removes <paramref name="item"/> itself (the last place it is at); false when it isn't in the list.</summary>
    internal static bool RemoveReference<T>(this List<T> list, T item) where T : class
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }
}
