using Engine.Graphics;
using Engine.Objects;

namespace Engine.Ui;

/// <summary>Runs the GUI pass at the end of each frame.</summary>
internal static class GuiRunner
{
    internal static void Reset() { }

    internal static void RunPass(DrawList list)
    {
        if (!BehaviourRunner.HasGui)
            return;
        BehaviourRunner.RunGui();
    }
}
