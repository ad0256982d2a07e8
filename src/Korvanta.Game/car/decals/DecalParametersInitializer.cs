using System.Numerics;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car.Decals;

/// <summary>
/// The five stickers of the current car, one per body region (0 front, 1 right side, 2 left side, 3 top, 4 back):
/// whether each shows, which sticker, its tint and the placement of its projector on the car. Loaded from the store
/// for the current car, edited by the decal page, saved back on the player's save. <see cref="CarData"/> holds one.
/// The record remembers which car it was loaded for: a save always lands on that car, never on whatever car
/// happens to be current at the time.
/// </summary>
public sealed class DecalParametersInitializer : ICarDecalRecord
{
    public const int REGIONS = 5;
    /// <summary>Scale limits of a sticker on every axis (a negative x is a mirrored sticker of the same size).</summary>
    public const float MIN_SCALE = 0.5f, MAX_SCALE = 2.0f;
    /// <summary>How far a sticker may be moved from its region's default place, in metres on each axis.</summary>
    public const float MAX_OFFSET = 1.5f;

    /// <summary>Region key strings in region order (the top and back keys hold each other's word in the store).</summary>
    public static readonly string[] RegionKeys =
    {
        GameConstants.FRONT_DECAL, GameConstants.RIGHT_DECAL, GameConstants.LEFT_DECAL, GameConstants.TOP_DECAL, GameConstants.BACK_DECAL,
    };

    private readonly bool[] _active = new bool[REGIONS];
    private readonly int[] _index = new int[REGIONS];
    private readonly Vector3[] _scale = Enumerable.Repeat(Vector3.One, REGIONS).ToArray();
    private readonly Quaternion[] _rotation = Enumerable.Repeat(Quaternion.Identity, REGIONS).ToArray();
    private readonly Vector3[] _position = new Vector3[REGIONS];
    private readonly Color[] _colour = Enumerable.Repeat(Color.White, REGIONS).ToArray();

    /// <summary>The car tag the record was last loaded for ("" before the first load).</summary>
    public string CarTag { get; private set; } = "";

    /// <summary>Where the car's defaults come from (the current car's initial properties); tests may point it elsewhere.</summary>
    public Func<CarInitialProperties?> Defaults = () => CarData.instance?.currentCarInitialProperties;
    /// <summary>The current car's tag.</summary>
    public Func<string> CurrentTag = () => CarData.instance?.CurrentCarTag ?? "";

    // ---- region numbers and keys ----

    /// <summary>Region number of a region key string, or -1.</summary>
    public static int RegionOf(string regionKey) => Array.IndexOf(RegionKeys, regionKey);

    // ---- the five regions as the car build reads them ----

    public bool IsActive(int r) => Valid(r) && _active[r];
    public int StickerIndex(int r) => Valid(r) ? _index[r] : 0;
    public Vector3 Scale(int r) => Valid(r) ? _scale[r] : Vector3.One;
    public Quaternion Rotation(int r) => Valid(r) ? _rotation[r] : Quaternion.Identity;
    public Vector3 Position(int r) => Valid(r) ? _position[r] : Vector3.Zero;
    public Color Colour(int r) => Valid(r) ? _colour[r] : Color.White;

    private static bool Valid(int r) => r >= 0 && r < REGIONS;

    // ---- per region by number (the decal page) ----

    public void SetActive(int r, bool value) { if (Valid(r)) _active[r] = value; }
    public void SetStickerIndex(int r, int index) { if (Valid(r)) _index[r] = StickerAtlas.Clamp(index, "decal record"); }
    public void SetScale(int r, Vector3 s) { if (Valid(r)) _scale[r] = ClampScale(s); }
    public void SetRotation(int r, Quaternion q) { if (Valid(r)) _rotation[r] = Canonical(q); }
    public void SetPosition(int r, Vector3 p) { if (Valid(r)) _position[r] = ClampPosition(r, p); }
    public void SetColour(int r, Color c) { if (Valid(r)) _colour[r] = ClampColour(c); }

    // ---- per region by key string ----

    public void SetIsActiveDecal(string region, bool active) => SetActive(RegionOf(region), active);
    public bool GetActiveDecal(string region) => IsActive(RegionOf(region));
    public void SetIndexRegionDecal(string region, int index) => SetStickerIndex(RegionOf(region), index);
    public int GetIndexRegionDecal(string region) => StickerIndex(RegionOf(region));
    public void SetScaleDecal(string region, float x, float y, float z) => SetScale(RegionOf(region), new Vector3(x, y, z));
    public Vector3 GetScaleDecal(string region) => Scale(RegionOf(region));
    public void SetRotationDecal(string region, float x, float y, float z) => SetRotation(RegionOf(region), FromStored(x, y, z));
    public Quaternion GetRotationDecal(string region) => Rotation(RegionOf(region));
    public void SetPostionDecal(string region, float x, float y, float z) => SetPosition(RegionOf(region), new Vector3(x, y, z));
    public Vector3 GetPostionDecal(string region) => Position(RegionOf(region));
    public void SetColordecal(string region, Color c) => SetColour(RegionOf(region), c);
    public Color GetDecalColor(string region) => Colour(RegionOf(region));

    // ---- the named properties, region by region ----

    public bool IsActiveFrontDecal { get => _active[0]; set => _active[0] = value; }
    public bool IsActiveRightDecal { get => _active[1]; set => _active[1] = value; }
    public bool IsActiveLeftDecal { get => _active[2]; set => _active[2] = value; }
    public bool IsActiveTopDecal { get => _active[3]; set => _active[3] = value; }
    public bool IsActiveBackDecal { get => _active[4]; set => _active[4] = value; }
    public int IndexRegionFrontDecal { get => _index[0]; set => SetStickerIndex(0, value); }
    public int IndexRegionRightDecal { get => _index[1]; set => SetStickerIndex(1, value); }
    public int IndexRegionLeftDecal { get => _index[2]; set => SetStickerIndex(2, value); }
    public int IndexRegionTopDecal { get => _index[3]; set => SetStickerIndex(3, value); }
    public int IndexRegionBackDecal { get => _index[4]; set => SetStickerIndex(4, value); }
    public Vector3 ScaleFrontDecal { get => _scale[0]; set => SetScale(0, value); }
    public Vector3 ScaleRightDecal { get => _scale[1]; set => SetScale(1, value); }
    public Vector3 ScalLeftDecal { get => _scale[2]; set => SetScale(2, value); }
    public Vector3 ScaleTopDecal { get => _scale[3]; set => SetScale(3, value); }
    public Vector3 ScaleBackDecal { get => _scale[4]; set => SetScale(4, value); }
    public Quaternion RotationFrontDecal { get => _rotation[0]; set => SetRotation(0, value); }
    public Quaternion RotationRightDecal { get => _rotation[1]; set => SetRotation(1, value); }
    public Quaternion RotationLeftDecal { get => _rotation[2]; set => SetRotation(2, value); }
    public Quaternion RotationTopDecal { get => _rotation[3]; set => SetRotation(3, value); }
    public Quaternion RotationBackDecal { get => _rotation[4]; set => SetRotation(4, value); }
    public Vector3 PostionFrontDecal { get => _position[0]; set => SetPosition(0, value); }
    public Vector3 PostionRightDecal { get => _position[1]; set => SetPosition(1, value); }
    public Vector3 PostionLeftDecal { get => _position[2]; set => SetPosition(2, value); }
    public Vector3 PostionTopDecal { get => _position[3]; set => SetPosition(3, value); }
    public Vector3 PostionBackDecal { get => _position[4]; set => SetPosition(4, value); }
    public Color ColorForntDecal { get => _colour[0]; set => SetColour(0, value); }
    public Color ColorRightDecal { get => _colour[1]; set => SetColour(1, value); }
    public Color ColorLeftDecal { get => _colour[2]; set => SetColour(2, value); }
    public Color ColorTopDecal { get => _colour[3]; set => SetColour(3, value); }
    public Color ColorBackDecal { get => _colour[4]; set => SetColour(4, value); }

    // ---- loading and saving ----

    /// <summary>Loads all five regions of the current car from the store.</summary>
    public void CalculateDecalCar()
    {
        var tag = CurrentTag();
        CarTag = tag;
        var props = Defaults();
        for (int r = 0; r < REGIONS; r++)
        {
            if (tag.Length == 0) { ResetRegion(r, props); continue; }
            var key = RegionKeys[r];
            _active[r] = PreferencesUtility.GetIsActiveDecal(tag, key) == 1;
            _index[r] = StickerAtlas.Clamp(PreferencesUtility.GetIndexRegionDecal(tag, key), $"stored sticker of {tag} {key}");
            // a transform never stored takes the car's own default for the region, component by component
            var ds = DefaultScale(r, props);
            _scale[r] = ClampScale(new Vector3(
                StoredOr(tag, key, GameConstants.SCALE_X_DECAL, ds.X), StoredOr(tag, key, GameConstants.SCALE_Y_DECAL, ds.Y), StoredOr(tag, key, GameConstants.SCALE_Z_DECAL, ds.Z)));
            bool hasRotation = PreferencesUtility.HasKeyDecalRotation(tag, key, GameConstants.ROTATION_X_DECAL);
            _rotation[r] = hasRotation
                ? FromStored(PreferencesUtility.GetRotationeDecal(tag, key, GameConstants.ROTATION_X_DECAL),
                    PreferencesUtility.GetRotationeDecal(tag, key, GameConstants.ROTATION_Y_DECAL),
                    PreferencesUtility.GetRotationeDecal(tag, key, GameConstants.ROTATION_Z_DECAL))
                : DefaultRotation(r, props);
            var dp = DefaultPosition(r, props);
            _position[r] = ClampPosition(r, new Vector3(
                StoredOr(tag, key, GameConstants.POSTION_X_DECAL, dp.X), StoredOr(tag, key, GameConstants.POSTION_Y_DECAL, dp.Y), StoredOr(tag, key, GameConstants.POSTION_Z_DECAL, dp.Z)), props);
            _colour[r] = ClampColour(PreferencesUtility.GetDecalColorValue(tag, key));
        }
    }

    /// <summary>The same as loading: throws away every unsaved change.</summary>
    public void ResetDecals() => CalculateDecalCar();

    /// <summary>Writes all five regions under the keys of the car the record was loaded for.</summary>
    public void SaveDecals()
    {
        var tag = CarTag;
        if (tag.Length == 0) { Log.Error("decals not saved: the record was never loaded for a car"); return; }
        if (tag != CurrentTag()) Log.Warning($"decals of {tag} saved while {CurrentTag()} is current: they stay with {tag}");
        for (int r = 0; r < REGIONS; r++) PreferencesUtility.SetIsActiveDecal(tag, RegionKeys[r], _active[r] ? 1 : 0);
        for (int r = 0; r < REGIONS; r++) PreferencesUtility.SetIndexRegionDecal(tag, RegionKeys[r], _index[r]);
        for (int r = 0; r < REGIONS; r++) PreferencesUtility.SetScaleDecal(tag, RegionKeys[r], _scale[r].X, _scale[r].Y, _scale[r].Z);
        for (int r = 0; r < REGIONS; r++)
        {
            var q = Canonical(_rotation[r]);
            PreferencesUtility.SetRotationDecal(tag, RegionKeys[r], q.X, q.Y, q.Z);
        }
        for (int r = 0; r < REGIONS; r++) PreferencesUtility.SetPostionDecal(tag, RegionKeys[r], _position[r].X, _position[r].Y, _position[r].Z);
        for (int r = 0; r < REGIONS; r++) PreferencesUtility.SetColorDecal(tag, RegionKeys[r], _colour[r]);
    }

    /// <summary>Puts one region back to the car's default placement, white, sticker kept (the page's reset).</summary>
    public void ResetRegion(int r, CarInitialProperties? props = null)
    {
        if (!Valid(r)) return;
        props ??= Defaults();
        _scale[r] = ClampScale(DefaultScale(r, props));
        _rotation[r] = DefaultRotation(r, props);
        _position[r] = DefaultPosition(r, props);
        _colour[r] = Color.White;
    }

    /// <summary>Copies every value of another record (a peer's stickers, a test).</summary>
    public void CopyFrom(ICarDecalRecord other)
    {
        for (int r = 0; r < REGIONS; r++)
        {
            _active[r] = other.IsActive(r);
            SetStickerIndex(r, other.StickerIndex(r));
            SetScale(r, other.Scale(r));
            SetRotation(r, other.Rotation(r));
            SetPosition(r, other.Position(r));
            SetColour(r, other.Colour(r));
        }
    }

    // ---- defaults and limits ----

    public static Vector3 DefaultScale(int r, CarInitialProperties? p) =>
        p != null && r < p.scaleDecals.Count ? p.scaleDecals[r] : new Vector3(0.6f, 0.5f, 0.6f);
    public static Vector3 DefaultPosition(int r, CarInitialProperties? p) =>
        p != null && r < p.postionDecals.Count ? p.postionDecals[r] : Vector3.Zero;
    public static Quaternion DefaultRotation(int r, CarInitialProperties? p) =>
        p != null && r < p.rotationDecals.Count ? p.rotationDecals[r] : Quaternion.Identity;

    private static float StoredOr(string tag, string key, string stem, float fallback) =>
        PreferencesUtility.HasKeyDecalPostion(tag, key, stem) ? PreferencesUtility.GetPostioneDecal(tag, key, stem) : fallback;

    /// <summary>
    /// The rotation from its stored x, y, z: the store keeps no w, so w is recovered from the unit length
    /// (stored rotations are always written with w ≥ 0). Reading w as 1 would turn a 90° sticker into one of about 70°.
    /// </summary>
    public static Quaternion FromStored(float x, float y, float z)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || !float.IsFinite(z)) return Quaternion.Identity;
        float len2 = x * x + y * y + z * z;
        if (len2 > 1f)
        {
            // a damaged value: the nearest half-turn
            float l = MathF.Sqrt(len2);
            return new Quaternion(x / l, y / l, z / l, 0);
        }
        return new Quaternion(x, y, z, MathF.Sqrt(1f - len2));
    }

    /// <summary>Unit length with w ≥ 0 (q and −q are the same turn), so x, y, z alone describe it.</summary>
    public static Quaternion Canonical(Quaternion q)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W) || q.LengthSquared() < 1e-8f) return Quaternion.Identity;
        q = Quaternion.Normalize(q);
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        // w exactly as it will be recovered from the stored x, y, z, so a stored turn reads back identical
        return FromStored(q.X, q.Y, q.Z);
    }

    /// <summary>Each axis between 0.5 and 2 in size; a negative x or z (a flipped sticker) keeps its sign.</summary>
    public static Vector3 ClampScale(Vector3 s)
    {
        static float C(float v, bool signed) => !float.IsFinite(v) ? 1f : signed && v < 0 ? -Math.Clamp(-v, MIN_SCALE, MAX_SCALE) : Math.Clamp(MathF.Abs(v), MIN_SCALE, MAX_SCALE);
        return new Vector3(C(s.X, true), C(s.Y, false), C(s.Z, true));
    }

    public static Color ClampColour(Color c)
    {
        static float C(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        return new Color(C(c.R), C(c.G), C(c.B), C(c.A));
    }

    private Vector3 ClampPosition(int r, Vector3 p, CarInitialProperties? props = null) => ClampPosition(p, DefaultPosition(r, props ?? Defaults()));

    /// <summary>Within <see cref="MAX_OFFSET"/> of the region's default on each axis; a value that is not a number takes the default.</summary>
    public static Vector3 ClampPosition(Vector3 p, Vector3 home)
    {
        static float C(float v, float h) => float.IsFinite(v) ? Math.Clamp(v, h - MAX_OFFSET, h + MAX_OFFSET) : h;
        return new Vector3(C(p.X, home.X), C(p.Y, home.Y), C(p.Z, home.Z));
    }
}
