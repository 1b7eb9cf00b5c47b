namespace Engine.Objects;

/// <summary>How an object shows in listings and whether it is saved with content.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    /// <summary>Left out of object listings meant for people (hierarchies, dumps).</summary>
    HideInHierarchy = 1,
    /// <summary>Never written when content is saved.</summary>
    DontSave = 2,
    /// <summary>Hidden and never saved.</summary>
    HideAndDontSave = HideInHierarchy | DontSave,
}
