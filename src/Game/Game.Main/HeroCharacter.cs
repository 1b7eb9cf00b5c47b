// The player character: runs, jumps and dashes through the level's platforms.
//
// Movement is plain box physics against the live platforms (BoxMover), advanced once per frame with a
// clamped time step. Abilities gate the double jump, the dash and the glide; the dash spends energy,
// which refills while the hero stands on the ground. Falling out of the level puts the hero back at
// the spot the level started it on.
//
// The hero logs each jump and each whole 5 units of the level it walks past, and vibrates the
// controller on a hard landing and on a dash.
using System.Globalization;
using System.Numerics;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>The hero.</summary>
public sealed class HeroCharacter : Behaviour
{
    /// <summary>Half the size of the hero's body box.</summary>
    public static readonly Vector2 HalfSize = new(0.3f, 0.45f);

    public float RunSpeed = 6f;
    public float Acceleration = 40f;
    public float Gravity = 30f;
    public float JumpSpeed = 12f;
    public float DoubleJumpSpeed = 10f;
    public float DashSpeed = 16f;
    public float DashSeconds = 0.18f;
    public float DashCost = 1f;
    public float GlideFallSpeed = 2.5f;
    public float MaxFallSpeed = 20f;
    /// <summary>Below this height the hero has fallen out of the level.</summary>
    public float KillY = -20f;
    /// <summary>A landing at least this fast (units a second, downwards) shakes the controller.</summary>
    public float HardLandingSpeed = 14f;

    /// <summary>Walked positions are logged at each multiple of this.</summary>
    public const float WalkMark = 5f;

    /// <summary>What the hero can do.</summary>
    public PlayerAbilities PlayerAbilities = new();
    /// <summary>The hero's energy.</summary>
    public Energy Energy = new();

    readonly List<Solid> m_solids = new();
    readonly Cooldown m_dashCooldown = new(0.35f);
    Vector2 m_velocity;
    Vector3 m_spawn;
    float m_dashLeft;
    float m_sinceGround = 10f;
    bool m_doubleJumpUsed;
    int m_facing = 1;
    int m_mark;            // the multiple of WalkMark at or left of the hero, as last logged

    /// <summary>Velocity in units a second.</summary>
    public Vector2 Velocity => m_velocity;
    /// <summary>Whether the hero stood on something after the last step.</summary>
    public bool Grounded { get; private set; }
    /// <summary>Whether a dash is under way.</summary>
    public bool Dashing => m_dashLeft > 0;
    /// <summary>1 facing right, -1 facing left.</summary>
    public int Facing => m_facing;
    /// <summary>Times the hero fell out of the level.</summary>
    public int Falls { get; private set; }

    /// <summary>The hero's body box in the world.</summary>
    public Box Body
    {
        get
        {
            var p = Transform.Position;
            return new Box(new Vector2(p.X, p.Y), HalfSize);
        }
    }

    /// <summary>Jumps made (a double jump counts too).</summary>
    public int Jumps { get; private set; }

    protected override void OnCreated()
    {
        m_spawn = Transform.Position;
        m_mark = MarkOf(m_spawn.X);
    }

    protected override void OnEnabled() => Characters.Vemi = this;

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Characters.Vemi, this))
            Characters.Vemi = null;
    }

    protected override void OnFrame()
    {
        // The controls are read even while the game clock stands still (paused), so that a button
        // held through the pause menu doesn't count as pressed again when play resumes.
        var move = GameControls.Horizontal();
        var jumpPressed = GameControls.JumpPressed();
        var jumpHeld = GameControls.JumpHeld();
        var dashPressed = GameControls.DashPressed();
        var dt = Math.Min(Time.DeltaTime, 0.05f);
        if (dt <= 0)
            return;
        Step(dt, move, jumpPressed, jumpHeld, dashPressed);
    }

    /// <summary>Advances the hero by <paramref name="dt"/> seconds with the given controls.</summary>
    public void Step(float dt, float move, bool jumpPressed, bool jumpHeld, bool dashPressed)
    {
        Platform.CollectSolids(m_solids);
        m_dashCooldown.Tick(dt);
        move = Math.Clamp(move, -1f, 1f);
        if (move > 0.1f) m_facing = 1;
        else if (move < -0.1f) m_facing = -1;

        if (dashPressed && PlayerAbilities.Dash && m_dashLeft <= 0 && m_dashCooldown.Ready && Energy.TrySpend(DashCost))
        {
            m_dashCooldown.TryUse();
            m_dashLeft = DashSeconds;
            GameControls.Vibrate(new Vector2(0.2f, 0.6f), DashSeconds);
        }

        if (m_dashLeft > 0)
        {
            m_dashLeft -= dt;
            m_velocity = new Vector2(m_facing * DashSpeed, 0);
        }
        else
        {
            m_velocity.X = Approach.Toward(m_velocity.X, move * RunSpeed, Acceleration * dt);
            if (jumpPressed)
            {
                // A little grace after leaving a ledge still counts as a jump from the ground.
                if (Grounded || m_sinceGround < 0.1f)
                {
                    m_velocity.Y = JumpSpeed;
                    m_sinceGround = 10f;
                    Jumped();
                }
                else if (PlayerAbilities.DoubleJump && !m_doubleJumpUsed)
                {
                    m_velocity.Y = DoubleJumpSpeed;
                    m_doubleJumpUsed = true;
                    Jumped();
                }
            }
            m_velocity.Y -= Gravity * dt;
            var floor = PlayerAbilities.Glide && jumpHeld && m_velocity.Y < 0 ? GlideFallSpeed : MaxFallSpeed;
            m_velocity.Y = Math.Max(m_velocity.Y, -floor);
        }

        var body = Body;
        var fall = -m_velocity.Y;
        var contact = BoxMover.Move(ref body, m_velocity * dt, m_solids);
        if ((contact & Contact.Below) != 0 && fall >= HardLandingSpeed)
            GameControls.Vibrate(new Vector2(0.7f, 0.3f), 0.15f);
        if ((contact & (Contact.Below | Contact.Above)) != 0)
            m_velocity.Y = 0;
        if ((contact & (Contact.Left | Contact.Right)) != 0)
        {
            m_velocity.X = 0;
            m_dashLeft = 0;
        }
        Grounded = BoxMover.IsGrounded(body, m_solids);
        if (Grounded)
        {
            m_sinceGround = 0;
            m_doubleJumpUsed = false;
            Energy.Refill(dt);
        }
        else
            m_sinceGround += dt;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(body.Center, z);

        if (body.Center.Y < KillY)
        {
            Falls++;
            Transform.Position = m_spawn;
            m_velocity = Vector2.Zero;
            m_dashLeft = 0;
            m_mark = MarkOf(m_spawn.X);
            return;
        }
        Walked(body.Center.X);
    }

    void Jumped()
    {
        Jumps++;
        EngineLog.Info("[GAME] hero jumped at x=" + Transform.Position.X.ToString("0.00", CultureInfo.InvariantCulture));
    }

    // Logs each multiple of WalkMark the hero has passed since the last step, in either direction.
    void Walked(float x)
    {
        var mark = MarkOf(x);
        while (mark > m_mark)
        {
            m_mark++;
            Log(m_mark);
        }
        while (mark < m_mark)
        {
            Log(m_mark);
            m_mark--;
        }

        static void Log(int m) =>
            EngineLog.Info("[GAME] hero walked to x=" + (m * WalkMark).ToString("0", CultureInfo.InvariantCulture));
    }

    static int MarkOf(float x) => (int)MathF.Floor(x / WalkMark);
}
