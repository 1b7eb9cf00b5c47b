namespace FaultyBase;

/// <summary>A base class whose assembly the self-test never loads.</summary>
public class MissingBase
{
}
