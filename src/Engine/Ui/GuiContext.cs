// The GUI pass's context: what the pass that runs now hands to the GUI calls. GuiRunner owns it and is
// the only writer; Gui, GuiLayout and GuiEvent read it.
using Engine.Graphics;

namespace Engine.Ui;

internal sealed class GuiContext
{
    /// <summary>The frame's draw list while the pass runs, else null.</summary>
    internal DrawList? List;

    /// <summary>Whether a behaviour's GUI callback may run GUI calls now.</summary>
    internal bool InPass;

    /// <summary>The running behaviour's layout cache; null when its automatic layout is off.</summary>
    internal LayoutCache? Layout;

    /// <summary>The one event object, reused for every event of every frame.</summary>
    internal readonly GuiEvent Event = new();
}
