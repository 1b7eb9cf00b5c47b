// A set of shader variants to compile ahead of use, all at once or a few per call.
//
// Relies on: ShaderCache. Compiling a variant that this run has compiled already costs nothing, so a
// collection that shares variants with another finishes sooner.
using Engine.Objects;

namespace Engine.Graphics;

/// <summary>Shader variants to compile before they are first drawn.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    readonly List<ShaderVariant> m_variants = new();
    readonly HashSet<string> m_keys = new(StringComparer.Ordinal);
    int m_next;

    /// <summary>Makes an empty collection.</summary>
    public ShaderVariantCollection() => Name = "ShaderVariantCollection";

    /// <summary>Number of variants.</summary>
    public int VariantCount => m_variants.Count;

    /// <summary>Number of distinct shaders among the variants.</summary>
    public int ShaderCount => m_variants.Select(v => v.Shader.InstanceId).Distinct().Count();

    /// <summary>Variants compiled so far by this collection.</summary>
    public int WarmedUpVariantCount => m_next;

    /// <summary>Of those, the variants the on-disk cache had recorded from an earlier run.</summary>
    public int CachedVariantCount { get; private set; }

    /// <summary>Of those, the variants the driver refused.</summary>
    public int FailedVariantCount { get; private set; }

    /// <summary>True once every variant has been compiled.</summary>
    public bool IsWarmedUp => m_next >= m_variants.Count;

    /// <summary>The variants in the order they were added.</summary>
    public IReadOnlyList<ShaderVariant> Variants => m_variants;

    /// <summary>Adds a variant; false when the collection has it already.</summary>
    public bool Add(ShaderVariant variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        if (!m_keys.Add(variant.Key))
            return false;
        m_variants.Add(variant);
        return true;
    }

    /// <summary>Whether the collection has the variant.</summary>
    public bool Contains(ShaderVariant variant) => variant is not null && m_keys.Contains(variant.Key);

    /// <summary>Removes every variant.</summary>
    public void Clear()
    {
        m_variants.Clear();
        m_keys.Clear();
        m_next = 0;
        CachedVariantCount = 0;
        FailedVariantCount = 0;
    }

    /// <summary>Compiles every variant not compiled yet.</summary>
    public void WarmUp()
    {
        while (!IsWarmedUp)
            CompileNext();
    }

    /// <summary>Compiles up to <paramref name="variantCount"/> more variants; true once all are compiled.</summary>
    public bool WarmUpProgressively(int variantCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(variantCount);
        for (var i = 0; i < variantCount && !IsWarmedUp; i++)
            CompileNext();
        return IsWarmedUp;
    }

    void CompileNext()
    {
        var v = m_variants[m_next++];
        if (v.Shader.IsDestroyed)
        {
            FailedVariantCount++;
            return;
        }
        var h = ShaderCache.Compile(v.Shader, v.PassType, v.KeywordArray, out var recorded);
        if (h == 0)
            FailedVariantCount++;
        else if (recorded)
            CachedVariantCount++;
    }
}
