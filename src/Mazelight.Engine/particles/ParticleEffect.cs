/*
 * Simulates particles in a pool whose first slots, up to the alive count, hold the live ones. Play
 * starts the clocks and fires the burst; Update then emits the stream, moves the live particles
 * and drops the expired. Positions are in world space, so pieces already out do not follow the
 * object. Stop ends only the emission, while Clear also drops what is alive.
 */
using System.Numerics;

namespace Mazelight.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
}

/// <summary>
/// A burst or stream of small glowing pieces (dust, sparks, blood, smoke), simulated here and drawn by the
/// host. It plays for <see cref="Duration"/> seconds, then ends once its last particle has faded.
/// </summary>
public sealed class ParticleEffect : ListedComponent
{
    Particle[] particles = Array.Empty<Particle>();
    int alive;
    float emitClock;
    float playClock;
    /// <summary>
    /// Must not be zero, which the shifts in Next would keep at zero. Effects start from the same
    /// value, so equal settings and steps repeat the same numbers.
    /// </summary>
    uint noise = 0x9E3779B9;

    public int MaxParticles { get; set; } = 64;
    public int Burst { get; set; } = 24;
    public float RatePerSecond { get; set; }
    public float Duration { get; set; } = 0.5f;
    public bool Looping { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Lifetime { get; set; } = 0.8f;
    public float Speed { get; set; } = 1.5f;

    /// <summary>0 shoots along the object's up only; 1 spreads over the whole sphere.</summary>
    public float Spread { get; set; } = 0.6f;
    public Vector3 Gravity { get; set; } = new(0, -2f, 0);
    public float Drag { get; set; } = 1.5f;
    public Vector3 EmitBox { get; set; } = new(0.2f, 0.05f, 0.2f);
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartSize { get; set; } = 0.06f;
    public float EndSize { get; set; } = 0.02f;

    /// <summary>Destroy the object once the effect has ended (for copies made at a point).</summary>
    public bool DestroyWhenDone { get; set; }

    public bool IsPlaying { get; private set; }
    public bool IsAlive => IsPlaying || alive > 0;
    public int AliveCount => alive;
    public ReadOnlySpan<Particle> Alive => particles.AsSpan(0, alive);

    protected internal override void Awake()
    {
        particles = new Particle[Math.Max(1, MaxParticles)];
        if (PlayOnAwake) Play();
    }

    protected internal override void OnEnable() => World.Particles.Add(this);
    protected internal override void OnDisable() => World.Particles.Remove(this);

    public void Play()
    {
        if (particles.Length < MaxParticles) particles = new Particle[MaxParticles];
        IsPlaying = true;
        playClock = 0;
        emitClock = 0;
        // Adds to particles still alive and stops at the pool's size: with the defaults, three
        // quick plays leave 24, 48, then 64.
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        IsPlaying = false;
        alive = 0;
    }

    protected internal override void Update()
    {
        var dt = World.Clock.DeltaTime;
        if (IsPlaying)
        {
            playClock += dt;
            if (RatePerSecond > 0)
            {
                emitClock += dt * RatePerSecond;
                // The fraction left over carries on: at 30 a second and steps of 1/60 the clock
                // gains 0.5, so one particle comes every second frame.
                while (emitClock >= 1f)
                {
                    emitClock -= 1f;
                    Emit();
                }
            }
            if (playClock >= Duration)
            {
                if (Looping) playClock = 0;
                else IsPlaying = false;
            }
        }
        // Held at zero so a long step stops a particle instead of turning it back; Drag 1.5 at
        // 1/60 second gives 0.975.
        var damp = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and stepping i back lets it be updated in
                // this same pass. Order is not kept.
                particles[i] = particles[--alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
        }
        // An effect never played counts as ended too, so with DestroyWhenDone set Play has to come
        // before the first Update.
        if (!IsAlive && DestroyWhenDone) World.Destroy(Owner);
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Life);
    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * (p.Age / p.Life);

    void Emit()
    {
        if (alive >= particles.Length) return;
        var up = Transform.Up;
        var random = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
        // The tiny upward nudge keeps Normalize from a zero vector, and so from NaN, when the
        // random part cancels Up exactly.
        var dir = Vector3.Normalize(up + random * (Spread * 2f) + new Vector3(0, 1e-4f, 0));
        var offset = new Vector3((Next() - 0.5f) * EmitBox.X, (Next() - 0.5f) * EmitBox.Y, (Next() - 0.5f) * EmitBox.Z);
        particles[alive++] = new Particle
        {
            Position = Transform.Position + offset,
            Velocity = dir * Speed * (0.6f + 0.8f * Next()),
            Age = 0,
            Life = Lifetime * (0.7f + 0.6f * Next()),
        };
    }

    // Its own noise: the look of dust must not move the shared generator that replays a match.
    float Next()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        // The top 24 bits fit a float exactly, and scaling by 1/2^24 keeps the result below 1.
        return (noise >> 8) * (1f / 16777216f);
    }
}
