/*
 * Runs a particle system from playback calls down to single particles. Update or Simulate calls
 * Step, which moves and removes the live particles first and then emits, so newborns are not aged
 * in the step that bears them. EmitForStep turns rates and bursts into a count, EmitParticles
 * samples the shape, and Birth fills a slot in the shared buffer. Births and deaths can make other
 * systems emit through FireSubEmitters and EmitAt. Positions, velocities and the bounding box are
 * kept in the simulation space, and code that changes the particles must also raise Version and
 * keep the box up to date.
 */
using System.Numerics;
using KernoEngine.Core;
using KernoEngine.Graphics;

namespace KernoEngine.Particles;

/// <summary>
/// Emits and moves particles. Each frame while it plays or still has particles it advances by the frame's time
/// times <see cref="MainModule.SimulationSpeed"/>: live particles age, die, are pushed by gravity and the
/// over-lifetime modules and move; then new ones are born by the emission module. A system neither playing nor
/// holding particles costs nothing. Simulation goes on whether or not a camera sees the system; only drawing is
/// skipped for systems out of sight. Storage is one array per quantity, grown only with <see cref="MainModule.MaxParticles"/>.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;
    const float PrewarmStep = 1f / 30f;

    readonly ParticleBuffer _particles = new();
    /// <summary>
    /// A fixed starting state, used when a sub-emitter is fired before any StartCycle or RandomSeed
    /// has seeded it.
    /// </summary>
    ParticleRandom _random = new(1);
    /// <summary>
    /// _started means StartCycle has run since the last stop. It stays true when a non-looping
    /// cycle ends by itself, whereas _playing and _emitting then turn false.
    /// </summary>
    bool _playing, _paused, _emitting, _started;
    /// <summary>
    /// _time wraps with each loop. The two carries hold the fractions of a particle that the rates
    /// have earned but not yet emitted.
    /// </summary>
    float _time, _delayLeft, _rateCarry, _distanceCarry;
    Vector3 _lastWorldPosition;
    /// <summary>
    /// Corners in the simulation space; they mean something only while there are particles.
    /// </summary>
    Vector3 _boundsMin, _boundsMax;
    uint _seed;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public VelocityOverLifetimeModule VelocityOverLifetime { get; } = new();
    public LimitVelocityOverLifetimeModule LimitVelocityOverLifetime { get; } = new();
    public ForceOverLifetimeModule ForceOverLifetime { get; } = new();
    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();
    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();
    public RotationOverLifetimeModule RotationOverLifetime { get; } = new();
    public NoiseModule Noise { get; } = new();
    public TextureSheetAnimationModule TextureSheetAnimation { get; } = new();
    public SubEmittersModule SubEmitters { get; } = new();

    /// <summary>The seed each play from a stop starts from, unless <see cref="UseAutoRandomSeed"/>.</summary>
    public uint RandomSeed
    {
        get => _seed;
        // Takes effect at once for later draws as well as for the next start. Zero is accepted,
        // because ParticleRandom replaces it with a nonzero state that xorshift can work from.
        set
        {
            _seed = value;
            UseAutoRandomSeed = false;
            _random = new ParticleRandom(value);
        }
    }

    public bool UseAutoRandomSeed { get; set; } = true;

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused && _particles.Count == 0;
    public bool IsEmitting => _playing && _emitting;
    public int ParticleCount => _particles.Count;
    /// <summary>Seconds into the current cycle of <see cref="MainModule.Duration"/>.</summary>
    public float Time => _time;

    internal ParticleBuffer Particles => _particles;
    /// <summary>Changes whenever the particles may have: renderers rebuild their geometry only then.</summary>
    internal int Version { get; private set; }

    protected internal override void Start()
    {
        // A system already started by Play or Emit is left alone, so its cycle is not begun twice.
        if (Main.PlayOnAwake && !_started) Play(withChildren: false);
    }

    protected internal override void Update()
    {
        // Particles left after emission has ended still need steps, so only an empty system that
        // is not playing, or a paused one, is skipped.
        if (!_playing && _particles.Count == 0 || _paused) return;
        var dt = Main.UseUnscaledTime ? Core.Time.UnscaledDeltaTime : Core.Time.DeltaTime;
        Step(dt * Main.SimulationSpeed);
    }

    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static s => s.PlayOne());
    }

    /// <summary>
    /// A system with nothing to freeze does not become paused, so IsStopped stays true for it.
    /// </summary>
    public void Pause(bool withChildren = true) => ForEach(withChildren, static s => s._paused = s._playing || s._particles.Count > 0);

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForEach(withChildren, stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear ? static s => s.StopOne(clear: true) : static s => s.StopOne(clear: false));

    /// <summary>Removes every live particle; the system keeps playing if it was.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static s =>
    {
        s._particles.Count = 0;
        s.Version++;
    });

    /// <summary>Whether this system (and, with <paramref name="withChildren"/>, any system below it) still emits or has particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing && _emitting || _particles.Count > 0) return true;
        return withChildren && AnyChildAlive(Transform);
    }

    /// <summary>Births <paramref name="count"/> particles now, as emission would.</summary>
    public void Emit(int count)
    {
        // Seeds the generator on the first call only; later calls continue the same random
        // sequence. This does not set _playing, so Update steps the system just as long as
        // particles live.
        if (!_started) StartCycle();
        EmitParticles(count, SystemToSimulation());
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds at once (after a fresh start when <paramref name="restart"/>) in
    /// steps of a thirtieth of a second, then leaves the system paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (restart)
        {
            Stop(withChildren, ParticleSystemStopBehavior.StopEmittingAndClear);
            ForEach(withChildren, static s => s._started = false);
        }
        ForEach(withChildren, static s => { if (!s._playing) s.PlayOne(); s._paused = false; });
        // The small subtraction stops rounding from adding a step: 1 s gives 30 steps, not 31, and
        // 0.05 s gives 2 steps of 0.025 s. A time of 0 gives no steps, so the division below is
        // not reached.
        var steps = (int)MathF.Ceiling(t / PrewarmStep - 1e-3f);
        // All systems take a step before any takes the next, which keeps parents, children and
        // their sub-emitters at the same time. SimulationSpeed is not applied here.
        for (var i = 0; i < steps; i++) ForEach(withChildren, s => s.Step(t / steps));
        Pause(withChildren);
    }

    public int GetParticles(Particle[] particles) => GetParticles(particles, particles.Length);

    public int GetParticles(Particle[] particles, int size)
    {
        var p = _particles;
        // Copies no more than the array, the requested size and the live count allow; the result
        // tells how many entries were written.
        var n = Math.Min(Math.Min(size, particles.Length), p.Count);
        for (var i = 0; i < n; i++)
            particles[i] = new Particle
            {
                Position = p.Position[i], Velocity = p.Velocity[i], AnimatedVelocity = p.AnimatedVelocity[i],
                StartLifetime = p.Lifetime[i], RemainingLifetime = p.Lifetime[i] - p.Age[i], StartSize = p.StartSize[i],
                StartColor = p.StartColor[i], Rotation = p.Rotation[i] * RadToDeg, AngularVelocity = p.AngularVelocity[i] * RadToDeg,
                RandomSeed = p.Seed[i], Size = p.Size[i], Color = p.Color[i], Random = p.Random[i],
            };
        return n;
    }

    /// <summary>Replaces the live particles by the first <paramref name="size"/> of <paramref name="particles"/> (at most the maximum).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        var p = _particles;
        var n = Math.Min(Math.Min(size, particles.Length), Main.MaxParticles);
        p.EnsureCapacity(n);
        for (var i = 0; i < n; i++)
        {
            ref readonly var q = ref particles[i];
            p.Position[i] = q.Position;
            p.Velocity[i] = q.Velocity;
            p.AnimatedVelocity[i] = q.AnimatedVelocity;
            p.Lifetime[i] = q.StartLifetime;
            // The buffer counts upwards: a start lifetime of 5 with 2 remaining becomes an age of
            // 3.
            p.Age[i] = q.StartLifetime - q.RemainingLifetime;
            p.StartSize[i] = q.StartSize;
            // A Particle built by the caller has no current size, so its start size stands in
            // until the next step works it out.
            p.Size[i] = q.Size > 0 ? q.Size : q.StartSize;
            p.StartColor[i] = q.StartColor;
            p.Color[i] = q.StartColor;
            p.Rotation[i] = q.Rotation / RadToDeg;
            p.AngularVelocity[i] = q.AngularVelocity / RadToDeg;
            p.Seed[i] = q.RandomSeed;
            // Must match the formula in Birth, so that a particle read and written back keeps its
            // place between two curves.
            p.Random[i] = (q.RandomSeed >> 8) * (1f / (1 << 24));
        }
        p.Count = n;
        Version++;
        RecomputeBounds();
    }

    /// <summary>The box around the live particles in the world, grown by their largest size.</summary>
    public Bounds WorldBounds
    {
        get
        {
            // After a step that leaves no particles the corners are still at their inverted
            // starting values, so the box must not be built from them.
            if (_particles.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var local = new Bounds((_boundsMin + _boundsMax) / 2, _boundsMax - _boundsMin);
            return Main.SimulationSpace == ParticleSystemSimulationSpace.World ? local : local.Transform(SimulationToWorld());
        }
    }

    /// <summary>From the simulation space to the world.</summary>
    public Matrix4x4 SimulationToWorld() => Main.SimulationSpace switch
    {
        ParticleSystemSimulationSpace.World => Matrix4x4.Identity,
        ParticleSystemSimulationSpace.Custom when Main.CustomSimulationSpace is { } custom && custom => custom.LocalToWorld,
        _ => Transform.LocalToWorld,
    };

    const float RadToDeg = 180f / MathF.PI;

    void PlayOne()
    {
        // A paused system that was playing resumes where it was. One paused after it stopped
        // emitting falls through and begins a new cycle, keeping its live particles.
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing) return;
        _playing = true;
        StartCycle();
        // Prewarming runs one full duration at once, so a looping system appears as if already
        // under way: 5 s takes 150 steps.
        if (!Main.Loop || !Main.Prewarm) return;
        var steps = (int)MathF.Ceiling(Main.Duration / PrewarmStep - 1e-3f);
        for (var i = 0; i < steps; i++) Step(Main.Duration / steps);
    }

    void StartCycle()
    {
        _started = true;
        _emitting = true;
        _time = 0;
        _rateCarry = _distanceCarry = 0;
        if (UseAutoRandomSeed) _seed = (uint)System.Random.Shared.Next(1, int.MaxValue);
        _random = new ParticleRandom(_seed);
        // This draw is made even for a constant delay, so the delay is part of the sequence a seed
        // gives.
        _delayLeft = Main.StartDelay.Evaluate(0, _random.NextFloat());
        // Movement made before the cycle must not count towards the distance rate.
        _lastWorldPosition = Transform.Position;
    }

    void StopOne(bool clear)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        _started = false;
        if (clear) _particles.Count = 0;
        Version++;
    }

    /// <summary>One step of <paramref name="dt"/> simulated seconds.</summary>
    internal void Step(float dt)
    {
        // A zero step leaves Version alone, so renderers need not rebuild while time stands still.
        if (dt <= 0) return;
        Version++;
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
        // Must come after the box is reset and before emission: both survivors and newborns add
        // themselves to the box.
        UpdateParticles(dt);
        if (_playing && _emitting) EmitForStep(dt);
        else _lastWorldPosition = Transform.Position;
    }

    void EmitForStep(float dt)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            // Only the time past the delay is emitted for: 0.01 s left and a step of 0.03 s leave
            // 0.02 s.
            dt = -_delayLeft;
        }
        var toSimulation = SystemToSimulation();
        var duration = Math.Max(1e-4f, Main.Duration);
        var (t0, t1) = (_time, _time + dt);
        var emission = Emission;
        var count = 0;
        if (emission.Enabled)
        {
            // At 10 per second and 1/60 s steps the carry gains 0.167 a step, so one particle
            // comes every sixth step.
            _rateCarry += Math.Max(0, emission.RateOverTime.Evaluate(t0 / duration, _random.NextFloat())) * dt;
            var position = Transform.Position;
            _distanceCarry += Math.Max(0, emission.RateOverDistance.Evaluate(t0 / duration, _random.NextFloat())) * Vector3.Distance(position, _lastWorldPosition);
            _lastWorldPosition = position;
            count += Whole(ref _rateCarry) + Whole(ref _distanceCarry);
            // Cut at the end of the cycle. When looping, the rest is looked up from 0 below: from
            // 4.99 with a step of 0.03 in a 5 s cycle, the ranges are [4.99, 5) and [0, 0.02).
            count += BurstsBetween(t0, Math.Min(t1, duration));
        }
        if (t1 >= duration)
        {
            if (Main.Loop)
            {
                t1 -= duration;
                if (emission.Enabled) count += BurstsBetween(0, t1);
            }
            else
            {
                // The cycle is over, but Update goes on stepping until the last particle dies.
                t1 = duration;
                _emitting = false;
                _playing = false;
            }
        }
        _time = t1;
        EmitParticles(count, toSimulation);
    }

    /// <summary>The whole particles in <paramref name="carry"/>; a hair below a whole number counts as it, so sums of float steps do not lose one.</summary>
    static int Whole(ref float carry)
    {
        // The carry may end slightly below zero, as 0.99995 gives 1 and leaves -0.00005; that debt
        // is repaid by later steps, so the average rate holds.
        var whole = (int)(carry + 1e-4f);
        carry -= whole;
        return whole;
    }

    /// <summary>Particles of the bursts due in [<paramref name="from"/>, <paramref name="to"/>) of the cycle.</summary>
    int BurstsBetween(float from, float to)
    {
        var count = 0;
        foreach (ref readonly var burst in Emission.Bursts)
        {
            var cycles = burst.CycleCount <= 0 ? int.MaxValue : burst.CycleCount;
            // The lower bound makes the times rise, which the break below needs to end a burst
            // that repeats for ever.
            var interval = Math.Max(1e-4f, burst.RepeatInterval);
            for (var c = 0; c < cycles; c++)
            {
                var at = burst.Time + c * interval;
                if (at >= to) break;
                // Times are worked out afresh on each call. The range includes its start but not
                // its end, so a burst on the border of two steps fires once, in the later one.
                if (at < from) continue;
                if (burst.Probability < 1 && _random.NextFloat() >= burst.Probability) continue;
                count += (int)MathF.Round(burst.Count.Evaluate(at / Math.Max(1e-4f, Main.Duration), _random.NextFloat()));
            }
        }
        return count;
    }

    /// <summary>From the system's own space to the simulation space.</summary>
    Matrix4x4 SystemToSimulation() => Main.SimulationSpace switch
    {
        ParticleSystemSimulationSpace.World => Transform.LocalToWorld,
        ParticleSystemSimulationSpace.Custom when Main.CustomSimulationSpace is { } custom && custom => Transform.LocalToWorld * custom.WorldToLocal,
        _ => Matrix4x4.Identity,
    };

    void EmitParticles(int count, in Matrix4x4 toSimulation)
    {
        var p = _particles;
        // Births beyond the free room are dropped, not put off until later.
        count = Math.Min(count, Main.MaxParticles - p.Count);
        if (count <= 0) return;
        Version++;
        // Doubling up to the maximum keeps array copies rare: a full buffer of 16 that needs one
        // more slot grows to 32.
        p.EnsureCapacity(Math.Min(Main.MaxParticles, Math.Max(p.Count + count, p.Capacity * 2)));
        var normalTime = _time / Math.Max(1e-4f, Main.Duration);
        var main = Main;
        for (var n = 0; n < count; n++)
        {
            var (position, direction) = ParticleShapes.Sample(Shape, ref _random);
            // TransformNormal leaves out the translation but keeps scale, so a scaled transform
            // also changes the speed of world-space particles.
            Birth(Vector3.Transform(position, toSimulation), Vector3.TransformNormal(direction, toSimulation) * main.StartSpeed.Evaluate(normalTime, _random.NextFloat()), normalTime);
        }
    }

    /// <summary>A new particle at <paramref name="position"/> in the simulation space; false when the system is full.</summary>
    bool Birth(Vector3 position, Vector3 velocity, float normalTime)
    {
        var p = _particles;
        if (p.Count >= Main.MaxParticles) return false;
        // EmitAt reserves no room beforehand, so growth is handled here too.
        if (p.Count == p.Capacity) p.EnsureCapacity(Math.Min(Main.MaxParticles, Math.Max(16, p.Capacity * 2)));
        var main = Main;
        var i = p.Count++;
        p.Position[i] = position;
        p.Velocity[i] = velocity;
        p.AnimatedVelocity[i] = Vector3.Zero;
        p.Age[i] = 0;
        // Kept above zero because UpdateParticles divides age by it.
        p.Lifetime[i] = Math.Max(1e-4f, main.StartLifetime.Evaluate(normalTime, _random.NextFloat()));
        p.StartSize[i] = p.Size[i] = main.StartSize.Evaluate(normalTime, _random.NextFloat());
        p.Rotation[i] = main.StartRotation.Evaluate(normalTime, _random.NextFloat());
        p.AngularVelocity[i] = 0;
        p.StartColor[i] = p.Color[i] = main.StartColor.Evaluate(normalTime, _random.NextFloat());
        p.Seed[i] = _random.NextUInt();
        // The top 24 bits become a fraction in [0, 1): a seed of 0x80000000 gives 0.5.
        p.Random[i] = (p.Seed[i] >> 8) * (1f / (1 << 24));
        Include(position, p.Size[i]);
        // Has to follow the writes above, since FireSubEmitters reads the new particle's position
        // and velocity from the buffer.
        if (SubEmitters.Has(ParticleSystemSubEmitterType.Birth)) FireSubEmitters(ParticleSystemSubEmitterType.Birth, i);
        return true;
    }

    void UpdateParticles(float dt)
    {
        var p = _particles;
        if (p.Count == 0) return;
        var fromWorld = WorldToSimulationRotation();
        // Gravity is the same for all particles of a step and its factor follows the system's
        // time, not a particle's age.
        var gravity = Vector3.TransformNormal(new Vector3(0, -Gravity, 0), fromWorld) * Main.GravityModifier.Evaluate(_time / Math.Max(1e-4f, Main.Duration));
        // The share of excess speed kept, made independent of the step length: a dampen of 0.1
        // keeps 0.9 after 1/60 s and 0.81 after 1/30 s.
        var dampen = LimitVelocityOverLifetime.Enabled ? MathF.Pow(1 - Math.Clamp(LimitVelocityOverLifetime.Dampen, 0, 1), dt * 60f) : 1f;
        var hasDeath = SubEmitters.Has(ParticleSystemSubEmitterType.Death);
        for (var i = 0; i < p.Count; i++)
        {
            var age = p.Age[i] += dt;
            if (age >= p.Lifetime[i])
            {
                // Must run before RemoveAt, which overwrites this slot with the last particle.
                if (hasDeath) FireSubEmitters(ParticleSystemSubEmitterType.Death, i);
                // The last particle now sits in this slot, so the index steps back to visit it;
                // otherwise it would miss this step.
                p.RemoveAt(i--);
                continue;
            }
            var t = age / p.Lifetime[i];
            var random = p.Random[i];
            var velocity = p.Velocity[i] + gravity * dt;
            if (ForceOverLifetime.Enabled) velocity += Axes(ForceOverLifetime.X, ForceOverLifetime.Y, ForceOverLifetime.Z, t, random, ForceOverLifetime.Space, fromWorld) * dt;
            if (LimitVelocityOverLifetime.Enabled) velocity = Limited(velocity, LimitVelocityOverLifetime.Limit.Evaluate(t, random), dampen);
            // Only this velocity is carried to the next step. The animated part is added after the
            // speed limit and worked out anew each time.
            p.Velocity[i] = velocity;
            var animated = Vector3.Zero;
            if (VelocityOverLifetime.Enabled)
                animated = Axes(VelocityOverLifetime.X, VelocityOverLifetime.Y, VelocityOverLifetime.Z, t, random, VelocityOverLifetime.Space, fromWorld)
                    * VelocityOverLifetime.SpeedModifier.Evaluate(t, random);
            if (Noise.Enabled) animated += NoiseAt(p.Position[i], random) * Noise.Strength.Evaluate(t, random);
            p.AnimatedVelocity[i] = animated;
            var position = p.Position[i] += (velocity + animated) * dt;
            var spin = RotationOverLifetime.Enabled ? RotationOverLifetime.Z.Evaluate(t, random) : 0f;
            p.AngularVelocity[i] = spin;
            p.Rotation[i] += spin * dt;
            // Size and colour are taken from the start values, so the curves do not compound from
            // step to step.
            var size = p.Size[i] = SizeOverLifetime.Enabled ? p.StartSize[i] * SizeOverLifetime.Size.Evaluate(t, random) : p.StartSize[i];
            p.Color[i] = ColorOverLifetime.Enabled ? p.StartColor[i] * ColorOverLifetime.Color.Evaluate(t, random) : p.StartColor[i];
            Include(position, size);
        }
    }

    /// <summary>
    /// Each component is a product of a sine and a cosine, so it lies in [-1, 1], and it does not
    /// depend on its own axis, so the flow has no sources or sinks where particles would gather.
    /// The random shifts the phase by up to half a radian, which parts particles that share a
    /// point.
    /// </summary>
    Vector3 NoiseAt(Vector3 at, float random)
    {
        var f = Noise.Frequency * MathF.Tau;
        var s = _time * Noise.ScrollSpeed + random * 0.5f;
        var q = at * f;
        return new Vector3(
            MathF.Sin(q.Y + s) * MathF.Cos(q.Z * 1.3f - s * 0.7f),
            MathF.Sin(q.Z * 1.1f + s * 0.9f) * MathF.Cos(q.X * 0.8f + s),
            MathF.Sin(q.X * 1.2f - s * 1.1f) * MathF.Cos(q.Y * 0.9f + s * 0.6f));
    }

    static Vector3 Limited(Vector3 velocity, float limit, float keep)
    {
        var speed = velocity.Length();
        // The second test prevents a division by zero when a curve gives a negative limit.
        if (speed <= limit || speed <= 0) return velocity;
        // Speed 10 with limit 4 and 0.81 kept becomes 4 + 6 * 0.81 = 8.86; the direction stays the
        // same.
        return velocity * ((limit + (speed - limit) * keep) / speed);
    }

    static Vector3 Axes(MinMaxCurve x, MinMaxCurve y, MinMaxCurve z, float t, float random, ParticleSystemSimulationSpace space, in Matrix4x4 fromWorld)
    {
        // One random serves all three axes, so a particle sits at the same place between the
        // curves on each.
        var v = new Vector3(x.Evaluate(t, random), y.Evaluate(t, random), z.Evaluate(t, random));
        return space == ParticleSystemSimulationSpace.World ? Vector3.TransformNormal(v, fromWorld) : v;
    }

    /// <summary>Turns world directions into the simulation space (identity for world-space systems).</summary>
    Matrix4x4 WorldToSimulationRotation()
    {
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World) return Matrix4x4.Identity;
        // The whole inverse is used, scale included: under a transform scaled by 2, a world vector
        // comes out half as long. A matrix without an inverse, such as one with a zero scale,
        // falls back to identity.
        return Matrix4x4.Invert(SimulationToWorld(), out var inverse) ? inverse : Matrix4x4.Identity;
    }

    void Include(Vector3 position, float size)
    {
        // Half the diagonal of a square quad is 0.707 of its size, so 0.75 covers it at any
        // rotation.
        var pad = new Vector3(size * 0.75f);
        _boundsMin = Vector3.Min(_boundsMin, position - pad);
        _boundsMax = Vector3.Max(_boundsMax, position + pad);
    }

    void RecomputeBounds()
    {
        _boundsMin = new Vector3(float.MaxValue);
        _boundsMax = new Vector3(float.MinValue);
        for (var i = 0; i < _particles.Count; i++) Include(_particles.Position[i], _particles.Size[i]);
    }

    void FireSubEmitters(ParticleSystemSubEmitterType type, int index)
    {
        // Handed over in world terms because the two systems may simulate in different spaces.
        var world = Vector3.Transform(_particles.Position[index], SimulationToWorld());
        var velocity = Vector3.TransformNormal(_particles.Velocity[index], SimulationToWorld());
        // The system itself is skipped, since a birth that fired its own system would call Birth
        // again from within Birth.
        for (var e = 0; e < SubEmitters.SubEmittersCount; e++)
            if (SubEmitters.GetSubEmitterType(e) == type && SubEmitters.GetSubEmitterSystem(e) is { } sub && sub && !ReferenceEquals(sub, this))
                sub.EmitAt(world, velocity);
    }

    /// <summary>A sub-emitter's births at a world point, moving with <paramref name="inherited"/> on top of their own speed.</summary>
    void EmitAt(Vector3 world, Vector3 inherited)
    {
        // Works without the system playing or having started; its Update then steps the particles
        // because the buffer is no longer empty.
        var count = Emission.BurstCount > 0 ? (int)MathF.Round(Emission.GetBurst(0).Count.Evaluate(0, _random.NextFloat())) : 1;
        var toSimulation = Matrix4x4.Invert(SimulationToWorld(), out var inverse) ? inverse : Matrix4x4.Identity;
        var at = Vector3.Transform(world, toSimulation);
        var carried = Vector3.TransformNormal(inherited, toSimulation);
        var rotation = SystemToSimulation();
        for (var n = 0; n < count; n++)
        {
            // The shape gives only the direction here; the birth point is the parent particle's.
            var (_, direction) = ParticleShapes.Sample(Shape, ref _random);
            var speed = Main.StartSpeed.Evaluate(0, _random.NextFloat());
            // A full buffer refuses this birth and would refuse the rest, so the loop ends.
            if (!Birth(at, Vector3.TransformNormal(direction, rotation) * speed + carried, 0)) break;
        }
    }

    void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren) ForEachChild(Transform, action);
    }

    /// <summary>
    /// Descends through objects without a system as well, so a system deeper down is still reached;
    /// a parent is handled before its children.
    /// </summary>
    static void ForEachChild(Transform node, Action<ParticleSystem> action)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } system) action(system);
            ForEachChild(child, action);
        }
    }

    static bool AnyChildAlive(Transform node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            // Asks about the one system only, because the recursion below already covers its
            // subtree.
            if (child.SceneObject.GetComponent<ParticleSystem>() is { } system && system.IsAlive(withChildren: false)) return true;
            if (AnyChildAlive(child)) return true;
        }
        return false;
    }
}
