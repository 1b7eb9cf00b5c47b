// Reads the player's controller settings before the first scene: the vibration switch of controls.ini.
using Engine.Platform;

/// <summary>Controller settings applied at start.</summary>
public static class VeyPortControllerHooks
{
    /// <summary>Sets the virtual pad's vibration switch from controls.ini ("vibration", default on).</summary>
    [StartUp(StartUpStage.BeforeFirstScene)]
    public static void Init()
    {
        VeyPortVirtualPad.VibrationEnabled = VeyPortSettings.Load("controls.ini").GetOn("vibration", true);
    }
}
