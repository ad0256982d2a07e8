using Korvanta.Engine;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car;

/// <summary>
/// The colours of the dust a car raises and of the sand its wheels throw, for the scene the car is in (one per scene;
/// a map sets its own sand; without one the desert's default colours are used).
/// </summary>
public sealed class SmokeColor : Component
{
    public static SmokeColor? instance;
    public Color startColorSmoke = new(0.82f, 0.72f, 0.55f, 0.55f);
    public Color endColorSmoke = new(0.9f, 0.85f, 0.75f, 0f);
    public Color startColorSandThrower = new(0.76f, 0.62f, 0.42f, 0.8f);
    public Color endColorSandThrower = new(0.85f, 0.75f, 0.58f, 0f);

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The scene's colours, or the default ones.</summary>
    public static SmokeColor Current => instance is { IsDestroyed: false } s ? s : Defaults;
    private static readonly SmokeColor Defaults = new();
}

/// <summary>
/// On a dust or sand emitter: when it starts it takes the scene's colours from <see cref="SmokeColor"/>, running from
/// the start colour to the end colour over each grain's life, fully opaque at birth and gone at the end.
/// </summary>
public sealed class ColorParticle : Component
{
    public bool sandThrower;
    public bool carDust;

    protected override void Start() => Apply();

    public void Apply()
    {
        var ps = GetComponent<ParticleEmitter>();
        if (ps == null) { Log.Warning($"dust colours on '{Name}' without a particle emitter"); return; }
        var c = SmokeColor.Current;
        if (sandThrower) Set(ps, c.startColorSandThrower, c.endColorSandThrower);
        if (carDust) Set(ps, c.startColorSmoke, c.endColorSmoke);
    }

    private static void Set(ParticleEmitter ps, Color start, Color end)
    {
        ps.StartColor = start;
        ps.ColorOverLifetime = true;
        ps.EndColor = end;
    }
}
