// The smoke test's run-time-loaded behaviour. It lives in an assembly of its own, which the app never
// references: the smoke test loads it from bytes and makes it from a bundle's template, so each line
// it logs proves one link of run-time code loading: stored values arrived from the bundle (creation
// line), per-frame calls reach loaded code and a generic method over a type argument runs (PASS line).
//
// Relies on: the engine's behaviours, transforms, clock and log. Left out: everything else; it is
// deliberately tiny, so a failure points at the loading and never at the behaviour.
using System.Numerics;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;

/// <summary>Spins its scene object about z and reports that it was loaded and runs.</summary>
public sealed class HotSpinner : Behaviour
{
    /// <summary>The frame on which the generic test runs and PASS is logged.</summary>
    public const int PassFrame = 30;

    /// <summary>Spin speed in degrees per second; the bundle's template stores 42.</summary>
    public int Speed = 1;

    /// <summary>The bundle's template stores "from-bundle".</summary>
    public string Label = "default";

    // Frames run so far; not stored with content.
    int m_frames;

    /// <summary>A generic class over one type parameter, so the test reaches generic code that was loaded at run time.</summary>
    public static class Generic<T>
    {
        /// <summary>Gives <paramref name="v"/> back unchanged.</summary>
        public static T Echo(T v) => v;
    }

    protected override void OnCreated() =>
        EngineLog.Info("[XENO] HotSpinner.Awake: Speed=" + Speed + " Label=" + Label + " (expected 42 / from-bundle)");

    protected override void OnFrame()
    {
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Time.DeltaTime * Speed * (MathF.PI / 180f));
        m_frames++;
        if (m_frames == PassFrame)
            EngineLog.Info("[XENO] HotSpinner.Update ran " + PassFrame + " frames; generic test " + Generic<string>.Echo("ok") + "; PASS");
    }
}
