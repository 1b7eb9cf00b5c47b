// The player character, Vey: runs, jumps, climbs vine walls, dashes and glides through the level.
//
// Movement is plain box physics against the live platforms (BoxMover), advanced in fixed steps of
// 1/120 s that together keep up with the game clock (a slow frame takes more steps, up to a quarter of
// a second's worth), so where the hero gets to depends on the time played and the controls, not on
// how fast the frames came. Abilities gate the double jump, the dash and the glide; the dash and the glide
// spend energy, which refills while the hero stands on the ground. Climbing needs no ability: a vine
// wall (a climbable platform) holds the hero while he pushes into it or up, and a jump kicks him off.
//
// Life and death: a hit (an enemy) costs one of three lives, knocks the hero back and shakes the
// controller; hazards, falling out of the level and the last life lost kill him. A death sets the
// event mark "Vey died" that the runtime's death-window log watches; a moment later the hero is put
// back at the last checkpoint reached (or the level's start) with the mark "checkpoint restored".
//
// The hero logs each jump, each death and restore, and each whole 5 units of the level he walks past.
// He stands on the game's "player" physics layer.
using System.Globalization;
using System.Numerics;
using Engine.Clock;
using Engine.Log;
using Engine.Objects;
using Game.Common;

namespace Game;

/// <summary>What the hero is doing, for his animation.</summary>
public enum HeroPose
{
    Idle,
    Run,
    Jump,
    Fall,
    Climb,
    Dash,
    Glide,
    Hurt,
    Dead,
}

/// <summary>The hero.</summary>
public sealed class HeroCharacter : Behaviour
{
    /// <summary>Half the size of the hero's body box.</summary>
    public static readonly Vector2 HalfSize = new(0.3f, 0.45f);
    /// <summary>The mark set when the hero dies.</summary>
    public const string DiedMark = "Vey died";
    /// <summary>The mark set when the hero is put back at a checkpoint.</summary>
    public const string RestoredMark = "checkpoint restored";
    /// <summary>Lives at the start and after each restore.</summary>
    public const int MaxLives = 3;

    public float RunSpeed = 6f;
    public float Acceleration = 40f;
    public float Gravity = 30f;
    public float JumpSpeed = 12f;
    public float DoubleJumpSpeed = 10f;
    public float DashSpeed = 16f;
    public float DashSeconds = 0.18f;
    public float DashCost = 1f;
    public float GlideFallSpeed = 2.5f;
    /// <summary>Energy a second of gliding costs.</summary>
    public float GlideCost = 0.4f;
    public float ClimbSpeed = 3.5f;
    public float MaxFallSpeed = 20f;
    /// <summary>Below this height the hero has fallen out of the level.</summary>
    public float KillY = -20f;
    /// <summary>A landing at least this fast (units a second, downwards) shakes the controller.</summary>
    public float HardLandingSpeed = 14f;
    /// <summary>Seconds between a death and the restore.</summary>
    public float RespawnSeconds = 1.1f;
    /// <summary>Seconds a hit keeps the hero from being hit again.</summary>
    public float HurtSeconds = 1.2f;

    /// <summary>Walked positions are logged at each multiple of this.</summary>
    public const float WalkMark = 5f;
    /// <summary>The length of one movement step in seconds.</summary>
    public const float StepSeconds = 1f / 120f;

    /// <summary>What the hero can do.</summary>
    public PlayerAbilities PlayerAbilities = new();
    /// <summary>The hero's energy.</summary>
    public Energy Energy = new();

    /// <summary>Raised when a hero dies, with the hero (effects hang on it).</summary>
    public static event Action<HeroCharacter>? Died;
    /// <summary>Raised when a hero is put back at a checkpoint.</summary>
    public static event Action<HeroCharacter>? Restored;
    /// <summary>Raised when a hero lands hard, or is hit.</summary>
    public static event Action<HeroCharacter>? Landed;

    readonly List<Solid> m_solids = new();
    readonly Cooldown m_dashCooldown = new(0.35f);
    Vector2 m_velocity;
    Vector3 m_spawn;
    float m_dashLeft;
    float m_sinceGround = 10f;
    float m_hurtLeft;
    float m_deadFor = -1;
    float m_wallJumpLock;
    bool m_doubleJumpUsed;
    bool m_gliding;
    int m_climbSide;       // -1 wall on the left, 1 on the right, 0 not climbing
    int m_facing = 1;
    int m_mark;            // the multiple of WalkMark at or left of the hero, as last logged
    float m_owed;          // game time not yet stepped
    bool m_jumpOwed;       // a jump pressed in a frame too short for a step
    bool m_dashOwed;       // likewise a dash

    /// <summary>Velocity in units a second.</summary>
    public Vector2 Velocity => m_velocity;
    /// <summary>Whether the hero stood on something after the last step.</summary>
    public bool Grounded { get; private set; }
    /// <summary>Whether a dash is under way.</summary>
    public bool Dashing => m_dashLeft > 0;
    /// <summary>Whether the hero is gliding.</summary>
    public bool Gliding => m_gliding;
    /// <summary>Whether the hero holds on to a vine wall.</summary>
    public bool Climbing => m_climbSide != 0;
    /// <summary>Whether the hero is dead, waiting to be restored.</summary>
    public bool Dead => m_deadFor >= 0;
    /// <summary>1 facing right, -1 facing left.</summary>
    public int Facing => m_facing;
    /// <summary>Times the hero fell out of the level.</summary>
    public int Falls { get; private set; }
    /// <summary>Times the hero died.</summary>
    public int Deaths { get; private set; }
    /// <summary>Lives left before the next hit kills.</summary>
    public int Lives { get; private set; } = MaxLives;
    /// <summary>Whether a hit just now keeps the hero safe from another.</summary>
    public bool Hurt => m_hurtLeft > 0;
    /// <summary>Where the hero is put back after a death.</summary>
    public Vector3 Spawn
    {
        get => m_spawn;
        set => m_spawn = value;
    }

    /// <summary>What the hero is doing now.</summary>
    public HeroPose Pose
    {
        get
        {
            if (Dead) return HeroPose.Dead;
            if (m_hurtLeft > HurtSeconds - 0.3f) return HeroPose.Hurt;
            if (Dashing) return HeroPose.Dash;
            if (Climbing) return HeroPose.Climb;
            if (m_gliding) return HeroPose.Glide;
            if (!Grounded) return m_velocity.Y > 0 ? HeroPose.Jump : HeroPose.Fall;
            return MathF.Abs(m_velocity.X) > 0.4f ? HeroPose.Run : HeroPose.Idle;
        }
    }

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
        GameLayers.Put(SceneObject, GameLayers.Player);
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
        var climb = GameControls.Vertical();
        var jumpPressed = GameControls.JumpPressed();
        var jumpHeld = GameControls.JumpHeld();
        var dashPressed = GameControls.DashPressed();
        var dt = Time.DeltaTime;
        if (dt <= 0)
            return;
        m_jumpOwed |= jumpPressed;
        m_dashOwed |= dashPressed;
        m_owed = Math.Min(m_owed + dt, 0.25f);
        while (m_owed >= StepSeconds)
        {
            m_owed -= StepSeconds;
            // A press counts once, in the first step after it.
            Step(StepSeconds, move, m_jumpOwed, jumpHeld, m_dashOwed, climb);
            m_jumpOwed = m_dashOwed = false;
        }
    }

    /// <summary>Puts the hero at <paramref name="p"/> at rest, as where he is restored to from now on.</summary>
    public void PlaceAt(Vector3 p)
    {
        m_spawn = p;
        Transform.Position = p;
        m_velocity = Vector2.Zero;
        m_mark = MarkOf(p.X);
    }

    /// <summary>Advances the hero by <paramref name="dt"/> seconds with the given controls.</summary>
    public void Step(float dt, float move, bool jumpPressed, bool jumpHeld, bool dashPressed, float climb = 0)
    {
        if (Dead)
        {
            m_deadFor += dt;
            if (m_deadFor >= RespawnSeconds)
                Restore();
            return;
        }
        Platform.CollectSolids(m_solids);
        m_dashCooldown.Tick(dt);
        m_hurtLeft = Math.Max(0, m_hurtLeft - dt);
        m_wallJumpLock = Math.Max(0, m_wallJumpLock - dt);
        move = Math.Clamp(move, -1f, 1f);
        if (m_wallJumpLock > 0)
            move = m_facing;
        if (move > 0.1f) m_facing = 1;
        else if (move < -0.1f) m_facing = -1;

        if (dashPressed && PlayerAbilities.Dash && m_dashLeft <= 0 && m_dashCooldown.Ready && Energy.TrySpend(DashCost))
        {
            m_dashCooldown.TryUse();
            m_dashLeft = DashSeconds;
            m_climbSide = 0;
            GameControls.Vibrate(new Vector2(0.2f, 0.6f), DashSeconds);
            EngineLog.Info("[GAME] hero dashed at x=" + Transform.Position.X.ToString("0.00", CultureInfo.InvariantCulture));
        }

        m_gliding = false;
        if (m_dashLeft > 0)
        {
            m_dashLeft -= dt;
            m_velocity = new Vector2(m_facing * DashSpeed, 0);
        }
        else if (m_climbSide != 0)
            ClimbStep(dt, move, climb, jumpPressed);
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
            var floor = MaxFallSpeed;
            if (PlayerAbilities.Glide && jumpHeld && m_velocity.Y < 0 && Energy.TrySpend(GlideCost * dt))
            {
                floor = GlideFallSpeed;
                m_gliding = true;
            }
            m_velocity.Y = Math.Max(m_velocity.Y, -floor);
        }

        var body = Body;
        var fall = -m_velocity.Y;
        var contact = BoxMover.Move(ref body, m_velocity * dt, m_solids);
        if ((contact & Contact.Below) != 0 && fall >= HardLandingSpeed)
        {
            GameControls.Vibrate(new Vector2(0.7f, 0.3f), 0.15f);
            Landed?.Invoke(this);
        }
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
            m_climbSide = 0;
            Energy.Refill(dt);
        }
        else
        {
            m_sinceGround += dt;
            // Pushing into a vine wall in the air, or pressing up against one, takes hold of it.
            if (m_climbSide == 0 && m_wallJumpLock <= 0)
            {
                var side = move > 0.3f ? 1 : move < -0.3f ? -1 : climb > 0.5f ? m_facing : 0;
                if (side != 0 && Platform.ClimbableBeside(body, side))
                {
                    m_climbSide = side;
                    m_facing = side;
                    m_velocity = Vector2.Zero;
                    m_dashLeft = 0;
                }
            }
        }
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(body.Center, z);

        if (body.Center.Y < KillY)
        {
            Falls++;
            Die("fell");
            return;
        }
        Walked(body.Center.X);
    }

    /// <summary>A hit from <paramref name="from"/> (a world point): costs a life, or the last one kills.</summary>
    public void Hit(Vector2 from, string cause)
    {
        if (Dead || m_hurtLeft > 0)
            return;
        Lives--;
        GameControls.Vibrate(new Vector2(0.9f, 0.7f), 0.3f);
        EngineLog.Info("[GAME] Vey was hit by " + cause + ", " + Lives + " lives left");
        if (Lives <= 0)
        {
            Die(cause);
            return;
        }
        m_hurtLeft = HurtSeconds;
        var away = Transform.Position.X >= from.X ? 1 : -1;
        m_velocity = new Vector2(away * 7f, 8f);
        m_climbSide = 0;
        m_dashLeft = 0;
        Landed?.Invoke(this);
    }

    /// <summary>A hop up off something squashed underfoot.</summary>
    public void Bounce()
    {
        m_velocity.Y = JumpSpeed * 0.7f;
        m_doubleJumpUsed = false;
    }

    /// <summary>Kills the hero (a hazard, a fall); he is restored at the last checkpoint a moment later.</summary>
    public void Die(string cause)
    {
        if (Dead)
            return;
        Deaths++;
        m_deadFor = 0;
        m_velocity = Vector2.Zero;
        m_dashLeft = 0;
        m_climbSide = 0;
        m_gliding = false;
        VeyPortMark.Set(DiedMark);
        EngineLog.Info("[GAME] Vey died (" + cause + ") at x=" + Transform.Position.X.ToString("0.00", CultureInfo.InvariantCulture));
        GameControls.Vibrate(new Vector2(1f, 1f), 0.4f);
        var machine = GameStateMachine.Instance;
        if (machine is not null && !machine.IsDestroyed)
            machine.Save.Deaths++;
        Died?.Invoke(this);
    }

    void Restore()
    {
        m_deadFor = -1;
        m_hurtLeft = 0;
        Lives = MaxLives;
        Energy.Current = Energy.Max;
        Transform.Position = m_spawn;
        m_velocity = Vector2.Zero;
        m_mark = MarkOf(m_spawn.X);
        VeyPortMark.Set(RestoredMark);
        EngineLog.Info("[GAME] checkpoint restored at x=" + m_spawn.X.ToString("0.00", CultureInfo.InvariantCulture));
        Restored?.Invoke(this);
    }

    void ClimbStep(float dt, float move, float climb, bool jumpPressed)
    {
        if (jumpPressed)
        {
            // A kick off the wall, away from it; the controls steer again a moment later.
            m_facing = -m_climbSide;
            m_velocity = new Vector2(m_facing * RunSpeed, JumpSpeed * 0.95f);
            m_climbSide = 0;
            m_wallJumpLock = 0.16f;
            Jumped();
            return;
        }
        if (move * m_climbSide < -0.3f || !Platform.ClimbableBeside(Body, m_climbSide))
        {
            // Pushed away from the wall, or climbed past its end: let go (a little hop over the top).
            if (climb > 0.5f && !Platform.ClimbableBeside(Body, m_climbSide))
                m_velocity = new Vector2(m_climbSide * 2f, JumpSpeed * 0.6f);
            m_climbSide = 0;
            return;
        }
        // Pressing into the wall pushes against it, so the move that holds on doesn't slide away.
        m_velocity = new Vector2(m_climbSide * 0.5f, Math.Clamp(climb, -1f, 1f) * ClimbSpeed);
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
