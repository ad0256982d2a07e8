/*
 * Shows the state of a car through its lamps and exhausts, and swings the limbs of a figure on
 * foot. Fit builds the lamps, lights and flame emitters once and keeps them in the component's
 * fields; Update then reads the car's inputs each frame and drives materials, flames and flame
 * light from them. The brake and reversing lights are handed to the car's own lists, so Update
 * here changes only the lamp materials. The walk cycle is independent of this: it finds its joints
 * in Start and turns them in LateUpdate.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;

namespace Korvanta.Game.Session;

/// <summary>
/// What the player sees of their own car's work: the tail lamps glow bright red while braking, white reversing lamps
/// light up in reverse, and blue-orange flames lick from the exhausts while the nitrous burns.
/// </summary>
public sealed class PlayerCarEffects : Component
{
    /// <summary>
    /// Set by Fit; until then, or once the car is destroyed, Update does nothing.
    /// </summary>
    [NotCopied] private VehicleController? _car;
    [NotCopied] private readonly List<Material> _tailMaterials = new();
    [NotCopied] private readonly List<Material> _reverseMaterials = new();
    [NotCopied] private readonly List<ParticleEmitter> _flames = new();
    [NotCopied] private Light? _flameLight;
    /// <summary>
    /// One colour for both tail lamps: the emission of the lamp fitted last, restored when braking
    /// ends.
    /// </summary>
    [NotCopied] private Color _tailIdle;
    [NotCopied] private bool _braking, _reversing, _burning;
    /// <summary>
    /// The fixed seed gives the same flicker sequence on every run.
    /// </summary>
    [NotCopied] private readonly Random _flicker = new(5);

    /// <summary>
    /// Built on first use and then shared by all reversing lamps; only their materials are
    /// separate.
    /// </summary>
    private static Mesh? ReverseLampMesh;
    public static readonly Color TailBright = new(1f, 0.08f, 0.05f, 1), ReverseBright = new(0.95f, 0.95f, 0.9f, 1);

    public bool Braking => _braking;
    public bool Reversing => _reversing;
    public bool Burning => _burning;

    /// <summary>Fits the player's car with its lamps and exhaust flames.</summary>
    public static PlayerCarEffects Fit(VehicleController car)
    {
        var fx = car.GameObject.GetComponent<PlayerCarEffects>() ?? car.GameObject.AddComponent<PlayerCarEffects>();
        fx._car = car;
        foreach (var side in new[] { "TaillightL", "TaillightR" })
        {
            // A side without a lamp object, renderer or material is skipped whole, so it gets no
            // reversing lamp or flame either.
            if (car.GameObject.FindDescendant(side) is not { } tail || tail.GetComponent<MeshRenderer>() is not { Material: { } m } r) continue;
            // this car's own material, so braking does not light the lamps of every copy of the model
            var own = m.Clone();
            r.Material = own;
            fx._tailMaterials.Add(own);
            fx._tailIdle = own.Emission;
            // New parts become siblings of the lamp, so offsets from its local position stay in
            // the same space.
            var parent = tail.Parent ?? car.GameObject;
            var local = tail.Transform.LocalPosition;
            var brake = new GameObject(side + "Glow", parent);
            brake.Transform.LocalPosition = local + new Vector3(0, 0, -0.25f);
            var bl = brake.AddComponent<Light>();
            bl.Type = LightType.Point; bl.Color = TailBright; bl.Intensity = 2.2f; bl.Range = 5f; bl.Enabled = false;
            car.BrakeLights.Add(bl);

            // a reversing lamp beside each tail lamp, nearer the middle
            var rev = new GameObject(side + "Reverse", parent);
            // Moves towards the centre line on either side: a lamp at X -0.7 gives -0.48, one at
            // 0.7 gives 0.48.
            rev.Transform.LocalPosition = local + new Vector3(-MathF.Sign(local.X) * 0.22f, -0.02f, -0.01f);
            var rr = rev.AddComponent<MeshRenderer>();
            rr.Mesh = ReverseLampMesh ??= Primitives.Box(new Vector3(0.14f, 0.06f, 0.03f));
            var revMat = new Material { Name = "reverse lamp", Color = new Color(0.85f, 0.85f, 0.82f), Emission = Color.Black, Smoothness = 0.9f };
            rr.Material = revMat;
            fx._reverseMaterials.Add(revMat);
            var rl = new GameObject(side + "ReverseLight", parent);
            rl.Transform.LocalPosition = rev.Transform.LocalPosition + new Vector3(0, 0, -0.3f);
            var rLight = rl.AddComponent<Light>();
            rLight.Type = LightType.Point; rLight.Color = ReverseBright; rLight.Intensity = 1.6f; rLight.Range = 6f; rLight.Enabled = false;
            car.ReverseLights.Add(rLight);

            // the exhaust sits low under the lamp
            var probeY = car.GameObject.GetComponentInChildren<Korvanta.Game.Car.CheckGround>(true)?.Transform.LocalPosition.Y ?? 0.3f;
            // The height is 0.3 below the lamp but at least 0.05 above the ground probe. With the
            // probe at 0.3, a lamp at 0.8 puts the flame at 0.5, and one at 0.6 puts it at 0.35.
            var flame = VehicleFactory.MakeEmitter(parent, side + "ExhaustFlame", new Color(1f, 0.55f, 0.15f, 0.9f), Vector3.Zero, 0.14f, 0.6f,
                new Vector3(local.X * 0.78f, MathF.Max(probeY + 0.05f, local.Y - 0.3f), local.Z - 0.6f));
            flame.StartSize = 0.36f; flame.SizeGrowth = 0.4f; flame.Lifetime = 0.18f; flame.EmissionRate = 120; flame.VelocitySpread = 0.25f; flame.Gravity = Vector3.Zero; flame.Damping = 0.5f;
            fx._flames.Add(flame);
            // Both flames share one light on the centre line, made with the first lamp found.
            if (fx._flameLight == null)
            {
                var fl = new GameObject("ExhaustFlameLight", parent);
                fl.Transform.LocalPosition = new Vector3(0, probeY, local.Z - 0.4f);
                fx._flameLight = fl.AddComponent<Light>();
                fx._flameLight.Type = LightType.Point; fx._flameLight.Color = new Color(1f, 0.55f, 0.2f, 1); fx._flameLight.Range = 6f; fx._flameLight.Enabled = false;
            }
        }
        return fx;
    }

    protected override void Update()
    {
        var car = _car;
        if (car == null || car.IsDestroyed) return;
        // The direction test keeps the brake lamps dark in reverse, so braking and reversing are
        // never true together.
        bool braking = car.BrakeInput > 0.1f && car.Direction == 1;
        bool reversing = car.Direction == -1;
        // Flames need a nitrous request, some nitrous left and the throttle pressed, all at once.
        bool burning = (car.NitrousPressed || car.BoostInput > 0.5f) && car.NitrousAmount > 0 && car.GasInput > 0.05f;
        // Materials are written only when the state flips, not every frame.
        if (braking != _braking) { _braking = braking; foreach (var m in _tailMaterials) m.Emission = braking ? TailBright * 1.6f : _tailIdle; }
        if (reversing != _reversing) { _reversing = reversing; foreach (var m in _reverseMaterials) m.Emission = reversing ? ReverseBright * 1.3f : Color.Black; }
        _burning = burning;
        // Taken afresh each frame, because the exhaust direction turns with the car.
        var back = -car.WorldForward;
        var v = car.Rigidbody?.Velocity ?? Vector3.Zero;
        foreach (var f in _flames)
        {
            f.Emitting = burning;
            f.StartVelocity = back * 9f;
            f.InheritVelocity = v;
            // a hot blue-white core flickering with the orange of the flame
            f.StartColor = _flicker.Next(4) == 0 ? new Color(0.6f, 0.75f, 1f, 0.95f) : new Color(1f, 0.62f, 0.2f, 0.92f);
        }
        if (_flameLight != null)
        {
            _flameLight.Enabled = burning;
            // Flickers from 2.5 up to just under 4.5.
            if (burning) _flameLight.Intensity = 2.5f + (float)_flicker.NextDouble() * 2f;
        }
    }
}

/// <summary>
/// The walk of the driver on foot: legs and arms swing with the walking speed, laid over the figure's own idle pose
/// (gestures play without it).
/// </summary>
public sealed class OnFootWalkCycle : Component
{
    [NotCopied] private Korvanta.Engine.Characters.ThirdPersonController? _walker;
    [NotCopied] private Korvanta.Game.Car.CharacterAnimator? _anim;
    /// <summary>
    /// A joint missing from the figure stays null and Swing passes over it.
    /// </summary>
    [NotCopied] private Transform? _hipL, _hipR, _kneeL, _kneeR, _shoulderL, _shoulderR;
    /// <summary>
    /// The phase is in radians; the amount blends the swing from 0 (idle pose) to 1 (full stride).
    /// </summary>
    [NotCopied] private float _phase, _amount;

    protected override void Start()
    {
        _walker = GetComponent<Korvanta.Engine.Characters.ThirdPersonController>();
        _anim = GetComponent<Korvanta.Game.Car.CharacterAnimator>();
        Transform? J(string n) => GameObject.FindDescendant(n)?.Transform;
        _hipL = J("J_HipL"); _hipR = J("J_HipR"); _kneeL = J("J_KneeL"); _kneeR = J("J_KneeR");
        _shoulderL = J("J_ShoulderL"); _shoulderR = J("J_ShoulderR");
    }

    /// <summary>
    /// Runs after the Update calls, so the swing lands on top of a pose set there. Swing multiplies
    /// the rotation it finds, so the pose must be set anew each frame or the turns would add up.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_walker == null) return;
        float dt = Host.Time.DeltaTime;
        float speed = MathF.Abs(_walker.Speed);
        // A figure without an animator counts as having no gesture and still walks.
        bool walking = speed > 0.1f && _walker.IsGrounded && _anim?.CurrentGesture == null;
        // Fades in or out over a sixth of a second, so stopping does not snap the limbs.
        _amount = MathUtil.MoveTowards(_amount, walking ? 1f : 0f, 6f * dt);
        if (_amount <= 0.001f) return;
        // At speed 2 this is 4 × π radians a second, two full strides.
        _phase += dt * (2.2f + speed * 0.9f) * MathF.Tau * 0.5f;
        float s = MathF.Sin(_phase) * _amount;
        Swing(_hipL, -30 * s, 0); Swing(_hipR, 30 * s, 0);
        // Each knee bends only in its own half of the stride, never backwards. At s = 0.5 the left
        // hip turns -15 degrees and the left knee 17.5, while the right knee adds nothing.
        Swing(_kneeL, 35 * MathF.Max(0, s), 0); Swing(_kneeR, 35 * MathF.Max(0, -s), 0);
        Swing(_shoulderL, 24 * s, 0); Swing(_shoulderR, -24 * s, 0);
    }

    private static void Swing(Transform? t, float x, float z)
    {
        if (t == null) return;
        t.LocalRotation = t.LocalRotation * MathUtil.FromEulerDegrees(new Vector3(x, 0, z));
    }
}
