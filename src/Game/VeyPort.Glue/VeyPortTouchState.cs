// The glue between the hosted game and the port runtime's touch UI: tells the runtime what the game's
// UI is doing (the touch-UI state, which the runtime forwards to the phone's host so it shows the
// matching touch controls) and that prompts may carry icon markup.
//
// Touch-UI state bits computed here:
//   0  in play (a level is running)
//   1  in a menu (paused)
//   8  show the stick            9  show jump
//  10  show dash (hero has it)  11  show pause
//  12  show OK (menus)          13  show back (menus)
// While a level loads no controls are shown and the state counts as a menu.
//
// NOTE: the runtime's touch-UI class is looked up by name among the loaded assemblies, so the glue
// loads and installs whether or not the runtime it lands in has one; without it there is nothing to
// tell and Install only logs that.
using System.Reflection;
using Engine.Log;
using Game;

/// <summary>The glue's entry point, invoked once by the runtime after the game's code has loaded.</summary>
public static class VeyPortTouchState
{
    /// <summary>Name of the runtime's touch-UI class.</summary>
    public const string TouchUiType = "VeyPortTouchUi";

    /// <summary>Whether the hooks were set by the last <see cref="Install"/>.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Sets the runtime's touch-UI state query, then marks icons as ready.</summary>
    public static void Install()
    {
        Installed = false;
        var ui = FindType(TouchUiType);
        if (ui is null)
        {
            EngineLog.Info("[Glue] no touch UI in this runtime; prompts stay plain text");
            return;
        }
        var state = ui.GetField("State", BindingFlags.Public | BindingFlags.Static)
                    ?? throw new MissingFieldException(TouchUiType, "State");
        var ready = ui.GetField("IconsReady", BindingFlags.Public | BindingFlags.Static)
                    ?? throw new MissingFieldException(TouchUiType, "IconsReady");
        var query = typeof(VeyPortTouchState).GetMethod(nameof(Query), BindingFlags.Public | BindingFlags.Static)!;
        // The query must be in place before icons are declared ready: prompts call it unguarded.
        state.SetValue(null, Delegate.CreateDelegate(state.FieldType, query));
        ready.SetValue(null, true);
        Installed = true;
    }

    /// <summary>The touch-UI state now (see the bits above).</summary>
    public static int Query()
    {
        var machine = GameStateMachine.Instance;
        var playing = machine is not null && !machine.IsDestroyed && machine.CurrentState == GameState.Playing;
        if (!playing)
        {
            var paused = machine is not null && !machine.IsDestroyed && machine.CurrentState == GameState.Paused;
            return paused ? (1 << 1) | (1 << 12) | (1 << 13) : 1 << 1;
        }
        var bits = (1 << 0) | (1 << 8) | (1 << 9) | (1 << 11);
        var hero = Characters.Vemi;
        if (hero is not null && !hero.IsDestroyed && hero.PlayerAbilities.Dash)
            bits |= 1 << 10;
        return bits;
    }

    static Type? FindType(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(name, false);
            if (t is not null)
                return t;
        }
        return null;
    }
}
