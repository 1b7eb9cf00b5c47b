namespace Engine.Code;

/// <summary>The answer to a supplementary metadata image.</summary>
public enum MetadataLoadResult
{
    /// <summary>Accepted.</summary>
    Ok,
    /// <summary>Metadata for that assembly was given before; the first image stays.</summary>
    AlreadyLoaded,
    /// <summary>The bytes are not an ECMA-335 metadata image.</summary>
    InvalidImage,
    /// <summary>The image describes an assembly of another name than the one asked for.</summary>
    NameMismatch,
    /// <summary>The app has no compiled assembly of that name.</summary>
    NotAotAssembly,
    /// <summary>In consistent mode: the image is not the build the app has.</summary>
    Inconsistent,
}
