using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car.Decals;

/// <summary>
/// The stickers in the customisation JSON, so other players see them: member "dk", a list with one object per shown
/// sticker (the member is left out when no sticker shows): "g" region (0 to 4), "i" sticker, "s" scale [x, y, z], "r" turn [x, y, z, w], "p" place [x, y, z] on the
/// car, "c" tint as colour text. Older games ignore the member; a reader takes at most five entries and clamps every
/// value (an unknown region is skipped with a log line).
/// </summary>
public static class DecalJson
{
    public const string REGION = "g", STICKER = "i", SCALE = "s", ROTATION = "r", POSITION = "p", COLOUR = "c";

    public static void Write(Utf8JsonWriter w, ICarDecalRecord? rec)
    {
        // a car without stickers sends nothing: its JSON stays what older games know
        if (rec == null || !Enumerable.Range(0, DecalParametersInitializer.REGIONS).Any(rec.IsActive)) return;
        w.WriteStartArray(GameConstants.DECAL_KEY);
        for (int r = 0; r < DecalParametersInitializer.REGIONS; r++)
        {
            if (!rec.IsActive(r)) continue;
            w.WriteStartObject();
            w.WriteNumber(REGION, r);
            w.WriteNumber(STICKER, rec.StickerIndex(r));
            Floats(w, SCALE, rec.Scale(r).X, rec.Scale(r).Y, rec.Scale(r).Z);
            var q = DecalParametersInitializer.Canonical(rec.Rotation(r));
            Floats(w, ROTATION, q.X, q.Y, q.Z, q.W);
            Floats(w, POSITION, rec.Position(r).X, rec.Position(r).Y, rec.Position(r).Z);
            w.WriteString(COLOUR, rec.Colour(r).ToHtmlStringRGBA());
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Floats(Utf8JsonWriter w, string key, params float[] v)
    {
        w.WriteStartArray(key);
        foreach (var f in v) w.WriteNumberValue(float.IsFinite(f) ? f : 0f);
        w.WriteEndArray();
    }

    /// <summary>
    /// The stickers of another player's car, every value clamped (positions to within reach of the car's own default
    /// places); null when the JSON has no "dk" member. Regions the JSON does not list are off.
    /// </summary>
    public static DecalParametersInitializer? Read(JsonObject j, CarInitialProperties? carDefaults, string who)
    {
        if (!j.TryGetPropertyValue(GameConstants.DECAL_KEY, out var node) || node == null) return null;
        var rec = new DecalParametersInitializer { Defaults = () => carDefaults, CurrentTag = () => "" };
        for (int r = 0; r < DecalParametersInitializer.REGIONS; r++) { rec.ResetRegion(r, carDefaults); rec.SetActive(r, false); }
        if (node is not JsonArray list) { Log.Warning($"{who}: stickers member is not a list; no stickers shown"); return rec; }
        int taken = 0;
        foreach (var item in list)
        {
            if (taken >= DecalParametersInitializer.REGIONS) { Log.Warning($"{who}: more than {DecalParametersInitializer.REGIONS} stickers; the rest are ignored"); break; }
            taken++;
            if (item is not JsonObject o) { Log.Warning($"{who}: a sticker entry is not an object"); continue; }
            int? region = Int(o, REGION);
            if (region is not (>= 0 and < DecalParametersInitializer.REGIONS)) { Log.Warning($"{who}: sticker region {(region?.ToString() ?? "missing")} does not exist; skipped"); continue; }
            int r = region.Value;
            rec.SetActive(r, true);
            rec.SetStickerIndex(r, StickerAtlas.Clamp(Int(o, STICKER) ?? 0, $"{who} region {r}"));
            if (Vec(o, SCALE, 3) is { } s) rec.SetScale(r, new Vector3(s[0], s[1], s[2]));
            if (Vec(o, ROTATION, 4) is { } q) rec.SetRotation(r, new Quaternion(q[0], q[1], q[2], q[3]));
            if (Vec(o, POSITION, 3) is { } p) rec.SetPosition(r, new Vector3(p[0], p[1], p[2]));
            if (o.TryGetPropertyValue(COLOUR, out var c) && c is JsonValue cv && cv.TryGetValue<string>(out var text) && Color.TryParseHtmlString("#" + text, out var colour))
                rec.SetColour(r, colour);
            else if (c != null) Log.Warning($"{who}: sticker tint of region {r} does not parse; white is used");
        }
        return rec;
    }

    private static int? Int(JsonObject o, string key)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n is not JsonValue v) return null;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.GetValueKind() == JsonValueKind.Number && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            return (int)Math.Clamp(Math.Round(d), int.MinValue, int.MaxValue);
        return null;
    }

    private static float[]? Vec(JsonObject o, string key, int n)
    {
        if (!o.TryGetPropertyValue(key, out var node) || node is not JsonArray a || a.Count != n) return null;
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            if (a[i] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !float.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out r[i]) || !float.IsFinite(r[i]))
                return null;
        }
        return r;
    }
}
