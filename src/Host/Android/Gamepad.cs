// The host controller class "com/veyport/android/Gamepad": the gamepad (a real one, or the keyboard
// playing one) as the phone side publishes it, and the rumble method the runtime calls.
using Engine.Clock;
using Engine.Jni;

namespace VeyPort.Host.Android;

/// <summary>The emulated Android controller's static members.</summary>
internal static class Gamepad
{
    internal const string ClassName = "com/veyport/android/Gamepad";

    /// <summary>How long one rumble request shakes the overlay's controller icon, in seconds.</summary>
    internal const float RumbleSeconds = 0.4f;

    internal static readonly HostClass Class = new(ClassName);

    /// <summary>Gamepad button word, numbered as the activity's.</summary>
    internal static readonly HostField Buttons = Class.AddField("sButtons", "I");
    internal static readonly HostField LX = Class.AddField("sLX", "F");
    internal static readonly HostField LY = Class.AddField("sLY", "F");
    internal static readonly HostField RX = Class.AddField("sRX", "F");
    internal static readonly HostField RY = Class.AddField("sRY", "F");
    /// <summary>A gamepad is the player's current controller.</summary>
    internal static readonly HostField InUse = Class.AddField("sInUse", "Z");
    /// <summary>A gamepad in use has been disconnected.</summary>
    internal static readonly HostField Lost = Class.AddField("sLost", "Z");

    static Gamepad()
    {
        Class.AddMethod("rumble", "(FF)V", args =>
        {
            Rumble(args[0].F, args[1].F);
            return default;
        });
    }

    /// <summary>The strongest motor of the last rumble request, 0..1.</summary>
    internal static float RumbleStrength { get; private set; }

    /// <summary>Real time until which the last rumble lasts.</summary>
    internal static double RumbleUntil { get; private set; }

    /// <summary>Rumble requests received.</summary>
    internal static int RumbleCount { get; private set; }

    /// <summary>Low and high motor values of the last request.</summary>
    internal static (float Low, float High) LastRumble { get; private set; }

    /// <summary>How strongly the controller icon shakes now, 0..1.</summary>
    internal static float ShakeNow
    {
        get
        {
            var left = RumbleUntil - Time.RealtimeSinceStartupDouble;
            return left <= 0 ? 0f : RumbleStrength * (float)Math.Min(1.0, left / RumbleSeconds * 2);
        }
    }

    internal static void Rumble(float low, float high)
    {
        low = Math.Clamp(low, 0f, 1f);
        high = Math.Clamp(high, 0f, 1f);
        LastRumble = (low, high);
        RumbleCount++;
        RumbleStrength = Math.Max(low, high);
        // A request with both motors at 0 stops the shaking.
        RumbleUntil = RumbleStrength > 0 ? Time.RealtimeSinceStartupDouble + RumbleSeconds : 0;
    }

    internal static void Clear()
    {
        Buttons.Int = 0;
        LX.Float = LY.Float = RX.Float = RY.Float = 0;
        InUse.Bool = Lost.Bool = false;
        RumbleStrength = 0;
        RumbleUntil = 0;
        RumbleCount = 0;
        LastRumble = (0, 0);
    }
}
