// The runtime's touch-UI hooks, in the shape the glue binds to by name; this copy lives in the test
// assembly so the glue's reflection path has something to find.
public static class VeyPortTouchUi
{
    public delegate int Query();

    public static Query? State;

    public static bool IconsReady;
}
