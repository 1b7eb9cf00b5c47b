// The touch icon pictures of the game's prompts, by icon character. The runtime's touch UI names each
// icon character and loads its picture from the phone's prompt icon folder; it keeps nothing, so each
// picture is loaded here once, at its first use, and kept until this cache is cleared. A picture that
// is missing or unreadable is remembered as missing, so the folder is not read again every frame.
using Engine.Graphics;
using Engine.Objects;

namespace Game;

/// <summary>Prompt icon pictures, loaded once each; the owner clears them when it is done.</summary>
public sealed class PromptIcons
{
    readonly Dictionary<string, Texture2D?> m_pictures = new(StringComparer.Ordinal);

    /// <summary>The icon name of an icon character ("0" is "JUMP"), or null when the touch UI has none.</summary>
    public static string? NameOf(string icon)
    {
        var pairs = VeyPortTouchUi.Icons;
        for (var i = 0; i + 1 < pairs.Count; i += 2)
            if (string.Equals(pairs[i], icon, StringComparison.Ordinal))
                return pairs[i + 1];
        return null;
    }

    /// <summary>The picture of an icon character, or null when there is none to show.</summary>
    public Texture2D? Get(string icon)
    {
        if (m_pictures.TryGetValue(icon, out var tex))
            return tex is null || tex.IsDestroyed ? null : tex;
        var name = NameOf(icon);
        tex = name is null ? null : VeyPortTouchUi.Picture(name);
        m_pictures[icon] = tex;
        return tex;
    }

    /// <summary>Destroys the pictures loaded so far; later uses load them again.</summary>
    public void Clear()
    {
        foreach (var tex in m_pictures.Values)
            if (tex is not null && !tex.IsDestroyed)
                EngineObject.DestroyImmediate(tex);
        m_pictures.Clear();
    }
}
