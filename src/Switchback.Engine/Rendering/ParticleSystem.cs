using System.Numerics;

namespace Switchback.Engine.Rendering;

/// <summary>
/// Emits particles from a cone around the object's forward axis: a rate over time (per second) and a rate over
/// distance (per metre the object moves), each particle living <see cref="Lifetime"/> seconds at
/// <see cref="StartSpeed"/>, its size scaled over its life by <see cref="SizeOverLifetime"/> ×
/// <see cref="SizeOverLifetimeMultiplier"/>. Simulated in the frame phase on scaled time where the host presents
/// (<see cref="GameHost.Presents"/>); drawn as camera-facing quads or velocity streaks. Its random numbers are
/// its own, so effects never change the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private float lifetime = 1f;
    private int maxParticles = 1000;

    [NonSerialized] private Particle[] particles = new Particle[64];
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool emitting;
    [NonSerialized] private float timeCarry;
    [NonSerialized] private float distanceCarry;
    [NonSerialized] private Vector3 lastEmitterPosition;
    [NonSerialized] private bool hasLastPosition;
    [NonSerialized] private Random? random;
    [NonSerialized] private Bounds particleBounds;

    /// <summary>Starts playing when the object is created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted per second while emitting, 0 or more.</summary>
    public float EmissionRateOverTime { get; set; } = 10f;

    /// <summary>Particles emitted per metre the emitter moves while emitting, 0 or more.</summary>
    public float EmissionRateOverDistance { get; set; }

    /// <summary>Seconds each particle lives, above 0.</summary>
    public float Lifetime
    {
        get => lifetime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A particle lives a positive number of seconds.");
            lifetime = value;
        }
    }

    /// <summary>Speed of a new particle in metres per second along its emission direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Size of a new particle in metres.</summary>
    public float StartSize { get; set; } = 0.2f;

    public Color4 StartColor { get; set; } = Color4.White;

    /// <summary>Size factor over a particle's life (time 0..1); a flat 1 by default.</summary>
    public Curve SizeOverLifetime { get; set; } = Curve.Constant(1f);

    /// <summary>Multiplier of <see cref="SizeOverLifetime"/>.</summary>
    public float SizeOverLifetimeMultiplier { get; set; } = 1f;

    /// <summary>Fades each particle's alpha to 0 over its life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Half-angle in degrees of the emission cone around the object's forward axis (0: a straight jet).</summary>
    public float ConeAngle { get; set; } = 15f;

    /// <summary>Radius in metres of the disc particles start from.</summary>
    public float EmitterRadius { get; set; }

    /// <summary>Multiplier of world gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }

    /// <summary>True: particles stay where they were emitted when the object moves. False: they move with it.</summary>
    public bool SimulateInWorldSpace { get; set; } = true;

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched mode: a streak spans this many seconds of its particle's travel (plus its size).</summary>
    public float StreakSeconds { get; set; } = 0.05f;

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles
    {
        get => maxParticles;
        set => maxParticles = Math.Max(0, value);
    }

    public bool IsPlaying => playing;

    /// <summary>True while new particles are emitted (playing and not stopped).</summary>
    public bool IsEmitting => emitting;

    public int ParticleCount => count;

    /// <summary>Starts (or resumes) emitting.</summary>
    public void Play()
    {
        playing = true;
        emitting = true;
        hasLastPosition = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them at once.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="amount"/> particles now, playing or not.</summary>
    public void Emit(int amount)
    {
        for (int i = 0; i < amount; i++) Spawn(0f);
    }

    protected internal override void OnCreated()
    {
        if (MaterialCount == 0) SharedMaterial = RenderWorld.Of(Host).DefaultParticleMaterial;
        if (PlayOnAwake) Play();
    }

    protected internal override void OnFrame()
    {
        if (Host.Presents) Simulate(Host.Time.DeltaTime);
        // Picked up again later, the emitter starts from where it then is, not from a distance covered unseen.
        else hasLastPosition = false;
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits the new ones.</summary>
    internal void Simulate(float dt)
    {
        if (dt < 0f) dt = 0f;
        Vector3 emitter = Transform.Position;
        Vector3 moved = hasLastPosition ? emitter - lastEmitterPosition : Vector3.Zero;
        lastEmitterPosition = emitter;
        hasLastPosition = true;

        Vector3 gravity = new(0f, -9.81f * GravityModifier * dt, 0f);
        int alive = 0;
        for (int i = 0; i < count; i++)
        {
            Particle p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            if (!SimulateInWorldSpace) p.Position += moved;
            particles[alive++] = p;
        }
        count = alive;

        if (emitting && dt > 0f)
        {
            timeCarry += MathF.Max(0f, EmissionRateOverTime) * dt;
            distanceCarry += MathF.Max(0f, EmissionRateOverDistance) * moved.Length();
            int due = (int)timeCarry + (int)distanceCarry;
            timeCarry -= (int)timeCarry;
            distanceCarry -= (int)distanceCarry;
            // New particles are spread over the frame so a burst does not clump at the emitter.
            for (int i = 0; i < due; i++) Spawn(dt * (i + 0.5f) / due);
        }
        UpdateBounds(emitter);
    }

    private void Spawn(float head)
    {
        if (count >= maxParticles || count >= maxParticles * Math.Clamp(RenderSettings.Of(Host).ParticleScale, 0f, 1f)) return;
        random ??= new Random(InstanceId);
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, particles.Length * 2));
        float angle = ConeAngle * Mathx.Deg2Rad * MathF.Sqrt((float)random.NextDouble());
        float around = (float)random.NextDouble() * MathF.PI * 2f;
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Sin(angle) * MathF.Sin(around), MathF.Cos(angle));
        Vector3 direction = Transform.TransformDirection(local);
        float r = EmitterRadius * MathF.Sqrt((float)random.NextDouble());
        float a = (float)random.NextDouble() * MathF.PI * 2f;
        Vector3 offset = Transform.TransformDirection(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f));
        Vector3 velocity = direction * StartSpeed;
        particles[count++] = new Particle
        {
            Position = Transform.Position + offset + velocity * head,
            Velocity = velocity,
            Age = head,
            Lifetime = lifetime,
        };
    }

    private void UpdateBounds(Vector3 emitter)
    {
        Vector3 min = emitter, max = emitter;
        for (int i = 0; i < count; i++)
        {
            min = Vector3.Min(min, particles[i].Position);
            max = Vector3.Max(max, particles[i].Position);
        }
        float pad = MathF.Abs(StartSize * SizeOverLifetimeMultiplier) + MathF.Abs(StartSpeed * StreakSeconds);
        particleBounds = Bounds.FromMinMax(min - new Vector3(pad), max + new Vector3(pad));
    }

    public override bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = particleBounds;
        return count > 0;
    }

    /// <summary>The size in metres of a particle at a share 0..1 of its life.</summary>
    public float SizeAt(float lifeFraction) => StartSize * SizeOverLifetimeMultiplier * SizeOverLifetime.Evaluate(lifeFraction);

    internal override int BuildEffect(ref EffectVertex[] buffer, in CameraFrame frame)
    {
        if (count == 0) return 0;
        Ensure(ref buffer, count * 6);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            ref Particle p = ref particles[i];
            float life = p.Age / p.Lifetime;
            float size = SizeAt(life);
            if (size <= 0f) continue;
            Color4 color = FadeOut ? StartColor.WithAlpha(StartColor.A * (1f - life)) : StartColor;
            Vector3 a, b;
            if (RenderMode == ParticleRenderMode.Stretched && p.Velocity.LengthSquared() > 1e-8f)
            {
                Vector3 axis = Vector3.Normalize(p.Velocity);
                float half = (size + p.Velocity.Length() * StreakSeconds) * 0.5f;
                Vector3 side = Vector3.Cross(axis, frame.Position - p.Position);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : frame.Right;
                a = axis * half;
                b = side * (size * 0.5f);
            }
            else
            {
                a = frame.Up * (size * 0.5f);
                b = frame.Right * (size * 0.5f);
            }
            Vector3 c00 = p.Position - a - b, c01 = p.Position + a - b, c11 = p.Position + a + b, c10 = p.Position - a + b;
            buffer[n++] = new EffectVertex(c00, color, new Vector2(0f, 0f));
            buffer[n++] = new EffectVertex(c01, color, new Vector2(0f, 1f));
            buffer[n++] = new EffectVertex(c11, color, new Vector2(1f, 1f));
            buffer[n++] = new EffectVertex(c00, color, new Vector2(0f, 0f));
            buffer[n++] = new EffectVertex(c11, color, new Vector2(1f, 1f));
            buffer[n++] = new EffectVertex(c10, color, new Vector2(1f, 0f));
        }
        return n;
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }
}
