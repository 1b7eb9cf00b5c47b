// The touch controls as a phone port lays them out over the game: a stick (or, in menus, a D-pad) at
// the lower left, four action buttons at the lower right, a pause button at the top right, OK and
// back buttons in menus, and an on-screen cursor for menus. Fingers (and the mouse, as one more
// pointer) claim the control they land on and keep it until lifted; the result is the activity's
// button word, stick and cursor.
//
// Which controls show follows the touch-UI state the runtime sends (sUi): bit 0 or 2 means in play;
// bits 8..16 pick controls (8 stick, 9 jump, 10 dash, 11 pause, 12 OK, 13 back, 14 button B,
// 15 button Y, 16 D-pad). Before any state has been sent (-1) the play set shows.
//
// Positions are render pixels with the origin at the bottom-left, as the engine's input reports them.
// No allocation per frame.
using System.Numerics;
using Engine.Devices;

namespace VeyPort.Host.Android;

/// <summary>A touch control.</summary>
internal enum Control
{
    None,
    Stick,
    A,
    X,
    B,
    Y,
    Pause,
    Ok,
    Back,
    Dpad,
    Cursor,
}

/// <summary>Which controls show.</summary>
[Flags]
internal enum Shown
{
    None = 0,
    Stick = 1,
    A = 2,
    X = 4,
    B = 8,
    Y = 16,
    Pause = 32,
    Ok = 64,
    Back = 128,
    Dpad = 256,
    Cursor = 512,
    PlaySet = Stick | A | X | B | Y | Pause,
}

/// <summary>The touch controls' layout and state.</summary>
internal sealed class TouchControls
{
    internal const int MouseBit = 1 << 24;
    const int Slots = InputState.TouchSlots + 1;
    internal const int MouseId = int.MinValue;

    // Pad bit of each button control (the virtual pad's numbering).
    internal const int BitA = 0, BitX = 1, BitY = 2, BitB = 3, BitStart = 11;
    internal const int BitUp = 16, BitDown = 17, BitLeft = 18, BitRight = 19;

    readonly int[] m_ids = new int[Slots];
    readonly Control[] m_controls = new Control[Slots];
    readonly bool[] m_seen = new bool[Slots];
    readonly Vector2[] m_positions = new Vector2[Slots];

    float m_w = 1, m_h = 1;

    /// <summary>The controls that show.</summary>
    internal Shown Visible { get; private set; } = Shown.PlaySet;

    /// <summary>Whether the last state said the player is in play.</summary>
    internal bool InPlay { get; private set; } = true;

    /// <summary>The activity's button word.</summary>
    internal int Buttons { get; private set; }

    /// <summary>The stick, each axis -1..1, no longer than 1.</summary>
    internal Vector2 Stick { get; private set; }

    /// <summary>The cursor as fractions of the screen (origin bottom-left).</summary>
    internal Vector2 Cursor { get; private set; } = new(0.5f, 0.5f);

    /// <summary>Where the finger on the stick is now, or null.</summary>
    internal Vector2? StickFinger { get; private set; }

    /// <summary>Whether a pointer touched or clicked a control or the screen this frame.</summary>
    internal bool TouchedThisFrame { get; private set; }

    internal TouchControls()
    {
        for (var i = 0; i < Slots; i++)
            m_ids[i] = -1;
    }

    /// <summary>The controls for a touch-UI state.</summary>
    internal static Shown ForUi(int ui, out bool inPlay)
    {
        if (ui == -1)
        {
            inPlay = true;
            return Shown.PlaySet;
        }
        inPlay = (ui & 5) != 0;
        var s = Shown.None;
        if ((ui & (1 << 8)) != 0) s |= Shown.Stick;
        if ((ui & (1 << 9)) != 0) s |= Shown.A;
        if ((ui & (1 << 10)) != 0) s |= Shown.X;
        if ((ui & (1 << 11)) != 0) s |= Shown.Pause;
        if ((ui & (1 << 12)) != 0) s |= Shown.Ok;
        if ((ui & (1 << 13)) != 0) s |= Shown.Back;
        if ((ui & (1 << 14)) != 0) s |= Shown.B;
        if ((ui & (1 << 15)) != 0) s |= Shown.Y;
        if ((ui & (1 << 16)) != 0) s |= Shown.Dpad;
        if (!inPlay)
        {
            s |= Shown.Cursor;
            // Menus are walked with the D-pad wherever OK or back show.
            if ((s & (Shown.Ok | Shown.Back)) != 0)
                s |= Shown.Dpad;
        }
        return s;
    }

    // --- Layout (render pixels, origin bottom-left) --------------------------------------------

    float U => MathF.Min(m_w, m_h);
    internal Vector2 StickCentre => new(0.30f * U, 0.32f * U);
    internal float StickRadius => 0.20f * U;
    internal Vector2 DpadCentre => StickCentre;
    internal float DpadArm => 0.13f * U;
    internal float ButtonRadius => 0.075f * U;
    internal float PauseRadius => 0.05f * U;
    Vector2 Cluster => new(m_w - 0.30f * U, 0.32f * U);

    /// <summary>The centre of a round control.</summary>
    internal Vector2 Centre(Control c)
    {
        var d = 0.14f * U;
        var k = Cluster;
        return c switch
        {
            Control.A => k + new Vector2(0, -d),
            Control.B => k + new Vector2(d, 0),
            Control.X => k + new Vector2(-d, 0),
            Control.Y => k + new Vector2(0, d),
            Control.Pause => new Vector2(m_w - 0.08f * U, m_h - 0.08f * U),
            // In menus OK and back take the thumb's places; in play (where only the fallback state
            // shows them) they sit above the action buttons.
            Control.Ok => InPlay ? k + new Vector2(d, 2.4f * d) : k + new Vector2(0, -d),
            Control.Back => InPlay ? k + new Vector2(-d, 2.4f * d) : k + new Vector2(d, 0),
            Control.Stick => StickCentre,
            Control.Dpad => DpadCentre,
            _ => Vector2.Zero,
        };
    }

    /// <summary>The radius of a round control.</summary>
    internal float Radius(Control c) => c switch
    {
        Control.Pause => PauseRadius,
        Control.Stick => StickRadius,
        Control.Dpad => DpadArm * 1.5f,
        _ => ButtonRadius,
    };

    /// <summary>Whether a control shows now.</summary>
    internal bool Shows(Control c) => c switch
    {
        Control.Stick => (Visible & Shown.Stick) != 0,
        Control.A => (Visible & Shown.A) != 0,
        Control.X => (Visible & Shown.X) != 0,
        Control.B => (Visible & Shown.B) != 0,
        Control.Y => (Visible & Shown.Y) != 0,
        Control.Pause => (Visible & Shown.Pause) != 0,
        Control.Ok => (Visible & Shown.Ok) != 0,
        Control.Back => (Visible & Shown.Back) != 0,
        // The stick wins the lower left when both would show.
        Control.Dpad => (Visible & Shown.Dpad) != 0 && (Visible & Shown.Stick) == 0,
        Control.Cursor => (Visible & Shown.Cursor) != 0,
        _ => false,
    };

    /// <summary>Whether a control is held by some pointer now.</summary>
    internal bool Held(Control c)
    {
        for (var i = 0; i < Slots; i++)
            if (m_ids[i] != -1 && m_controls[i] == c)
                return true;
        return false;
    }

    /// <summary>The control a pointer landing at <paramref name="p"/> takes.</summary>
    internal Control HitTest(Vector2 p)
    {
        // Buttons first (nearest within reach), then the stick's or D-pad's generous zone.
        var best = Control.None;
        var bestDist = float.MaxValue;
        for (var c = Control.A; c <= Control.Back; c++)
        {
            if (!Shows(c))
                continue;
            var reach = Radius(c) * 1.25f;
            var d = Vector2.Distance(p, Centre(c));
            if (d <= reach && d < bestDist)
            {
                best = c;
                bestDist = d;
            }
        }
        if (best != Control.None)
            return best;
        if (Shows(Control.Stick) && (Vector2.Distance(p, StickCentre) <= StickRadius * 1.6f || (p.X < m_w * 0.4f && p.Y < m_h * 0.65f)))
            return Control.Stick;
        if (Shows(Control.Dpad) && Vector2.Distance(p, DpadCentre) <= DpadArm * 2.2f)
            return Control.Dpad;
        return Control.Cursor;
    }

    // --- Frame update --------------------------------------------------------------------------

    /// <summary>Sets the screen size and the touch-UI state for this frame; controls that hide are released.</summary>
    internal void Begin(int width, int height, int ui)
    {
        m_w = Math.Max(1, width);
        m_h = Math.Max(1, height);
        Visible = ForUi(ui, out var inPlay);
        InPlay = inPlay;
        for (var i = 0; i < Slots; i++)
        {
            m_seen[i] = false;
            if (m_ids[i] != -1 && m_controls[i] != Control.Cursor && !Shows(m_controls[i]))
                m_controls[i] = Control.None;
        }
        TouchedThisFrame = false;
    }

    /// <summary>
    /// One pointer this frame: a finger (its id) or the mouse (<see cref="MouseId"/>), at a position,
    /// down or lifted (<paramref name="ended"/>).
    /// </summary>
    internal void Pointer(int id, Vector2 at, bool ended)
    {
        var slot = Find(id);
        if (slot < 0)
        {
            if (ended)
                return;
            slot = Free();
            if (slot < 0)
                return;
            m_ids[slot] = id;
            m_controls[slot] = HitTest(at);
            // Outside menus a stray finger moves nothing; the mouse always drives the cursor.
            if (m_controls[slot] == Control.Cursor && !Shows(Control.Cursor) && id != MouseId)
                m_controls[slot] = Control.None;
            TouchedThisFrame = true;
        }
        m_seen[slot] = true;
        m_positions[slot] = at;
        if (ended)
        {
            m_ids[slot] = -1;
            m_controls[slot] = Control.None;
        }
    }

    /// <summary>Moves the cursor without pressing (a mouse moved with no button held).</summary>
    internal void Hover(Vector2 at) => Cursor = Fraction(at);

    /// <summary>Releases pointers not reported this frame, then computes the button word, stick and cursor.</summary>
    internal void End()
    {
        var buttons = 0;
        var stick = Vector2.Zero;
        Vector2? finger = null;
        for (var i = 0; i < Slots; i++)
        {
            if (m_ids[i] == -1)
                continue;
            if (!m_seen[i])
            {
                m_ids[i] = -1;
                m_controls[i] = Control.None;
                continue;
            }
            var p = m_positions[i];
            switch (m_controls[i])
            {
                case Control.A: buttons |= 1 << BitA; break;
                case Control.X: buttons |= 1 << BitX; break;
                case Control.B: buttons |= 1 << BitB; break;
                case Control.Y: buttons |= 1 << BitY; break;
                case Control.Pause: buttons |= 1 << BitStart; break;
                case Control.Ok: buttons |= 1 << BitA; break;
                case Control.Back: buttons |= 1 << BitB; break;
                case Control.Stick:
                    var v = (p - StickCentre) / StickRadius;
                    if (v.LengthSquared() > 1)
                        v = Vector2.Normalize(v);
                    stick = v;
                    finger = p;
                    break;
                case Control.Dpad:
                    buttons |= DpadBits(p - DpadCentre);
                    break;
                case Control.Cursor:
                    Cursor = Fraction(p);
                    buttons |= MouseBit;
                    break;
            }
        }
        Buttons = buttons;
        Stick = stick;
        StickFinger = finger;
    }

    int DpadBits(Vector2 d)
    {
        var dead = DpadArm * 0.3f;
        if (d.Length() < dead)
            return 0;
        // Eight ways: a direction counts when it is within 67.5 degrees of the finger's.
        var bits = 0;
        var n = Vector2.Normalize(d);
        if (n.Y > 0.38f) bits |= 1 << BitUp;
        if (n.Y < -0.38f) bits |= 1 << BitDown;
        if (n.X < -0.38f) bits |= 1 << BitLeft;
        if (n.X > 0.38f) bits |= 1 << BitRight;
        return bits;
    }

    Vector2 Fraction(Vector2 p) => new(Math.Clamp(p.X / m_w, 0f, 1f), Math.Clamp(p.Y / m_h, 0f, 1f));

    int Find(int id)
    {
        for (var i = 0; i < Slots; i++)
            if (m_ids[i] == id)
                return i;
        return -1;
    }

    int Free()
    {
        for (var i = 0; i < Slots; i++)
            if (m_ids[i] == -1)
                return i;
        return -1;
    }
}
