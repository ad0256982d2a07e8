using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;

namespace Korvanta.Game.Car;

/// <summary>Marks the tyre inside a wheel.</summary>
public sealed class TireObject : Component { }

/// <summary>Marks a drawn wheel.</summary>
public sealed class WheelObject : Component { }

/// <summary>Marks one rim model inside a rim holder.</summary>
public sealed class RimObj : Component { }

/// <summary>Marks the driver's seat inside a car: the driver character is placed from it.</summary>
public sealed class CharacterReferncePoint : Component { }

/// <summary>
/// A wheel's rim holder. Its children, in child order, are the rim models; child j is rim model j
/// (every holder has at least 21).
/// </summary>
public sealed class Rims : Component
{
    public List<GameObject> rimsObj = new();

    protected override void Awake() => Collect();

    /// <summary>Lists the child objects as the rim models (again, if the holder was filled after it woke).</summary>
    public void Collect()
    {
        rimsObj = new List<GameObject>(GameObject.Children.Where(c => !c.IsDestroyed));
    }
}

/// <summary>Holds the box collider that encloses the car body; the wheel pages refit its width to the rear track.</summary>
public sealed class ColiderCar : Component
{
    public BoxCollider? boxCollider;

    public BoxCollider? BoxCollider => boxCollider ??= GetComponent<BoxCollider>();
}

/// <summary>
/// The car's ground probe: a ray half a unit long straight down from the probe in the car's frame. The driver may
/// only get out while it touches something.
/// </summary>
public sealed class CheckGround : Component
{
    public float rayLength = 0.5f;

    /// <summary>Whether the ray hits anything other than the car itself.</summary>
    public bool IsGrounded()
    {
        try
        {
            var world = PhysicsWorld.For(Host);
            var down = Transform.TransformDirection(-Vector3.UnitY);
            var own = GameObject.GetComponentInParent<Rigidbody>();
            return world.Raycast(Transform.Position, down, rayLength, out _, own);
        }
        catch (Exception e)
        {
            Log.Error($"ground probe failed: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// One region's sticker on a car: the projector's active flag, sticker index in the sticker atlas, tint and local
/// placement. Baking projects the sticker onto the car body's paint (see <see cref="Decals.DecalMesh"/>) and shows it
/// through a renderer under the projector; an inactive or unbaked projector draws nothing.
/// </summary>
public sealed class DecalProjector : Component
{
    public bool active;
    public int stickerIndex;
    public Color color = Color.White;
    /// <summary>Whether the projection is current (cleared by <see cref="Unbake"/>, set by <see cref="Bake"/>).</summary>
    [NotCopied] public bool baked;
    /// <summary>Counts re-projections.</summary>
    [NotCopied] public int bakeVersion;
    [NotCopied] private MeshRenderer? _sticker;
    [NotCopied] private Material? _material;

    public const string STICKER_OBJECT = "Sticker";

    /// <summary>The projector draws only while it is active and projected.</summary>
    public bool IsDrawn => active && baked && GameObject.ActiveInHierarchy;

    /// <summary>The drawn sticker (null until the first bake that covered paint).</summary>
    public MeshRenderer? StickerRenderer => _sticker;

    public void SetActive(bool value)
    {
        active = value;
        GameObject.SetActive(value);
    }

    /// <summary>Sets the tint of the sticker's material (shown at once, no re-projection needed).</summary>
    public void SetColor(Color c)
    {
        color = c;
        if (_material != null) _material.Color = c;
    }

    /// <summary>Releases the current projection: the sticker stops drawing until it is baked again.</summary>
    public void Unbake()
    {
        baked = false;
        if (_sticker != null) _sticker.Visible = false;
    }

    /// <summary>Projects the sticker again onto the body's paint from the current placement and values.</summary>
    public void Bake()
    {
        baked = true;
        bakeVersion++;
        if (!active) return;
        Mesh? mesh = null;
        try { mesh = Decals.DecalMesh.Build(Transform, PaintSurfaces(), stickerIndex); }
        catch (Exception e) { Log.Error($"sticker {Name} could not be projected: {e.Message}"); }
        if (mesh == null)
        {
            if (_sticker != null) _sticker.Visible = false;
            return;
        }
        if (_sticker == null || _sticker.IsDestroyed)
        {
            var go = GameObject.FindChild(STICKER_OBJECT) ?? new GameObject(STICKER_OBJECT, GameObject);
            _sticker = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
            _sticker.CastShadows = false;
        }
        _material ??= new Material { Name = "sticker", Transparent = true, Smoothness = 0.55f, Texture = Decals.StickerAtlas.Texture };
        _material.Color = color;
        _sticker.Material = _material;
        _sticker.Mesh = mesh;
        _sticker.Visible = true;
    }

    /// <summary>The painted body panels of the car this projector sits on.</summary>
    private IEnumerable<MeshRenderer> PaintSurfaces()
    {
        var init = GameObject.GetComponentInParent<CarParametersInitializer>();
        if (init == null) yield break;
        foreach (var part in init.colorableObjects)
            if (part != null && !part.IsDestroyed && part.ActiveInHierarchy && part.GetComponent<MeshRenderer>() is { } r) yield return r;
    }
}

/// <summary>
/// What the car build reads from a decal record: per region (0 front, 1 right, 2 left, 3 top, 4 back) whether its
/// sticker shows, which sticker, its local scale, rotation, position and tint.
/// </summary>
public interface ICarDecalRecord
{
    bool IsActive(int region);
    int StickerIndex(int region);
    Vector3 Scale(int region);
    Quaternion Rotation(int region);
    Vector3 Position(int region);
    Color Colour(int region);
}

/// <summary>
/// A car's tyre-smoke emitter: takes the player's smoke colour when it starts, and any later colour given to it.
/// The alpha of the colour is the smoke's density.
/// </summary>
public sealed class WheelAsphaltSmokeInit : Component
{
    public ParticleEmitter? particleSystem;

    public ParticleEmitter? ParticleSystem => particleSystem ??= GetComponent<ParticleEmitter>();

    protected override void Start() => SetColorSmoke();

    /// <summary>The smoke colour of <see cref="CarData"/> (when it exists).</summary>
    public void SetColorSmoke()
    {
        if (CarData.instance is { } data) SetColorSmoke(data.ColorSmoke);
    }

    public void SetColorSmoke(Color color)
    {
        var ps = ParticleSystem;
        if (ps == null) { Log.Warning($"smoke emitter '{Name}' has no particle system"); return; }
        ps.StartColor = color;
    }
}
