/*
 * Gathers a car's wheel parts into lists and material arrays, then pushes size, tyre, width,
 * track, camber and look values onto them. SetWheelsValues has to run first, because the setters
 * find their targets by position in what it fills: axle 0 uses wheels 0 and 1, axle 1 uses 2 and
 * 3, left before right. SetWheels feeds the setters from the CarData record, while
 * ApplyCarCustomAppearancesFromJSON feeds the same setters from another player's JSON. Width and
 * track changes end in SetSizeCarCollider, which derives the body collider's width from the
 * rear-left wheel.
 */
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Vehicles;
using Korvanta.Game.Car.Models;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// Wheel geometry and wheel parts: per axle the wheel size, tyre profile, wheel width, track and camber; for all four
/// wheels the rim model, rim colour and gloss, brake look and tyre tread. -10 in size, width or track means the axle
/// was never customised: the car keeps its modelled geometry and the first application stores the modelled values.
/// </summary>
public partial class CarParametersInitializer
{
    /// <summary>Metres of wheel-collider radius per full 10 of tyre size.</summary>
    public const float TIRE_RADIUS_STEP = 0.008f;
    /// <summary>
    /// Tested with exact equality, and PeerWheel passes it through unclamped, so it must stay
    /// outside the slider ranges. Tyre size and camber have no such marker: there -10 is handled as
    /// an ordinary number.
    /// </summary>
    public const float UNSET_WHEEL_VALUE = -10f;

    /// <summary>Collects the wheel parts: drawn wheels, colliders, tyres, rim holders, textures, per-wheel components, own materials.</summary>
    public void SetWheelsValues()
    {
        carController ??= GetComponent<VehicleController>();
        var c = carController;
        // Both lists are rebuilt on each call, so calling again does not add the same wheels
        // twice. Without a controller they stay empty, and the setters then find no wheel to
        // change.
        wheels = new List<GameObject>();
        wheelsCollider = new List<WheelCollider>();
        if (c != null)
        {
            // The controller's wheel order becomes the index the setters rely on: front left,
            // front right, rear left, rear right. A wheel with no model or collider leaves no gap
            // in that list, so the entries after it move up by one.
            foreach (var w in c.Wheels)
            {
                if (w?.WheelModel is { } model) wheels.Add(model);
                if (w?.Collider is { } col) wheelsCollider.Add(col);
            }
        }
        tire = new List<GameObject>();
        foreach (var w in wheels)
            if (w.GetComponentInChildren<TireObject>(true) is { } t) tire.Add(t.GameObject);
        // The renderer list is replaced only when all four tyres were found, since its positions
        // must match the wheel positions. With any other count the previous list stays.
        if (tire.Count == 4)
        {
            tierMeshRender = tire.Select(t => t.GetComponent<MeshRenderer>()).Where(r => r != null).Select(r => r!).ToList();
        }
        rims = GameObject.GetComponentsInChildren<Rims>(true).ToList();
        foreach (var r in rims) if (r.rimsObj.Count == 0) r.Collect();
        // A texture that fails to load leaves null in its slot, and SetTireType and SetbreakType
        // refuse such a slot later.
        for (int i = 0; i < tireTextuers.Length; i++) tireTextuers[i] = LoadTexture(WheelPartsLibrary.TreadPath(i));
        for (int i = 0; i < brakeTextuers.Length; i++) brakeTextuers[i] = LoadTexture(WheelPartsLibrary.BrakePath(i));
        wc = GameObject.GetComponentsInChildren<VehicleWheel>(true).ToList();

        // Own instances, once per car object: the tyre meshes (their profile is per wheel) and every wheel material.
        if (!ownWheelMaterials)
        {
            // SetSizeTire writes blend-shape weights into the mesh, and the look setters write
            // colour, gloss and texture into the materials, so an instance shared with another car
            // would change there too. The flag stops a second call from cloning the clones.
            ownWheelMaterials = true;
            foreach (var r in tierMeshRender) if (r.Mesh != null) r.Mesh = r.Mesh.Clone();
            for (int i = 0; i < tierMeshRender.Count && i < 4; i++)
                if (tierMeshRender[i].Material is { } m) tierMeshRender[i].Material = m.Clone();
            for (int i = 0; i < breaksObj.Count && i < brakeMaterialArr.Length; i++)
                if (breaksObj[i]?.GetComponent<MeshRenderer>() is { Material: { } bm } br) br.Material = bm.Clone();
            for (int i = 0; i < rims.Count && i < 4; i++)
                for (int j = 0; j < rims[i].rimsObj.Count && j < 21; j++)
                    if (rims[i].rimsObj[j]?.GetComponent<MeshRenderer>() is { Material: { } rm } rr) rr.Material = rm.Clone();
        }
        // The arrays are filled after the cloning step so that they hold this car's own materials;
        // filled earlier, they would still point at the instances that were replaced. Slots
        // without a part become null and the setters skip them.
        for (int i = 0; i < 4; i++) tireMaterialArr[i] = i < tierMeshRender.Count ? tierMeshRender[i].Material : null;
        for (int i = 0; i < brakeMaterialArr.Length; i++)
            brakeMaterialArr[i] = i < breaksObj.Count ? breaksObj[i]?.GetComponent<MeshRenderer>()?.Material : null;
        // One row per rim holder, one column per rim model, with 21 columns for models 0 to
        // MaxRimType. Hidden models are included, so a colour set now is already on a model that
        // SetRimType shows later.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 21; j++)
                RimMaterialArr[i][j] = i < rims.Count && j < rims[i].rimsObj.Count ? rims[i].rimsObj[j]?.GetComponent<MeshRenderer>()?.Material : null;
    }

    /// <summary>Tread and brake textures by resource path; the game's own wheel textures are drawn when first asked for.</summary>
    public static Func<string, Texture2D?> TextureLoader = WheelPartsLibrary.LoadTexture;

    /// <summary>
    /// Turns a missing texture and a throwing loader alike into a logged null, so one bad path does
    /// not stop the remaining textures from loading.
    /// </summary>
    private static Texture2D? LoadTexture(string path)
    {
        try
        {
            var t = TextureLoader(path);
            if (t == null) Log.Error($"wheel texture \"{path}\" is missing");
            return t;
        }
        catch (Exception e) { Log.Error($"wheel texture \"{path}\" could not be loaded: {e.Message}"); return null; }
    }

    /// <summary>
    /// Null past the end of the list, which lets each setter skip a side the car does not have.
    /// </summary>
    private GameObject? Wheel(int i) => i < wheels.Count ? wheels[i] : null;
    private WheelCollider? Collider(int i) => i < wheelsCollider.Count ? wheelsCollider[i] : null;

    // The -10 rule stores the modelled geometry only for the local player's own car, under its car tag; another
    // player's car must not write this player's store nor change this player's record.
    private bool MayStoreModelledGeometry(out string tag)
    {
        // Set before any check because callers receive it even on false. A true result also
        // guarantees that CarData.instance is not null, which is why callers dereference it with
        // "!".
        tag = carTag.Length > 0 ? carTag : GameObject.Tag;
        if (networkCar) return false;
        if (!tag.StartsWith(GameConstants.FIRST_NAME_PLAYER_TAG, StringComparison.Ordinal))
        {
            Log.Warning($"{Name}: no car tag to store the modelled wheel geometry under");
            return false;
        }
        return CarData.instance != null;
    }

    // ---------------------------------------------------------------- size

    public void SetSizeWheelFront(float v) => SetSizeWheel(0, v);
    public void SetSizeWheelBack(float v) => SetSizeWheel(1, v);

    /// <summary>
    /// Size lives in the Y and Z scale of a drawn wheel and width in X, so this method and
    /// SetWidthWheel each keep the other's part.
    /// </summary>
    private void SetSizeWheel(int axle, float v)
    {
        int l = axle * 2, r = l + 1;
        var left = Wheel(l);
        if (v == UNSET_WHEEL_VALUE)
        {
            if (left == null) return;
            float size = left.Transform.LocalScale.Y;
            if (MayStoreModelledGeometry(out var tag))
            {
                // The measured size goes to both the store and the live record, so the next
                // application finds a real number instead of -10. The wheel itself is left
                // untouched.
                PreferencesUtility.SetWheelSize(tag, axle, size);
                if (axle == 0) CarData.instance!.SizeWheelF = size; else CarData.instance!.SizeWheelB = size;
            }
            return;
        }
        if (!float.IsFinite(v)) return;
        if (left != null) { var s = left.Transform.LocalScale; left.Transform.LocalScale = new Vector3(s.X, v, v); }
        // The right wheel takes a negative Y here and a negative X in SetWidthWheel. With size 0.9
        // and width 1.2 the left scale is (1.2, 0.9, 0.9) and the right (-1.2, -0.9, 0.9): two
        // flipped axes amount to a half turn about Z, not a mirror image.
        if (Wheel(r) is { } right) { var s = right.Transform.LocalScale; right.Transform.LocalScale = new Vector3(s.X, -v, v); }
        if (Collider(l) is { } cl) cl.Transform.LocalScale = new Vector3(v, v, v);
        if (Collider(r) is { } cr) cr.Transform.LocalScale = new Vector3(v, v, v);
    }

    // ---------------------------------------------------------------- tyre profile

    public void SetSizeTireFront(int n) => SetSizeTire(0, n);
    public void SetSizeTireBack(int n) => SetSizeTire(1, n);

    /// <summary>
    /// Drives the drawn profile through the first blend shape and the physical radius through the
    /// collider. The weight is clamped, but the radius uses n as given, so callers keep n within 0
    /// to 100.
    /// </summary>
    private void SetSizeTire(int axle, int n)
    {
        int l = axle * 2, r = l + 1;
        // blend-shape weights run 0..1 here; tyre size runs 0..100
        foreach (int i in new[] { l, r })
            if (i < tierMeshRender.Count && tierMeshRender[i].Mesh is { } mesh && mesh.BlendShapes.Count > 0)
            {
                var shape = mesh.BlendShapes[0];
                float w = Math.Clamp(n, 0, 100) / 100f;
                // The mesh is marked changed only when the weight really differs, so reapplying
                // the same size causes no mesh update.
                if (shape.Weight != w) { shape.Weight = w; mesh.MarkChanged(); }
            }
        // Integer division makes the radius grow in steps of ten while the drawn profile is
        // continuous. For n = 37 the weight is 0.37, but the radius gains 3 × 0.008 = 0.024.
        float radius = (axle == 0 ? raduisWheelColiderF : raduisWheelColiderR) + (n / 10) * TIRE_RADIUS_STEP;
        if (Collider(l) is { } cl) cl.Radius = radius;
        if (Collider(r) is { } cr) cr.Radius = radius;
    }

    // ---------------------------------------------------------------- width

    public void SetWidthWheelFront(float v) => SetWidthWheel(0, v);
    public void SetWidthWheelBack(float v) => SetWidthWheel(1, v);

    private void SetWidthWheel(int axle, float v)
    {
        int l = axle * 2, r = l + 1;
        var left = Wheel(l);
        if (v == UNSET_WHEEL_VALUE)
        {
            if (left != null) StoreModelledWidth(axle, left);
        }
        else if (float.IsFinite(v))
        {
            if (left != null) { var s = left.Transform.LocalScale; left.Transform.LocalScale = new Vector3(v, s.Y, s.Z); }
            if (Wheel(r) is { } right) { var s = right.Transform.LocalScale; right.Transform.LocalScale = new Vector3(-v, s.Y, s.Z); }
        }
        // The body collider's width includes the rear wheel's X scale, so it has to be refitted
        // after a width change.
        SetSizeCarCollider();
    }

    /// <summary>
    /// Used by the unset case of both width and track. It stores the scale the left wheel has at
    /// that moment, so it gives the modelled width only if no other width was applied before.
    /// </summary>
    private void StoreModelledWidth(int axle, GameObject left)
    {
        float width = MathF.Abs(left.Transform.LocalScale.X);
        if (!MayStoreModelledGeometry(out var tag)) return;
        PreferencesUtility.SetWidthWheel(tag, axle, width);
        if (axle == 0) CarData.instance!.WheelWidthF = width; else CarData.instance!.WheelWidthB = width;
    }

    // ---------------------------------------------------------------- track

    public void SetWidthTrackWheelFront(float v) => SetWidthTrack(0, v);
    public void SetWidthTrackWheelBack(float v) => SetWidthTrack(1, v);

    private void SetWidthTrack(int axle, float v)
    {
        int l = axle * 2, r = l + 1;
        var left = Wheel(l);
        if (v == UNSET_WHEEL_VALUE)
        {
            if (left == null) return;
            // An unset track stores the width too. SetWheels applies width before track, so a
            // customised width is read back here as it was just applied.
            StoreModelledWidth(axle, left);
            float track = MathF.Abs(left.Transform.LocalPosition.X);
            if (MayStoreModelledGeometry(out var tag))
            {
                PreferencesUtility.SetWidthTrack(tag, axle, track);
                if (axle == 0) CarData.instance!.TrackWidthF = track; else CarData.instance!.TrackWidthB = track;
            }
        }
        else if (float.IsFinite(v))
        {
            // Collider and drawn wheel move together, left to -v and right to +v, so the tyre seen
            // and the tyre simulated stay in the same place. Only X changes; height and wheelbase
            // are kept.
            if (Collider(l) is { } cl) { var p = cl.Transform.LocalPosition; cl.Transform.LocalPosition = new Vector3(-v, p.Y, p.Z); }
            if (Collider(r) is { } cr) { var p = cr.Transform.LocalPosition; cr.Transform.LocalPosition = new Vector3(v, p.Y, p.Z); }
            if (left != null) { var p = left.Transform.LocalPosition; left.Transform.LocalPosition = new Vector3(-v, p.Y, p.Z); }
            if (Wheel(r) is { } right) { var p = right.Transform.LocalPosition; right.Transform.LocalPosition = new Vector3(v, p.Y, p.Z); }
        }
        // The body collider's width follows the rear track, so both axles refit it.
        SetSizeCarCollider();
    }

    // ---------------------------------------------------------------- camber

    public void SetCamberFront(float v) => SetCamber(true, v);
    public void SetCamberBack(float v) => SetCamber(false, v);

    /// <summary>
    /// Wheels are matched against the controller's four named wheels, not by position, because wc
    /// comes from a hierarchy search rather than the controller's list. Without a controller
    /// nothing happens.
    /// </summary>
    private void SetCamber(bool front, float v)
    {
        var c = carController;
        if (c == null || !float.IsFinite(v)) return;
        foreach (var w in wc)
        {
            bool isFront = w == c.FrontLeftWheel || w == c.FrontRightWheel;
            bool isRear = w == c.RearLeftWheel || w == c.RearRightWheel;
            if (front ? isFront : isRear) w.Camber = v;
        }
    }

    // ---------------------------------------------------------------- rims, brakes, treads

    public void SetRimType(int t)
    {
        foreach (var holder in rims)
        {
            // All models are hidden before one is shown, so at most one stays visible per holder.
            // An index outside a holder's list leaves it with no rim shown and logs a warning for
            // that holder.
            foreach (var rim in holder.rimsObj) rim?.SetActive(false);
            if (t >= 0 && t < holder.rimsObj.Count) holder.rimsObj[t]?.SetActive(true);
            else Log.Warning($"{Name}: rim model {t} does not exist");
        }
    }

    public void SetRimColor(Color color)
    {
        foreach (var row in RimMaterialArr) foreach (var m in row) if (m != null) m.Color = color;
    }

    /// <summary>Rim gloss, 0 matte to 1 mirror.</summary>
    public void setRimRefliction(float g)
    {
        if (!float.IsFinite(g)) return;
        foreach (var row in RimMaterialArr) foreach (var m in row) if (m != null) m.Smoothness = Math.Clamp(g, 0f, 1f);
    }

    public void SetbreakType(int b)
    {
        // An index without a loaded texture is refused before any material is touched, so the
        // current brake look stays.
        if (b < 0 || b >= brakeTextuers.Length || brakeTextuers[b] == null) { Log.Warning($"{Name}: brake look {b} does not exist"); return; }
        for (int i = 0; i < 4 && i < brakeMaterialArr.Length; i++) if (brakeMaterialArr[i] is { } m) m.Texture = brakeTextuers[b];
    }

    public void SetTireType(int k)
    {
        // Same rule as for brakes: an unusable index keeps the present tread on all tyres.
        if (k < 0 || k >= tireTextuers.Length || tireTextuers[k] == null) { Log.Warning($"{Name}: tyre tread {k} does not exist"); return; }
        foreach (var m in tireMaterialArr) if (m != null) m.Texture = tireTextuers[k];
    }

    /// <summary>Rim model, brake look, tread, rim colour and rim gloss of the record.</summary>
    public void SetColorCustomiztionheels()
    {
        // Reads the CarData record, not a peer's JSON; without a record the look stays as it is.
        if (CarData.instance is not { } d) return;
        SetRimType(d.RimType);
        SetbreakType(d.BreakType);
        SetTireType(d.TireTextuerType);
        SetRimColor(d.RimsColor);
        setRimRefliction(d.RimsReflection);
    }

    /// <summary>The whole wheel geometry of the record (cars with wheel customisation only).</summary>
    public void SetWheels()
    {
        var d = CarData.instance;
        // The pattern also fails when the initial properties are null, so such a car keeps its
        // geometry untouched.
        if (d == null || d.currentCarInitialProperties is not { hasWheelCustomization: true }) return;
        SetSizeWheelFront(d.SizeWheelF);
        SetSizeWheelBack(d.SizeWheelB);
        SetSizeTireFront(d.SizeTireF);
        SetSizeTireBack(d.SizeTireB);
        SetWidthWheelFront(d.WheelWidthF);
        SetWidthWheelBack(d.WheelWidthB);
        SetCamberFront(d.WheelCamperF);
        SetCamberBack(d.WheelCamperB);
        SetWidthTrackWheelFront(d.TrackWidthF);
        SetWidthTrackWheelBack(d.TrackWidthB);
        bool changed = false;
        // A failing check counts as "not changed": the geometry already applied stays, the
        // recorded look is not applied, and the collider refit below still runs.
        try { changed = WheelColoursChanged(); } catch (Exception e) { Log.Error($"wheel page check failed: {e.Message}"); }
        if (changed) SetColorCustomiztionheels();
        SetSizeCarCollider();
    }

    /// <summary>Refits the body collider's width to the rear track: |x| × 2 + 0.2 + |scale x| × 0.125 of the rear-left wheel.</summary>
    public void SetSizeCarCollider()
    {
        // Only this car's own collider: with several cars in a scene another car's must never be resized.
        colliderCar ??= GameObject.GetComponentInChildren<ColiderCar>(true);
        var box = colliderCar?.BoxCollider;
        // Index 2 is the rear-left wheel; without it, or without a box, the collider keeps its
        // size.
        var rl = Wheel(2);
        if (box == null || rl == null) return;
        float px = rl.Transform.LocalPosition.X, sx = rl.Transform.LocalScale.X;
        var size = box.Size;
        // Absolute values are needed because the left wheel sits at a negative X. At x = -0.8 with
        // scale 1.2 the width is 1.6 + 0.2 + 0.15 = 1.95; height and length are kept.
        box.Size = new Vector3(MathF.Abs(px) * 2 + 0.2f + MathF.Abs(sx) * 0.125f, size.Y, size.Z);
    }
}
