// A converted timeline: a short keyframed motion of an object's first child (its position and its turn
// about z), played by the sequence's animator driver. Converted templates carry it where the game had a
// timeline director: swinging lanterns, a door that opens, a platform that rises. The keys are spread
// evenly over the duration and blended smoothly between; a looping sequence starts over at its end.
// The driver runs on game time, so pausing the game holds it. A timeline's sound track is the audio
// source on the object it moves: a restart plays it from the top.
using System.Numerics;
using Engine.Audio;
using Engine.Clock;
using Engine.Objects;

/// <summary>Plays a keyframed motion of its object's first child (or of the object itself when it has none).</summary>
public sealed class TimelineSequence : Behaviour
{
    /// <summary>Seconds from the first key to the last.</summary>
    public float Duration = 1f;

    /// <summary>Local positions of the moving object, one per key; empty leaves the position alone.</summary>
    public Vector3[] Positions = Array.Empty<Vector3>();

    /// <summary>Turns about z in degrees, one per key; empty leaves the rotation alone.</summary>
    public float[] Angles = Array.Empty<float>();

    /// <summary>Whether the motion starts over at its end.</summary>
    public bool Loop;

    /// <summary>Whether the motion starts by itself when the object starts.</summary>
    public bool PlayOnStart;

    TimelineDriver? m_driver;

    /// <summary>The driver that plays the sequence.</summary>
    public TimelineDriver AnimatorDriver => m_driver ??= new TimelineDriver(this);

    /// <summary>The object the sequence moves.</summary>
    public Transform Target => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    protected override void OnStarted()
    {
        if (PlayOnStart)
            AnimatorDriver.Restart();
    }

    protected override void OnFrame() => m_driver?.Advance(Time.DeltaTime);

    /// <summary>The pose at <paramref name="t"/> seconds: position and z angle, each null when the sequence has no keys for it.</summary>
    public (Vector3? Position, float? Angle) Sample(float t)
    {
        var u = Duration <= 0 ? 1f : Math.Clamp(t / Duration, 0f, 1f);
        Vector3? p = Positions.Length == 0 ? null : Blend(Positions, u, Vector3.Lerp);
        float? a = Angles.Length == 0 ? null : Blend(Angles, u, float.Lerp);
        return (p, a);
    }

    static T Blend<T>(T[] keys, float u, Func<T, T, float, T> lerp)
    {
        if (keys.Length == 1)
            return keys[0];
        var x = u * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        var f = x - i;
        // Smooth in and out of every key.
        return lerp(keys[i], keys[i + 1], f * f * (3f - 2f * f));
    }
}

/// <summary>Plays a <see cref="TimelineSequence"/>: restart, stop, and the time reached.</summary>
public sealed class TimelineDriver
{
    readonly TimelineSequence m_sequence;

    internal TimelineDriver(TimelineSequence sequence) => m_sequence = sequence;

    /// <summary>Whether the sequence is playing.</summary>
    public bool Playing { get; private set; }

    /// <summary>Seconds played since the last restart (within the current loop).</summary>
    public float Time { get; private set; }

    /// <summary>Plays the sequence from its first key, and its sound track from the top.</summary>
    public void Restart()
    {
        Time = 0f;
        Playing = true;
        Apply();
        m_sequence.Target.SceneObject.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Stops where it is.</summary>
    public void Stop() => Playing = false;

    internal void Advance(float dt)
    {
        if (!Playing || dt <= 0)
            return;
        Time += dt;
        var d = m_sequence.Duration;
        if (Time >= d)
        {
            if (m_sequence.Loop && d > 0)
                Time %= d;
            else
            {
                Time = Math.Max(d, 0f);
                Playing = false;
            }
        }
        Apply();
    }

    void Apply()
    {
        var (p, a) = m_sequence.Sample(Time);
        var target = m_sequence.Target;
        if (p is { } pos)
            target.LocalPosition = pos;
        if (a is { } angle)
            target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
    }
}
