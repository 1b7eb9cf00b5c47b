// One frame of the game's input reads on a phone: the first read of the frame refreshes the virtual
// pad, which polls the host once through the native interface (13 field reads, the touch-UI state
// query, a field write when the state changed); then pad buttons and axes, the pointer position, the
// pointer button, the wheel and any-key. Measured against an empty frame of the same engine; both
// should allocate 0 bytes.
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Clock;
using Engine.Devices;
using Engine.Headless;
using Engine.Jni;
using Engine.Platform;

namespace Bench;

[MemoryDiagnoser]
public class InputFrameBench
{
    EngineInstance? m_engine;
    ManualClock? m_clock;
    HostField? m_touchButtons;
    int m_state = 1;

    [GlobalSetup]
    public void Setup()
    {
        var activity = new HostClass(VeyPortAndroid.ActivityClass);
        m_touchButtons = activity.AddField("sButtons", "I");
        foreach (var (name, sig) in new[]
        {
            ("sLX", "F"), ("sLY", "F"), ("sCursorX", "F"), ("sCursorY", "F"), ("sWheel", "F"), ("sUi", "I"),
            ("sDataRoot", "Ljava/lang/String;"), ("sConfigDir", "Ljava/lang/String;"), ("sScreenRate", "F"), ("sWorkUs", "I"), ("sTargetFps", "I"),
        })
            activity.AddField(name, sig);
        activity.AddMethod("stats", "()Ljava/lang/String;", _ => JniValue.OfObject("100|1000|40.0||10"));
        var pad = new HostClass(VeyPortAndroid.GamepadClass);
        foreach (var (name, sig) in new[] { ("sButtons", "I"), ("sLX", "F"), ("sLY", "F"), ("sRX", "F"), ("sRY", "F"), ("sInUse", "Z"), ("sLost", "Z") })
            pad.AddField(name, sig);
        pad.AddMethod("rumble", "(FF)V", _ => default);
        JniRegistry.Register(activity);
        JniRegistry.Register(pad);

        var temp = Path.Combine(Path.GetTempPath(), "input-bench");
        Directory.CreateDirectory(temp);
        m_clock = new ManualClock();
        m_engine = EngineInstance.Create(new EngineOptions
        {
            Backend = new HeadlessBackend(new DisplayInfo(2400, 1080, 60f)),
            Clock = m_clock,
            Platform = RuntimePlatform.Android,
            Folders = new PlatformFolders { PersistentData = temp, PackagedData = temp, TemporaryCache = temp, Data = temp, ApplicationData = temp },
        });
        m_engine.Start();
        VeyPortAndroid.Init();
        // The state alternates between in play and in a menu, so every frame writes it back to the host.
        VeyPortTouchUi.State = () => m_state;
        for (var i = 0; i < 10; i++)
            InputFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_engine?.Dispose();
        JniRegistry.Unregister(VeyPortAndroid.ActivityClass);
        JniRegistry.Unregister(VeyPortAndroid.GamepadClass);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        m_clock!.Advance(m_clock.FrameSeconds);
        m_engine!.Step();
    }

    [Benchmark]
    public float InputFrame()
    {
        m_clock!.Advance(m_clock.FrameSeconds);
        m_engine!.Step();
        m_state ^= 5;
        m_touchButtons!.Int ^= 1 << VeyPortVirtualPad.ButtonA;
        var sum = 0f;
        if (VeyPortVirtualPad.GetButton(VeyPortVirtualPad.ButtonA))
            sum += 1;
        sum += VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.LeftStickX) + VeyPortVirtualPad.GetAxis(VeyPortVirtualPad.DpadY);
        VeyPortVirtualPad.TryGetButton(VeyPortVirtualPad.Start, out var start);
        var mouse = VeyPortPointer.MousePosition;
        if (VeyPortPointer.GetKey(KeyCode.Mouse0) || start)
            sum += 1;
        if (VeyPortPointer.AnyKey)
            sum += 1;
        return sum + mouse.X + VeyPortPointer.GetAxis("Mouse ScrollWheel") + Vector2.Zero.X;
    }
}
