namespace Engine.Code;

/// <summary>How closely a supplementary metadata image must match the app's compiled assembly.</summary>
public enum MetadataMode
{
    /// <summary>The image is the very assembly the app was built with (same module version id).</summary>
    Consistent,
    /// <summary>The image may describe more than the build kept; only its name must match.</summary>
    SuperSet,
}
