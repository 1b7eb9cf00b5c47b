// Touch prompts: rewrites the game's action tokens ("[Jump]", "[Map]") into icon markup naming the
// touch control to press, by whether the player is in play or in a menu; loads the touch icon pictures
// installed beside the config folder; holds the touch-UI state query that the glue sets and the
// Android bridge forwards to the host.
using Engine.Graphics;

/// <summary>Touch prompts and the touch-UI state query.</summary>
public static class VeyPortTouchUi
{
    /// <summary>The touch-UI state query: bit 0 or 2 set means in play.</summary>
    public delegate int Query();

    /// <summary>The touch-UI state query, set by the glue assembly.</summary>
    public static Query? State;

    /// <summary>Set by the glue assembly when icon markup can be shown.</summary>
    public static bool IconsReady;

    /// <summary>Icon characters and their icon names, in pairs.</summary>
    public static readonly List<string> Icons = new()
    {
        "0", "JUMP", "1", "FLAME", "2", "BASH", "3", "DASH", "4", "GLIDE", "5", "CHARGE", "6", "BURST",
        "7", "STOMP", "8", "SOUL", "9", "MAP", "+", "CLIMB", "=", "PAUSE", ":", "STICK", ";", "BACK",
        "%", "OK", "&", "COPY", "~", "DELETE", "?", "LEGEND", "!", "FOCUS", "(", "LEFT", ")", "RIGHT",
        "|", "UP", "_", "DOWN",
    };

    /// <summary>Token to icon character, in play and in menus.</summary>
    public static readonly List<string> Both = new()
    {
        "[Jump]", "0", "[Emberdart]", "1", "[Listen]", "1", "[StructureInteraction]", "1", "[Bash]", "2",
        "[Dash]", "3", "[Glide]", "4", "[ChargeJumpCharge]", "5", "[Glowmotes]", "6", "[Wardfire]", "8",
        "[Hearthen]", "8", "[Map]", "9", "[Grab]", "+", "[Climb]", "+", "[PickUp]", "+", "[Inventory]", "=",
        "[SkillTree]", "=", "[SaveSlotCopy]", "&", "[SaveSlotDelete]", "~", "[MapLegend]", "?",
        "[MapFocus]", "!", "[Up]", "|", "[Down]", "_", "[Left]", "(", "[Right]", ")",
    };

    /// <summary>Token to icon character, in play.</summary>
    public static readonly List<string> InPlay = new() { "[Start]", "0", "[Accept]", "0", "[Cancel]", "8", "[Stick]", ":" };

    /// <summary>Token to icon character, in menus.</summary>
    public static readonly List<string> InMenus = new() { "[Start]", "%", "[Accept]", "%", "[Cancel]", ";" };

    /// <summary>The prompt with its tokens as icon markup when touch icons apply; otherwise <paramref name="s"/>.</summary>
    public static string Prompt(string s)
    {
        if (!IconsReady || string.IsNullOrEmpty(s) || !s.Contains('[') || VeyPortVirtualPad.GamepadInUse)
            return s;
        // NOTE: the glue sets State before IconsReady; a failing query reaches the caller.
        var state = State!();
        s = Put(s, Both);
        if ((state & 5) != 0)
            return Put(s, InPlay);
        s = Put(s, InMenus);
        s = s.Replace("[Stick] ", "", StringComparison.Ordinal);
        s = s.Replace("[MapZoom] ", "", StringComparison.Ordinal);
        s = s.Replace("[SaveSlotBackup] ", "", StringComparison.Ordinal);
        return s;
    }

    /// <summary>Applies one token table (flat pairs of token and icon character).</summary>
    public static string Put(string s, List<string> names)
    {
        for (var i = 0; i + 1 < names.Count; i += 2)
        {
            var token = names[i];
            if (s.Contains(token, StringComparison.Ordinal))
                s = s.Replace(token, "<icon>" + names[i + 1] + "</>", StringComparison.Ordinal);
        }
        return s;
    }

    /// <summary>The touch icon picture <paramref name="name"/> from icons/prompts beside the config folder, or null.</summary>
    public static Texture2D? Picture(string name)
    {
        var config = VeyPortPaths.ConfigDir;
        if (config is null)
            return null;
        var parent = Path.GetDirectoryName(Path.GetFullPath(config).TrimEnd(Path.DirectorySeparatorChar));
        if (parent is null)
            return null;
        var file = Path.Combine(parent, "icons", "prompts", name + ".png");
        if (!File.Exists(file))
            return null;
        var tex = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: true)
        {
            WrapMode = WrapMode.Clamp,
            Name = "touch " + name,
        };
        if (tex.LoadImage(File.ReadAllBytes(file), markNonReadable: true))
            return tex;
        Engine.Objects.EngineObject.DestroyImmediate(tex);
        return null;
    }

    internal static void Reset()
    {
        State = null;
        IconsReady = false;
    }
}
