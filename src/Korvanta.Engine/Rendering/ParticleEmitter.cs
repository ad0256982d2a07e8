using System.Numerics;

namespace Korvanta.Engine.Rendering;

/// <summary>One live particle, as the renderer draws it (a camera-facing quad).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// CPU particles (tyre smoke, dust): emitted at the object's position at <see cref="EmissionRate"/> per second while
/// <see cref="Emitting"/>, simulated every frame, fading out over their lifetime. The renderer draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public bool Emitting;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 30f;
    /// <summary>Colour of new particles (the game sets the tyre-smoke colour here); alpha fades to zero with age.</summary>
    public Color StartColor = new(0.9f, 0.9f, 0.9f, 0.6f);
    public float StartSize = 0.4f;
    /// <summary>Metres of size gained per second.</summary>
    public float SizeGrowth = 1.2f;
    public float Lifetime = 1.5f;
    /// <summary>Starting velocity in world space, plus a random part of <see cref="VelocitySpread"/> metres per second.</summary>
    public Vector3 StartVelocity = new(0, 0.8f, 0);
    public float VelocitySpread = 0.6f;
    /// <summary>Acceleration of the particles (negative for dust that settles, small positive for smoke that rises).</summary>
    public Vector3 Gravity = new(0, 0.3f, 0);
    /// <summary>Share of velocity lost per second (air drag).</summary>
    public float Damping = 1.5f;
    public int MaxParticles = 200;
    /// <summary>When set, a particle's colour runs from <see cref="StartColor"/> to <see cref="EndColor"/> over its life (its alpha still fades out).</summary>
    public bool ColorOverLifetime;
    public Color EndColor = Color.White;
    /// <summary>Extra velocity given to new particles (the car sets a share of the wheel's ground speed).</summary>
    [NotCopied] public Vector3 InheritVelocity;

    [NotCopied] private readonly List<Particle> particles = new();
    [NotCopied] private float emitDebt;
    [NotCopied] private Random random = new(7);

    public IReadOnlyList<Particle> Particles => particles;
    public int ParticleCount => particles.Count;

    /// <summary>Releases <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        var origin = GameObject.Transform.Position;
        for (int i = 0; i < count && particles.Count < Math.Max(0, MaxParticles); i++)
        {
            var spread = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble(), (float)random.NextDouble() * 2 - 1) * VelocitySpread;
            particles.Add(new Particle
            {
                Position = origin,
                Velocity = StartVelocity + spread + InheritVelocity,
                Size = StartSize,
                Color = StartColor,
                Age = 0,
                Lifetime = Math.Max(0.05f, Lifetime * (0.8f + 0.4f * (float)random.NextDouble())),
            });
        }
    }

    public void Clear() { particles.Clear(); emitDebt = 0; }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and emits new ones (called each frame).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (Emitting && EmissionRate > 0)
        {
            emitDebt += EmissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
        }
        else emitDebt = 0;

        float keep = MathF.Exp(-Math.Max(0f, Damping) * dt);
        // particles are lit like the scene around them (dust at night is dim, not glowing)
        var light = GameHost.Current?.GetService<RenderSettings>()?.ParticleLight ?? Color.White;
        var tint = new Color(StartColor.R * light.R, StartColor.G * light.G, StartColor.B * light.B, StartColor.A);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity = (p.Velocity + Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Size += SizeGrowth * dt;
            float fade = 1f - p.Life01;
            if (ColorOverLifetime)
            {
                float t = p.Life01;
                p.Color = new Color((tint.R + (EndColor.R * light.R - tint.R) * t), (tint.G + (EndColor.G * light.G - tint.G) * t),
                    (tint.B + (EndColor.B * light.B - tint.B) * t), tint.A * fade);
            }
            else p.Color = new Color(tint.R, tint.G, tint.B, tint.A * fade);
            particles[i] = p;
        }
    }

    protected internal override void Update() => Simulate(Host.Time.DeltaTime);

    protected override void OnDisable() => Clear();
}
