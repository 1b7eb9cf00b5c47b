// The emulated phone's own happenings during play, on a hidden scene object kept across scene loads:
// once a second it looks at this machine's memory pressure and passes a low-memory warning on, as the
// phone's system would; and it gives a person keys that make the phone do what phones do by
// themselves:
//
//   F5  the display's refresh rate steps through 60, 90, 120 and 144 Hz
//   F6  a low-memory warning
//   F7  the phone turns to portrait, or back to landscape
//   F8  a slow phone: 40 ms more work every frame, or back to full speed
//
// No allocation per frame: the memory figures are read into one buffer, once a second.
using Engine.Clock;
using Engine.Devices;
using Engine.Objects;

namespace VeyPort.Host.Android;

/// <summary>The phone's own happenings: memory pressure and the keys that stand in for the rest.</summary>
[RunOrder(-10001)]
internal sealed class PhoneWatch : Behaviour
{
    /// <summary>Name of the hidden scene object.</summary>
    internal const string ObjectName = "VeyPort phone watch";

    /// <summary>The slow phone's extra work a frame when its key switches it on, in milliseconds.</summary>
    internal const double SlowKeyMs = 40;

    MemoryPressure? m_memory;
    float m_nextLook;

    /// <summary>Starts watching (once).</summary>
    internal static PhoneWatch Start()
    {
        var existing = EngineObject.FindFirst<PhoneWatch>();
        if (existing is not null)
            return existing;
        var holder = new SceneObject(ObjectName) { HideFlags = HideFlags.HideAndDontSave };
        EngineObject.KeepAcrossLoads(holder);
        return holder.AddComponent<PhoneWatch>();
    }

    protected override void OnCreated() => m_memory = new MemoryPressure();

    protected override void OnDestroyed() => m_memory?.Dispose();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.F5))
            PhoneEvents.RefreshRate(PhoneEvents.NextRate());
        if (Input.GetKeyDown(KeyCode.F6))
            PhoneEvents.LowMemory("asked for");
        if (Input.GetKeyDown(KeyCode.F7))
            PhoneEvents.Rotate(!PhoneEvents.Portrait);
        if (Input.GetKeyDown(KeyCode.F8))
            PhoneEvents.Slow(SlowPhone.ExtraMs > 0 ? 0 : SlowKeyMs);

        var now = Time.UnscaledTime;
        if (now < m_nextLook || m_memory is null)
            return;
        m_nextLook = now + 1f;
        if (m_memory.Check(Time.RealtimeSinceStartupDouble))
            PhoneEvents.LowMemory(Reason(m_memory));
    }

    static string Reason(MemoryPressure m) =>
        m.Pressure >= MemoryPressure.PressureLimit
            ? "memory pressure " + m.Pressure.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "% of the last 10 s"
            : (m.Available * 100).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "% of memory available";
}
