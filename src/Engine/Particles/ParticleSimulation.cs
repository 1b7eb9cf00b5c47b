// Steps every enabled particle system once a frame, after the late per-frame behaviours: emission by
// rate, distance and bursts, then each live particle's age, gravity, force, drag and speed cap,
// movement with collisions, spin, and the size, colour and texture-sheet tile of its age. Collision
// messages go out after every system has stepped, so no behaviour runs while particles are mid-step.
//
// Relies on: FrameUpdaters (the simulation step of the late phase), Time (game time), the physics
// layer's box colliders and gravity, ParticleStore. The step walks the particles' columns in one loop
// with the modules' values read once per system; it allocates nothing once the columns have grown.
//
// NOTE: a module value in a random form (two constants, two curves) uses the particle's own fixed choice
// between its bounds, drawn from the particle's seed, so a particle keeps its colour, size and force
// for its life; only a randomised force draws a new choice every step.
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Clock;
using Engine.Graphics;
using Engine.Loop;
using Engine.Numerics;
using Engine.Objects;
using Engine.Physics;

namespace Engine.Particles;

/// <summary>
/// Runs particle systems from shared static state: Reset hooks Step into the late phase, and Add
/// and Remove keep the list it walks. For each system, StepSystem lets EmitByModules add particles
/// first, then Integrate ages and moves what the store holds, and StoreBounds keeps the resulting
/// box, which the next step's collider culling reads. PrepareCollision fills the candidate list for
/// one system just before its particle loop, and Collide, FirstHit and BoxHit read it, so two
/// systems cannot be stepped at the same time. Hits gather across systems until DeliverHits sends
/// them.
/// </summary>
internal static class ParticleSimulation
{
    static readonly List<ParticleSystem> s_systems = new();
    /// <summary>
    /// Held in a field so that Reset removes the same delegate that it adds.
    /// </summary>
    static readonly Action s_step = Step;
    // Colliders (or planes) one system's particles are tested against in this step.
    static Candidate[] s_candidates = new Candidate[16];
    /// <summary>
    /// Entries in use. Slots beyond it keep data of earlier systems, so readers must stop at this
    /// count.
    /// </summary>
    static int s_candidateCount;
    // Collision messages owed after this step: one per system and collider.
    static Hit[] s_hits = new Hit[16];
    static int s_hitCount;
    // What a module a system never made reads as: off, with the default settings. Only read here.
    static readonly ForceOverLifetimeModule s_noForce = new();
    static readonly LimitVelocityModule s_noLimit = new();
    static readonly RotationOverLifetimeModule s_noRotation = new();
    static readonly ColorOverLifetimeModule s_noColor = new();
    static readonly SizeOverLifetimeModule s_noSize = new();
    static readonly TextureSheetAnimationModule s_noSheet = new();
    static readonly CollisionModule s_noCollision = new();

    /// <summary>Called when an engine is made: no systems, and the step in the late phase.</summary>
    internal static void Reset()
    {
        s_systems.Clear();
        // Drops the references to colliders and systems that the arrays would otherwise keep
        // alive.
        Array.Clear(s_candidates);
        Array.Clear(s_hits);
        s_candidateCount = 0;
        s_hitCount = 0;
        // Removed before it is added, so that a repeated Reset does not leave the step registered
        // twice and run it twice a frame.
        FrameUpdaters.RemoveLate(s_step);
        FrameUpdaters.AddLate(s_step);
    }

    internal static void Add(ParticleSystem ps)
    {
        // A system listed twice would be stepped twice a frame.
        if (!s_systems.Contains(ps))
            s_systems.Add(ps);
    }

    internal static void Remove(ParticleSystem ps) => s_systems.Remove(ps);

    /// <summary>The enabled systems (for tools and tests).</summary>
    internal static IReadOnlyList<ParticleSystem> Systems => s_systems;

    static void Step() => Step(Time.DeltaTime);

    /// <summary>Steps every enabled system by <paramref name="dt"/> game seconds (times each one's simulation speed).</summary>
    internal static void Step(float dt)
    {
        for (var i = 0; i < s_systems.Count; i++)
            StepSystem(s_systems[i], dt * s_systems[i].Main.SimulationSpeed);
        // Also sends hits noted by a StepSystem call made outside this loop, as those wait in the
        // list until now.
        DeliverHits();
    }

    /// <summary>Steps one system by <paramref name="dt"/> seconds of its own time.</summary>
    internal static void StepSystem(ParticleSystem ps, float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative time; a
        // simulation speed of 0 ends here.
        if (!(dt > 0))
            return;
        var tr = ps.Transform;
        var position = tr.Position;
        if (ps.m_playing && ps.m_emitting)
            EmitByModules(ps, dt, position);
        // Stored whether or not the system emitted, so distance covered while it was not emitting
        // is not owed as particles later.
        ps.m_lastPosition = position;
        // Runs after emission, so what emission has just put in the store is aged and moved by
        // this same step.
        Integrate(ps, dt);
        // The end of a cycle without looping only stops emission; the system counts as playing
        // until its last particle is gone.
        if (!ps.m_emitting && ps.m_store.Count == 0)
            ps.m_playing = false;
    }

    // --- emission ---

    static void EmitByModules(ParticleSystem ps, float dt, Vector3 position)
    {
        var main = ps.Main;
        var em = ps.Emission;
        var duration = main.Duration;
        // Cycle time at the end of this step. It may pass the duration, which is why the fraction
        // below is capped at 1.
        var t1 = ps.m_time + dt;
        var n = 0;
        if (em.Enabled)
        {
            var frac = MathF.Min(t1 / duration, 1f);
            // The random number is drawn anew each step, so a rate between two bounds varies from
            // step to step.
            var rate = em.RateOverTime.Evaluate(frac, Rng.Value);
            if (rate > 0)
            {
                // The fraction of a particle is carried over: a rate of 50 with steps of 0.016 s
                // owes 0.8 and emits none, then owes 1.6, emits one and keeps 0.6. Without the
                // carry, low rates at short steps would emit nothing.
                ps.m_rateOwed += rate * dt;
                var k = (int)ps.m_rateOwed;
                ps.m_rateOwed -= k;
                n += k;
            }
            var perUnit = em.RateOverDistance.Evaluate(frac, Rng.Value);
            var moved = Vector3.Distance(position, ps.m_lastPosition);
            if (perUnit > 0 && moved > 0)
            {
                // The same carry as for the rate, but counted in units moved since the last step
                // instead of seconds.
                ps.m_distanceOwed += perUnit * moved;
                var k = (int)ps.m_distanceOwed;
                ps.m_distanceOwed -= k;
                n += k;
            }
            n += FireBursts(ps, em, t1, duration, frac);
        }
        // When EmitOne refuses, the rest of the batch is dropped for good, since the owed amounts
        // have already been reduced.
        if (n > 0)
        {
            var world = ps.Transform.LocalToWorld;
            for (var i = 0; i < n; i++)
                if (!ps.EmitOne(default, world))
                    break;
        }
        ps.m_time = t1;
        if (t1 >= duration)
        {
            if (main.Loop)
            {
                // The overshoot goes into the next cycle, so cycles do not drift: 4.99 s plus a
                // step of 0.02 s in a 5 s cycle gives 0.01 s.
                ps.m_time = t1 % duration;
                ps.ResetBursts();
            }
            else
            {
                // Held at the full duration, so Integrate goes on reading the gravity modifier at
                // fraction 1 while the remaining particles live out.
                ps.m_time = duration;
                ps.m_emitting = false;
            }
        }
    }

    static int FireBursts(ParticleSystem ps, EmissionModule em, float t1, float duration, float frac)
    {
        var bursts = em.Bursts;
        if (bursts.Length == 0)
            return 0;
        // The fired counts are matched to bursts by index, so a changed number of bursts needs a
        // new array before the loop below.
        if (ps.m_burstFired.Length != bursts.Length)
            ps.ResetBursts();
        var n = 0;
        for (var b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            var fired = ps.m_burstFired[b];
            // The floor makes the due time advance with every repeat; with an interval of 0 and no
            // cycle limit the loop below would not end.
            var interval = MathF.Max(0.01f, burst.RepeatInterval);
            // A cycle count of 0 or less repeats without limit, until the due time reaches the end
            // of the step or of the cycle.
            while (burst.CycleCount <= 0 || fired < burst.CycleCount)
            {
                // Worked out from the count rather than summed. With time 1, interval 0.5 and a
                // step that ends at 1.6, repeats at 1.0 and 1.5 fire and the one at 2.0 waits.
                var at = burst.Time + fired * interval;
                // The end of the step is exclusive, so a repeat due exactly then falls to the next
                // step. One due at or after the cycle's end is held back.
                if (at >= t1 || (at >= duration && at > 0))
                    break;
                // Counted before the probability is drawn, so a failed draw uses up the repeat and
                // is not tried again next step.
                fired++;
                if (burst.Probability >= 1f || Rng.Value < burst.Probability)
                {
                    // Halves round to the even number: 2.5 gives 2 and 3.5 gives 4. The limit
                    // below is applied before the cast, so a huge count cannot overflow the int.
                    var count = MathF.Round(burst.Count.Evaluate(frac, Rng.Value), MidpointRounding.ToEven);
                    if (count > 0)
                        n += (int)MathF.Min(count, 1_000_000f);
                }
            }
            ps.m_burstFired[b] = fired;
        }
        return n;
    }

    // --- the particles ---

    static void Integrate(ParticleSystem ps, float dt)
    {
        var s = ps.m_store;
        var n = s.Count;
        if (n == 0)
            return;
        var main = ps.Main;
        var tr = ps.Transform;
        var local = main.SimulationSpace == SimulationSpace.Local;
        // Undoes rotation only, so the system's scale does not change the strength of gravity or
        // of a world-space force.
        var toLocal = local ? Quaternion.Inverse(tr.Rotation) : Quaternion.Identity;
        var frac = ps.m_time / main.Duration;

        // One draw serves the whole system for this step, so all its particles feel the same
        // gravity.
        var gravity = PhysicsSettings.Gravity * main.GravityModifier.Evaluate(frac, Rng.Value);
        if (local)
            gravity = Vector3.Transform(gravity, toLocal);
        var gravityStep = gravity * dt;

        var force = ps.m_force ?? s_noForce;
        var forceOn = force.Enabled;
        var fx = force.X;
        var fy = force.Y;
        var fz = force.Z;
        var forceConstant = forceOn && fx.Mode == CurveMode.Constant && fy.Mode == CurveMode.Constant && fz.Mode == CurveMode.Constant;
        // Turns the force only when its space differs from the simulation's: a world force on
        // local particles goes through the inverse rotation, a local force on world particles
        // through the rotation.
        var forceRotate = forceOn && (force.Space == ModuleSpace.World) == local;
        var forceTurn = force.Space == ModuleSpace.World ? toLocal : tr.Rotation;
        var forceRandomised = force.Randomized;
        // Forces of constants (one or two a component) are a lowest value and a range, read without curves.
        var forceFlat = forceOn && !forceConstant && IsFlat(fx) && IsFlat(fy) && IsFlat(fz);
        var forceLow = new Vector3(Low(fx), Low(fy), Low(fz));
        // A constant component has equal bounds and so a span of 0. With X from 1 to 3 and Y
        // constant 2, the lowest values are (1, 2) and the spans (2, 0). For curves both are 0 and
        // not used.
        var forceSpan = new Vector3(Low(fx, true), Low(fy, true), Low(fz, true)) - forceLow;
        // A force that is the same for every particle joins the gravity step, and switching it off
        // here keeps the loop from adding it again.
        if (forceConstant)
        {
            var f = new Vector3(fx.Constant, fy.Constant, fz.Constant);
            gravityStep += (forceRotate ? Vector3.Transform(f, forceTurn) : f) * dt;
            forceOn = false;
        }

        var limit = ps.m_limit ?? s_noLimit;
        var limitOn = limit.Enabled;
        var drag = limit.Drag;
        var cap = limit.Limit;
        var bySize = limit.MultiplyDragByParticleSize;
        var byVelocity = limit.MultiplyDragByParticleVelocity;
        var dragOn = limitOn && !(drag.Mode == CurveMode.Constant && drag.Constant == 0f);
        // A constant drag that ignores size and speed is one factor for every particle of the step.
        var dragConstant = dragOn && drag.Mode == CurveMode.Constant && !bySize && !byVelocity;
        // Exponential decay gives the same result however the time is cut into steps: a drag of 2
        // over 0.5 s keeps about 0.37 of the velocity, as do two steps of 0.25 s.
        var dragFactor = dragConstant ? MathF.Exp(-drag.Constant * dt) : 1f;
        // A constant limit of infinity can never be exceeded, so the loop skips the length of the
        // velocity.
        var capOn = limitOn && !(cap.Mode == CurveMode.Constant && float.IsPositiveInfinity(cap.Constant));
        var dampen = Math.Clamp(limit.Dampen, 0f, 1f);

        var spinModule = ps.m_rotation ?? s_noRotation;
        var spinOn = spinModule.Enabled;
        var spin = spinModule.Z;

        var colorModule = ps.m_color ?? s_noColor;
        var colorOn = colorModule.Enabled;
        var color = colorModule.Color;
        Color32[]? colorTable = null;
        // The table is made on first use and kept on the system. When Update returns false, it
        // stays out of use and the loop evaluates the gradient for each particle; size works the
        // same way.
        if (colorOn && (ps.m_colorTable ??= new ColorTable()).Update(color))
            colorTable = ps.m_colorTable.Values;
        var sizeModule = ps.m_size ?? s_noSize;
        var sizeOn = sizeModule.Enabled;
        var size = sizeModule.Size;
        float[]? sizeTable = null;
        if (sizeOn && (ps.m_sizeTable ??= new CurveTable()).Update(size))
            sizeTable = ps.m_sizeTable.Values;
        var sheet = ps.m_sheet ?? s_noSheet;
        var sheetOn = sheet.Enabled && sheet.NumTilesX * sheet.NumTilesY > 1;

        var collision = ps.m_collision ?? s_noCollision;
        // Must come right before the loop, as it overwrites the shared candidate list that Collide
        // reads.
        var collide = collision.Enabled && PrepareCollision(ps, collision, dt);
        var toWorld = collide && local ? ParticleSystemRenderer.SimulationToWorld(ps) : Matrix4x4.Identity;
        Matrix4x4.Invert(toWorld, out var fromWorld);

        // Taken after emission, which may have grown the columns. The loop holds on to these
        // arrays, so it relies on RemoveAt leaving them in place.
        var pos = s.Position;
        var vel = s.Velocity;
        var rem = s.Remaining;
        var life = s.Lifetime;
        var inverseLife = s.InverseLifetime;
        var rot = s.Rotation;
        var spinOf = s.Spin;
        var seedOf = s.Seed;
        var startSize = s.StartSize;
        var sizeOf = s.Size;
        var startColor = s.StartColor;
        var colorOf = s.Color;
        var frame = s.Frame;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var largest = 0f;
        var i = 0;
        while (i < n)
        {
            var left = rem[i] - dt;
            if (left <= 0)
            {
                // The index is not advanced here: the loop expects another particle to have taken
                // this slot, and moving on would skip its step.
                s.RemoveAt(i);
                n--;
                continue;
            }
            // Age as a share of life: with a lifetime of 5 s and 2 s left, 1 - 2 * 0.2 = 0.6. As
            // the time left is above 0, this stays below 1.
            var t = 1f - left * inverseLife[i];
            var seed = seedOf[i];
            var v = vel[i] + gravityStep;
            if (forceFlat)
            {
                // A randomised force takes its three choices from one draw (1,024 steps each).
                var bits = forceRandomised ? Rng.NextUInt() : seed * 0x9E3779B1u ^ 0x85EBCA77u;
                // Each component takes its own 10 bits, and dividing by 1023 makes both bounds
                // reachable. Without randomising, the bits depend on the seed alone, so the pick
                // is the same in every step.
                var pick = new Vector3(bits & 1023, (bits >> 10) & 1023, (bits >> 20) & 1023) * (1f / 1023f);
                var f = forceLow + forceSpan * pick;
                v += (forceRotate ? Vector3.Transform(f, forceTurn) : f) * dt;
            }
            else if (forceOn)
            {
                // A separate salt for each component keeps the X, Y and Z choices from being the
                // same number.
                var f = new Vector3(
                    fx.Evaluate(t, forceRandomised ? Rng.Value : Rng.Hash01(seed, ParticleSystem.SaltForceX)),
                    fy.Evaluate(t, forceRandomised ? Rng.Value : Rng.Hash01(seed, ParticleSystem.SaltForceY)),
                    fz.Evaluate(t, forceRandomised ? Rng.Value : Rng.Hash01(seed, ParticleSystem.SaltForceZ)));
                v += (forceRotate ? Vector3.Transform(f, forceTurn) : f) * dt;
            }
            if (dragOn)
            {
                if (dragConstant)
                {
                    v *= dragFactor;
                }
                else
                {
                    var k = drag.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltDrag));
                    if (bySize)
                    {
                        // Still the size from the previous step, since the size of this age is
                        // written further down.
                        var sz = sizeOf[i];
                        k *= sz * sz;
                    }
                    if (byVelocity)
                        k *= v.Length();
                    v *= MathF.Exp(-k * dt);
                }
            }
            if (capOn)
            {
                var top = cap.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltLimit));
                var speed = v.Length();
                // Removes the dampen share of the excess: speed 10, limit 4 and dampen 0.25 give 4
                // + 6 * 0.75 = 8.5. The test against 0 avoids a division by zero when the limit is
                // negative.
                if (speed > top && speed > 0)
                    v *= (top + (speed - top) * (1f - dampen)) / speed;
            }
            // Uses the velocity just updated, so forces, drag and the cap already act on this
            // step's movement.
            var p = pos[i] + v * dt;
            if (collide)
            {
                var radius = sizeOf[i] * 0.5f * collision.RadiusScale;
                if (!Collide(ps, collision, ref pos[i], ref p, ref v, ref left, life[i], t, seed, radius, dt, local, toWorld, fromWorld))
                {
                    s.RemoveAt(i);
                    n--;
                    continue;
                }
            }
            pos[i] = p;
            vel[i] = v;
            rem[i] = left;
            // The module's spin is added to a local copy and not stored, so it does not build up
            // from step to step.
            var w = spinOf[i];
            if (spinOn)
                w += spin.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltSpin));
            rot[i] += w * dt;
            // Rounds to the nearest table entry; an age below 1 stays within the last index. The
            // age is from before any lifetime lost in a collision, which shows from the next step
            // on.
            var step = (int)(t * (CurveTable.Size - 1) + 0.5f);
            var now = sizeTable is not null ? startSize[i] * sizeTable[step]
                : sizeOn ? startSize[i] * size.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltSize)) : startSize[i];
            // Worked out from the start size, not the current one, so the size curve does not
            // compound; the colour below starts from the birth colour for the same reason.
            sizeOf[i] = now;
            if (colorTable is not null)
                colorOf[i] = Tint(startColor[i], colorTable[step]);
            else if (colorOn)
                colorOf[i] = Tint(startColor[i], color.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltColor)));
            else
                colorOf[i] = startColor[i];
            if (sheetOn)
                frame[i] = (ushort)sheet.FrameAt(t, Rng.Hash01(seed, ParticleSystem.SaltStartFrame), Rng.Hash01(seed, ParticleSystem.SaltFrame));
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            if (now > largest)
                largest = now;
            i++;
        }
        // Gets the count after removals and a box made only of particles that survived the step.
        StoreBounds(ps, n, min, max, largest);
    }

    /// <summary>
    /// Used with colour table entries. A channel of 200 tinted by 100 gives 20,255 &gt;&gt; 8 = 79,
    /// where the true quotient is about 78.4.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Color32 Tint(Color32 start, Color32 c) => new(
        // (a * b + 255) >> 8 is a * b / 255 to within one step, exact at 0 and 255, without a division.
        (byte)((start.R * c.R + 255) >> 8),
        (byte)((start.G * c.G + 255) >> 8),
        (byte)((start.B * c.B + 255) >> 8),
        (byte)((start.A * c.A + 255) >> 8));

    /// <summary>
    /// Flat means that the value ignores age, so the force can be read once per system instead of
    /// once per particle.
    /// </summary>
    static bool IsFlat(in MinMaxCurve c) => c.Mode is CurveMode.Constant or CurveMode.TwoConstants;

    // The lower (or, with upper, the upper) value of a flat curve.
    static float Low(in MinMaxCurve c, bool upper = false) => c.Mode switch
    {
        CurveMode.Constant => c.Constant,
        CurveMode.TwoConstants => upper ? c.ConstantMax : c.ConstantMin,
        _ => 0f,
    };

    /// <summary>
    /// Used when there is no colour table. The clamp keeps each product within a byte, and adding
    /// 0.5 rounds instead of cutting off: 255 * 0.5 gives 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Color32 Tint(Color32 start, Color c) => new(
        (byte)(start.R * Math.Clamp(c.R, 0f, 1f) + 0.5f),
        (byte)(start.G * Math.Clamp(c.G, 0f, 1f) + 0.5f),
        (byte)(start.B * Math.Clamp(c.B, 0f, 1f) + 0.5f),
        (byte)(start.A * Math.Clamp(c.A, 0f, 1f) + 0.5f));

    // The box that holds every live particle, in the world, grown by the largest particle's half size.
    static void StoreBounds(ParticleSystem ps, int n, Vector3 min, Vector3 max, float largest)
    {
        // With no survivors, min and max still hold their inside-out starting values, so the
        // previous box is kept.
        if (n == 0)
            return;
        var main = ps.Main;
        var pad = new Vector3(largest * 0.5f * ParticleSystemRenderer.SizeScale(ps));
        if (main.SimulationSpace == SimulationSpace.World)
        {
            ps.m_boundsMin = min - pad;
            ps.m_boundsMax = max + pad;
            return;
        }
        var m = ParticleSystemRenderer.SimulationToWorld(ps);
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var h = (max - min) * 0.5f;
        // The absolute matrix entries give the half extents of the upright world box around the
        // turned local one: half sizes of 1 turned by 45 degrees about Z give about 1.41 in X and
        // Y.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        ps.m_boundsMin = c - e - pad;
        ps.m_boundsMax = c + e + pad;
    }

    // --- collisions ---

    struct Candidate
    {
        public BoxCollider? Collider;
        public Matrix4x4 FromWorld;     // world to the collider's own space
        public Matrix4x4 NormalToWorld; // turns a normal of the collider's space into the world
        /// <summary>
        /// Centre and half size are in the collider's own space; the scale converts the particle's
        /// radius from world units into that space.
        /// </summary>
        public Vector3 Center, Half, Scale;
        /// <summary>
        /// Set only for planes, as the matrices and box fields are only for colliders. Slots are
        /// reused, so check IsPlane before reading either group.
        /// </summary>
        public Vector3 PlanePoint, PlaneNormal;
        public bool IsPlane;
    }

    struct Hit
    {
        public ParticleSystem System;
        public BoxCollider Collider;
    }

    // Gathers what the system's particles can hit in this step; false when there is nothing.
    static bool PrepareCollision(ParticleSystem ps, CollisionModule c, float dt)
    {
        s_candidateCount = 0;
        if (c.Type == CollisionType.Planes)
        {
            foreach (var plane in c.Planes)
            {
                if (plane is null || plane.IsDestroyed)
                    continue;
                ref var k = ref NextCandidate();
                k.IsPlane = true;
                k.Collider = null;
                k.PlanePoint = plane.Position;
                // A plane faces along its object's own up axis. Unit length makes the dot products
                // in FirstHit true distances.
                k.PlaneNormal = Vector3.Normalize(Vector3.Transform(new Vector3(0f, 1f, 0f), plane.Rotation));
            }
            return s_candidateCount > 0;
        }
        var mask = c.CollidesWith;
        var cull = c.Quality != CollisionQuality.High;
        // Medium and low quality test only the colliders near where the particles were, reached by the
        // emitter's origin and a generous step of travel.
        var origin = ps.Transform.Position;
        // With a step of 0.02 s this is 2 + 0.8 = 2.8 units plus the size of the emission shape.
        var reach = new Vector3(2f + 40f * dt + ps.Shape.Radius + MathF.Max(ps.Shape.BoxSize.X, ps.Shape.BoxSize.Y));
        // The stored box dates from an earlier step and lacks particles emitted just now, so the
        // emitter's origin is taken in as well.
        var lo = Vector3.Min(origin, ps.m_store.Count > 0 ? ps.m_boundsMin : origin) - reach;
        var hi = Vector3.Max(origin, ps.m_store.Count > 0 ? ps.m_boundsMax : origin) + reach;
        var flat = c.Mode == CollisionMode.Collision2D;
        var live = BoxCollider.s_live;
        for (var i = 0; i < live.Count; i++)
        {
            var col = live[i];
            // The mask has one bit per layer: a collider on layer 3 takes part only if bit 3 is
            // set.
            if (col.IsTrigger || (mask & (1 << col.SceneObject.Layer)) == 0)
                continue;
            if (cull)
            {
                var (bmin, bmax) = col.WorldBounds;
                if (bmax.X < lo.X || bmin.X > hi.X || bmax.Y < lo.Y || bmin.Y > hi.Y || (!flat && (bmax.Z < lo.Z || bmin.Z > hi.Z)))
                    continue;
            }
            var m = col.Transform.LocalToWorld;
            // A collider scaled to zero on an axis has no inverse, so paths cannot be brought into
            // its space.
            if (!Matrix4x4.Invert(m, out var inv))
                continue;
            ref var k = ref NextCandidate();
            k.IsPlane = false;
            k.Collider = col;
            k.FromWorld = inv;
            // The inverse transpose keeps a normal at right angles to its face when the scale
            // differs between axes; the plain matrix would tilt it.
            k.NormalToWorld = Matrix4x4.Transpose(inv);
            k.Center = col.Center;
            var size = col.Size;
            k.Half = new Vector3(MathF.Abs(size.X), MathF.Abs(size.Y), MathF.Abs(size.Z)) * 0.5f;
            // The length of each matrix row is the scale along that axis. The floor keeps the
            // division of the radius by it finite.
            k.Scale = new Vector3(
                MathF.Max(1e-6f, new Vector3(m.M11, m.M12, m.M13).Length()),
                MathF.Max(1e-6f, new Vector3(m.M21, m.M22, m.M23).Length()),
                MathF.Max(1e-6f, new Vector3(m.M31, m.M32, m.M33).Length()));
            // With endless depth, Z can neither rule out a hit nor be the nearest face, so hits
            // depend on X and Y alone.
            if (flat)
                k.Half.Z = float.PositiveInfinity;
        }
        return s_candidateCount > 0;
    }

    static ref Candidate NextCandidate()
    {
        // Growing replaces the array, so finish with a returned reference before asking for the
        // next. The slot may hold old values, and the caller must set every field its kind uses.
        if (s_candidateCount == s_candidates.Length)
            Array.Resize(ref s_candidates, s_candidates.Length * 2);
        return ref s_candidates[s_candidateCount++];
    }

    // Moves one particle from `from` to `to` through the candidates; false when the particle dies.
    static bool Collide(ParticleSystem ps, CollisionModule c, ref Vector3 from, ref Vector3 to, ref Vector3 v, ref float left,
        float lifetime, float t, uint seed, float radius, float dt, bool local, in Matrix4x4 toWorld, in Matrix4x4 fromWorld)
    {
        var a = local ? Vector3.Transform(from, toWorld) : from;
        var b = local ? Vector3.Transform(to, toWorld) : to;
        // Transformed as a direction, so the system's position is not added to the velocity.
        var vw = local ? Vector3.TransformNormal(v, toWorld) : v;
        // The second pass lets a particle that bounces in a corner meet the other surface within
        // the same step.
        var passes = c.Quality == CollisionQuality.High ? 2 : 1;
        var hitAny = false;
        for (var pass = 0; pass < passes; pass++)
        {
            if (!FirstHit(c.Quality == CollisionQuality.Low, a, b, radius, out var at, out var normal, out var collider))
                break;
            hitAny = true;
            var point = Vector3.Lerp(a, b, at);
            var vn = Vector3.Dot(vw, normal);
            // Only a velocity heading into the surface is turned. A normal speed of -4 with bounce
            // 0.5 becomes -4 + 6 = 2; with bounce 0 it becomes 0 and the particle slides.
            if (vn < 0)
                vw -= (1f + c.Bounce.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltBounce))) * vn * normal;
            vw *= 1f - Math.Clamp(c.Dampen.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltDampen)), 0f, 1f);
            // The loss is a share of the whole lifetime, not of what is left: 0.2 of a 5 s
            // lifetime costs 1 s at each hit.
            left -= lifetime * Math.Clamp(c.LifetimeLoss.Evaluate(t, Rng.Hash01(seed, ParticleSystem.SaltLoss)), 0f, 1f);
            // Planes have no collider and so send no message. Noting comes before the kill test,
            // so a particle that dies on impact still reports.
            if (collider is not null && c.SendCollisionMessages)
                NoteHit(ps, collider);
            // The rest of the step goes on from the surface with the new velocity.
            a = point + normal * 1e-4f;
            // The start was just lifted slightly off the surface, so that the next test does not
            // begin on the face it leaves.
            b = a + vw * (dt * (1f - at));
            var speed = vw.Length();
            if (left <= 0 || speed < c.MinKillSpeed || speed > c.MaxKillSpeed)
                return false;
        }
        // Without a hit, the position and velocity stay exactly as they came in, free of rounding
        // from the trip through world space.
        if (!hitAny)
            return true;
        to = local ? Vector3.Transform(b, fromWorld) : b;
        v = local ? Vector3.TransformNormal(vw, fromWorld) : vw;
        return true;
    }

    // The earliest hit of the path a→b among the candidates: its share of the path and the surface normal.
    static bool FirstHit(bool endOnly, Vector3 a, Vector3 b, float radius, out float at, out Vector3 normal, out BoxCollider? collider)
    {
        at = float.MaxValue;
        normal = default;
        collider = null;
        var found = false;
        for (var i = 0; i < s_candidateCount; i++)
        {
            ref readonly var k = ref s_candidates[i];
            if (k.IsPlane)
            {
                // Signed distances from the plane to the particle's near side, at the start and
                // end of the path.
                var da = Vector3.Dot(a - k.PlanePoint, k.PlaneNormal) - radius;
                var db = Vector3.Dot(b - k.PlanePoint, k.PlaneNormal) - radius;
                // No hit when the path ends in front of the plane, or when it starts behind it,
                // unless only the end is tested.
                if (db >= 0 || da < 0 && !endOnly)
                    continue;
                // Distances of 3 at the start and -1 at the end cross at 3 / 4 = 0.75 of the path.
                // An end-only hit counts as being at the end.
                var share = endOnly || da <= 0 ? 1f : da / (da - db);
                if (share < at)
                {
                    at = share;
                    normal = k.PlaneNormal;
                    collider = null;
                    found = true;
                }
                continue;
            }
            var la = Vector3.Transform(a, k.FromWorld) - k.Center;
            var lb = Vector3.Transform(b, k.FromWorld) - k.Center;
            // The box grows by the radius so that the particle can be tested as a point. A radius
            // of 0.5 on an axis scaled by 2 adds 0.25 in the collider's space.
            var half = k.Half + new Vector3(radius) / k.Scale;
            if (!BoxHit(endOnly, la, lb, half, out var share2, out var ln))
                continue;
            // Shares of a straight path are the same in any collider's space, so boxes and planes
            // compare directly. On a tie the earlier candidate stays.
            if (share2 < at)
            {
                at = share2;
                var n = Vector3.TransformNormal(ln, k.NormalToWorld);
                normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : ln;
                collider = k.Collider;
                found = true;
            }
        }
        if (found)
            at = Math.Clamp(at, 0f, 1f);
        return found;
    }

    // Path a→b against a box of half size `half` at the origin: the entry share and the face's normal.
    // A path that starts inside leaves by the nearest face at once; with endOnly only b is tested.
    static bool BoxHit(bool endOnly, Vector3 a, Vector3 b, Vector3 half, out float share, out Vector3 normal)
    {
        share = 0;
        normal = default;
        if (endOnly || Inside(a, half))
        {
            var p = endOnly ? b : a;
            if (!Inside(p, half))
                return false;
            // Out through the nearest face.
            var dx = half.X - MathF.Abs(p.X);
            var dy = half.Y - MathF.Abs(p.Y);
            var dz = half.Z - MathF.Abs(p.Z);
            // The smallest depth wins, with ties going to X, then Y. In a box of half size 1, the
            // point (0.9, 0.2, 0) is 0.1 from the X face and leaves along +X.
            if (dx <= dy && dx <= dz)
                normal = new Vector3(MathF.Sign(p.X) >= 0 ? 1 : -1, 0, 0);
            else if (dy <= dz)
                normal = new Vector3(0, MathF.Sign(p.Y) >= 0 ? 1 : -1, 0);
            else
                normal = new Vector3(0, 0, MathF.Sign(p.Z) >= 0 ? 1 : -1);
            share = endOnly ? 1f : 0f;
            return true;
        }
        var d = b - a;
        // The box is the overlap of three slabs: the path is inside from the latest entry to the
        // earliest exit. The exit starts at 1, so a box beyond the path's end is missed.
        var tEnter = 0f;
        var tExit = 1f;
        var axis = -1;
        var sign = 0f;
        for (var ax = 0; ax < 3; ax++)
        {
            var o = ax == 0 ? a.X : ax == 1 ? a.Y : a.Z;
            var dd = ax == 0 ? d.X : ax == 1 ? d.Y : d.Z;
            var h = ax == 0 ? half.X : ax == 1 ? half.Y : half.Z;
            // A path parallel to this slab cannot cross its faces, and dividing by almost 0 would
            // be useless: it either lies within the slab or misses the box.
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (o < -h || o > h)
                    return false;
                continue;
            }
            // From -3 to 1 against half size 1, the entry is (-1 + 3) / 4 = 0.5 and the exit (1 +
            // 3) / 4 = 1. A path running the other way swaps them and enters by the positive face.
            var t0 = (-h - o) / dd;
            var t1 = (h - o) / dd;
            var s = -1f;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
                s = 1f;
            }
            if (t0 > tEnter)
            {
                tEnter = t0;
                axis = ax;
                sign = s;
            }
            tExit = MathF.Min(tExit, t1);
            if (tEnter > tExit)
                return false;
        }
        // No slab was entered after the start of the path, so there is no face to report.
        if (axis < 0)
            return false;
        share = tEnter;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Strict comparisons: a point exactly on a face counts as outside.
    /// </summary>
    static bool Inside(Vector3 p, Vector3 half) => MathF.Abs(p.X) < half.X && MathF.Abs(p.Y) < half.Y && MathF.Abs(p.Z) < half.Z;

    static void NoteHit(ParticleSystem ps, BoxCollider collider)
    {
        // Many particles of a system can hit one collider in a step; the scan keeps this to one
        // message for the pair.
        for (var i = 0; i < s_hitCount; i++)
            if (ReferenceEquals(s_hits[i].System, ps) && ReferenceEquals(s_hits[i].Collider, collider))
                return;
        if (s_hitCount == s_hits.Length)
            Array.Resize(ref s_hits, s_hits.Length * 2);
        s_hits[s_hitCount++] = new Hit { System = ps, Collider = collider };
    }

    static void DeliverHits()
    {
        if (s_hitCount == 0)
            return;
        var count = s_hitCount;
        s_hitCount = 0;
        for (var i = 0; i < count; i++)
        {
            var hit = s_hits[i];
            // Emptied before the receivers run, so the array does not keep the system and collider
            // alive.
            s_hits[i] = default;
            // A receiver called earlier in this loop may have destroyed either of them.
            if (hit.Collider.IsDestroyed || hit.System.IsDestroyed)
                continue;
            var comps = hit.Collider.SceneObject.Components;
            for (var j = 0; j < comps.Count; j++)
            {
                // Components that are not behaviours have no enabled state to check here and get
                // the message regardless.
                if (comps[j] is not IParticleHitReceiver receiver || comps[j] is Behaviour { IsActiveAndEnabled: false })
                    continue;
                // Caught for each receiver, so one that throws does not keep the message from the
                // others.
                try
                {
                    receiver.OnParticleHit(hit.System);
                }
                catch (Exception e)
                {
                    Log.EngineLog.Exception(e);
                }
            }
        }
    }
}
