using Engine.Objects;

/// <summary>Stands in for the self-test behaviour, which the start behaviour finds by its type name.</summary>
public sealed class GameDllTest : Behaviour
{
}
