// The glue between the hosted game and the port runtime's touch UI: tells the runtime what the game's
// UI is doing (the touch-UI state, which the runtime forwards to the phone's host so it shows the
// matching touch controls) and that prompts may carry icon markup. Installed once the game's code has
// loaded and before its first scene, it also names the game's physics layers (player 9, platform 19),
// which the game's scenes and code ask for by name from their first frame.
//
// Touch-UI state bits computed here, in the host's numbering:
//   0  in play (a level is running)
//   1  in a menu (paused, the title and its menus, or a scene loading)
//   8  show the stick            9  show jump
//  10  show dash (hero has it)  11  show pause
//  12  show OK (menus)          13  show back (menus)
// In the pause menu and the title's menus the host adds its D-pad and cursor to OK and back. While a level loads no
// controls are shown and the state counts as a menu.
using Engine.Physics;
using Game;

/// <summary>The glue's entry point, invoked once by the runtime after the game's code has loaded.</summary>
public static class VeyPortTouchState
{
    /// <summary>In play.</summary>
    public const int InPlay = 1 << 0;
    /// <summary>In a menu.</summary>
    public const int InMenu = 1 << 1;
    /// <summary>Show the stick.</summary>
    public const int ShowStick = 1 << 8;
    /// <summary>Show the jump button.</summary>
    public const int ShowJump = 1 << 9;
    /// <summary>Show the dash button.</summary>
    public const int ShowDash = 1 << 10;
    /// <summary>Show the pause button.</summary>
    public const int ShowPause = 1 << 11;
    /// <summary>Show the OK button.</summary>
    public const int ShowOk = 1 << 12;
    /// <summary>Show the back button.</summary>
    public const int ShowBack = 1 << 13;

    /// <summary>The game's physics layer "player" (the hero).</summary>
    public const int PlayerLayer = 9;
    /// <summary>The game's physics layer "platform" (its solid pieces).</summary>
    public const int PlatformLayer = 19;

    /// <summary>Whether the hooks were set by the last <see cref="Install"/>.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Names the game's physics layers; sets the runtime's touch-UI state query, then marks icons as ready.</summary>
    public static void Install()
    {
        // NOTE: engine calls only: the glue is built against the game's main assembly but must not
        // need more of it than the touch-UI state reads.
        PhysicsSettings.SetLayerName(PlayerLayer, "player");
        PhysicsSettings.SetLayerName(PlatformLayer, "platform");
        // The query must be in place before icons are declared ready: prompts call it unguarded.
        VeyPortTouchUi.State = Query;
        VeyPortTouchUi.IconsReady = true;
        Installed = true;
    }

    /// <summary>The touch-UI state now (see the bits above).</summary>
    public static int Query()
    {
        var machine = GameStateMachine.Instance;
        var state = machine is not null && !machine.IsDestroyed ? machine.CurrentState : GameState.Boot;
        switch (state)
        {
            case GameState.Playing:
                var bits = InPlay | ShowStick | ShowJump | ShowPause;
                var hero = Characters.Vemi;
                if (hero is not null && !hero.IsDestroyed && hero.PlayerAbilities.Dash)
                    bits |= ShowDash;
                return bits;
            case GameState.Paused:
            case GameState.Menu:
                return InMenu | ShowOk | ShowBack;
            default:
                return InMenu;
        }
    }
}
