/*
 * Stands in for the Android side that the runtime binds to. The constructor adds fields and
 * methods by name and JNI signature to an activity class and a gamepad class, then registers both.
 * After that, A and P give access to the fields, while calls to the two methods are recorded here.
 */
using Engine.Jni;

namespace VeyPortRuntime.Tests;

/// <summary>
/// Host classes built from the host contract's tables, registered with the engine's native interface;
/// a member can be left out to show what binding does without it.
/// </summary>
internal sealed class FakeHost
{
    internal readonly HostClass Activity = new(VeyPortAndroid.ActivityClass);
    internal readonly HostClass Pad = new(VeyPortAndroid.GamepadClass);
    /// <summary>
    /// The "a." and "p." prefixes keep apart the names that both classes have, such as sButtons and
    /// sLX.
    /// </summary>
    readonly Dictionary<string, HostField> m_fields = new();
    internal readonly List<(float Low, float High)> Rumbles = new();
    internal readonly List<string> Writes = new();
    internal string? StatsText = "812|1204|41.5||23";
    internal int StatsCalls;

    internal FakeHost(string? skip = null, bool register = true)
    {
        // A plain name in skip leaves out the activity's field, while the gamepad's needs "pad."
        // in front: "sLX" drops one, "pad.sLX" the other. "stats" and "rumble" drop the methods.
        foreach (var (name, sig) in new[]
        {
            ("sButtons", "I"), ("sLX", "F"), ("sLY", "F"), ("sCursorX", "F"), ("sCursorY", "F"), ("sWheel", "F"), ("sUi", "I"),
            ("sDataRoot", "Ljava/lang/String;"), ("sConfigDir", "Ljava/lang/String;"), ("sScreenRate", "F"), ("sWorkUs", "I"), ("sTargetFps", "I"),
        })
            if (name != skip)
                m_fields["a." + name] = Activity.AddField(name, sig);
        foreach (var (name, sig) in new[] { ("sButtons", "I"), ("sLX", "F"), ("sLY", "F"), ("sRX", "F"), ("sRY", "F"), ("sInUse", "Z"), ("sLost", "Z") })
            if ("pad." + name != skip)
                m_fields["p." + name] = Pad.AddField(name, sig);
        // StatsText is read at each call, so a test can change it, or set it to null, after
        // binding.
        if (skip != "stats")
            Activity.AddMethod("stats", "()Ljava/lang/String;", _ => { StatsCalls++; return JniValue.OfObject(StatsText); });
        if (skip != "rumble")
            Pad.AddMethod("rumble", "(FF)V", a => { Rumbles.Add((a[0].F, a[1].F)); return default; });
        // Looked up with TryGetValue because skip may have left sUi out.
        if (m_fields.TryGetValue("a.sUi", out var ui))
            ui.Int = -1;
        if (register)
        {
            JniRegistry.Register(Activity);
            JniRegistry.Register(Pad);
        }
    }

    /// <summary>
    /// Throws KeyNotFoundException for a field that was skipped.
    /// </summary>
    internal HostField A(string name) => m_fields["a." + name];
    internal HostField P(string name) => m_fields["p." + name];
}
