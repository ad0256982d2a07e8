using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Vehicles;
using static Korvanta.Game.Foundation.GameConstants;

namespace Korvanta.Game.Car;

/// <summary>Reading another player's customisation JSON onto their car: first the look, then the figures and driving mode.</summary>
public partial class CarParametersInitializer
{
    /// <summary>
    /// Texts, colours, wheels (when the owner's car has wheel customisation), plates and bumpers from the JSON.
    /// The record comes from another player, so every member is limited to what this car's garage pages can produce
    /// (the template's slider ranges, the catalogue's variants, opaque paint) with a log line when it had to be, and
    /// one member that cannot be applied never stops the others.
    /// </summary>
    public void ApplyCarCustomAppearancesFromJSON(JsonObject? j)
    {
        if (j == null) return;
        Guard(BACK_TEXT_KEY, () => { if (Str(j, BACK_TEXT_KEY) is { } bt) setBackText(PeerText(BACK_TEXT_KEY, bt, MaxPeerWindowText)); });
        Guard(FRONT_TEXT_KEY, () => { if (Str(j, FRONT_TEXT_KEY) is { } ft) setFrontText(PeerText(FRONT_TEXT_KEY, ft, MaxPeerWindowText)); });
        Guard(NAME_TEXT_KEY, () => { if (nameText != null && Str(j, NAME_TEXT_KEY) is { } nt) SetNameText(PeerText(NAME_TEXT_KEY, nt, MaxPeerName)); });

        Guard(CAR_COLOR_KEY, () => { if (Col(j, CAR_COLOR_KEY, "error  Color Body") is { } cc) setBodyColors(Opaque(CAR_COLOR_KEY, cc)); });
        Guard(FRONT_tEXT_COLOR_KEY, () => { if (Col(j, FRONT_tEXT_COLOR_KEY, "error Color Fornt Text") is { } ftc) SetColorFrontText(ftc); });
        Guard(BACK_tEXT_COLOR_KEY, () => { if (Col(j, BACK_tEXT_COLOR_KEY, "error Color Fornt Text") is { } btc) SetColorBackText(btc); });
        Guard(LIGHTS_COLOR_KEY, () => { if (Col(j, LIGHTS_COLOR_KEY, "error Color Light Text") is { } lc) SetLightsColor(lc); });
        Guard(SMOKE_COLOR_KEY, () => { if (Col(j, SMOKE_COLOR_KEY, "error Color Smoke Text") is { } sc) SetColorSmoke(sc); });
        Guard(HOOD_COLOR_KEY, () => { if (Col(j, HOOD_COLOR_KEY, "error Color Hood Text") is { } hc) SetHoodColor(Opaque(HOOD_COLOR_KEY, hc)); });
        Guard(DOOR_COLOR_KEY, () => { if (Col(j, DOOR_COLOR_KEY, "error Color Hood Text") is { } dc) SetDoorColor(Opaque(DOOR_COLOR_KEY, dc)); });
        Guard(ROOF_COLOR_KEY, () => { if (Col(j, ROOF_COLOR_KEY, "error Color Hood Text") is { } rc) SetRoofColor(Opaque(ROOF_COLOR_KEY, rc)); });
        Guard(TRUNK_COLOR_KEY, () => { if (Col(j, TRUNK_COLOR_KEY, "error Color Hood Text") is { } tc) SetTrunkColor(Opaque(TRUNK_COLOR_KEY, tc)); });
        Guard(GLASS_COLOR_KEY, () => { if (Col(j, GLASS_COLOR_KEY, "error Color Hood Text") is { } gc) SetGlassColor(gc); });

        if (j.ContainsKey(HAS_WHEEL_CUSTOMIZATION))
        {
            var r = GetComponent<CarInitialProperties>()?.sliderWheelValuesIns ?? new SlidersWheelsValues();
            Guard(SIZE_WHEEL_F_KEY, () => { if (Num(j, SIZE_WHEEL_F_KEY) is { } v) SetSizeWheelFront(PeerWheel(SIZE_WHEEL_F_KEY, v, r.wheelSizeMinValue, r.wheelSizeMaxValue)); });
            Guard(SIZE_WHEEL_B_KEY, () => { if (Num(j, SIZE_WHEEL_B_KEY) is { } v) SetSizeWheelBack(PeerWheel(SIZE_WHEEL_B_KEY, v, r.wheelSizeMinValue, r.wheelSizeMaxValue)); });
            Guard(SIZE_TIER_F_KEY, () => { if (Int(j, SIZE_TIER_F_KEY) is { } v) SetSizeTireFront(PeerInt(SIZE_TIER_F_KEY, v, (int)MathF.Ceiling(r.tireSizeMinValue), (int)r.tireSizeMaxValue)); });
            Guard(SIZE_TIER_B_KEY, () => { if (Int(j, SIZE_TIER_B_KEY) is { } v) SetSizeTireBack(PeerInt(SIZE_TIER_B_KEY, v, (int)MathF.Ceiling(r.tireSizeMinValue), (int)r.tireSizeMaxValue)); });
            Guard(WIDTH_WHEEL_F_KEY, () => { if (Num(j, WIDTH_WHEEL_F_KEY) is { } v) SetWidthWheelFront(PeerWheel(WIDTH_WHEEL_F_KEY, v, r.wheelWidthMinValue, r.wheelWidthMaxValue)); });
            Guard(WIDTH_WHEEL_B_KEY, () => { if (Num(j, WIDTH_WHEEL_B_KEY) is { } v) SetWidthWheelBack(PeerWheel(WIDTH_WHEEL_B_KEY, v, r.wheelWidthMinValue, r.wheelWidthMaxValue)); });
            Guard(TRACK_WIDTH_WHEEL_F_KEY, () => { if (Num(j, TRACK_WIDTH_WHEEL_F_KEY) is { } v) SetWidthTrackWheelFront(PeerWheel(TRACK_WIDTH_WHEEL_F_KEY, v, r.trackWheelMinValue, r.trackWheelMaxValue)); });
            Guard(TRACK_WIDTH_WHEEL_B_KEY, () => { if (Num(j, TRACK_WIDTH_WHEEL_B_KEY) is { } v) SetWidthTrackWheelBack(PeerWheel(TRACK_WIDTH_WHEEL_B_KEY, v, r.trackWheelMinValue, r.trackWheelMaxValue)); });
            Guard(CAMBER_WHEEL_F_KEY, () => { if (Num(j, CAMBER_WHEEL_F_KEY) is { } v) SetCamberFront(PeerNum(CAMBER_WHEEL_F_KEY, v, r.camberMinValue, r.camberMaxValue)); });
            Guard(CAMBER_WHEEL_B_KEY, () => { if (Num(j, CAMBER_WHEEL_B_KEY) is { } v) SetCamberBack(PeerNum(CAMBER_WHEEL_B_KEY, v, r.camberMinValue, r.camberMaxValue)); });
            Guard(RIMS_REFLECTION_KEY, () => { if (Num(j, RIMS_REFLECTION_KEY) is { } v) setRimRefliction(PeerNum(RIMS_REFLECTION_KEY, v, 0f, 1f)); });
            Guard(BREAK_TYPE_KEY, () => { if (Int(j, BREAK_TYPE_KEY) is { } v) SetbreakType(PeerInt(BREAK_TYPE_KEY, v, 0, brakeTextuers.Length - 1)); });
            Guard(TIRE_TYPE_KEY, () => { if (Int(j, TIRE_TYPE_KEY) is { } v) SetTireType(PeerInt(TIRE_TYPE_KEY, v, 0, tireTextuers.Length - 1)); });
            Guard(RIMS_COLOR_KEY, () => { if (Col(j, RIMS_COLOR_KEY, "RimColor") is { } v) SetRimColor(v); });
            Guard(RIM_TYPE_KEY, () => { if (Int(j, RIM_TYPE_KEY) is { } v) SetRimType(PeerInt(RIM_TYPE_KEY, v, 0, MaxRimType)); });
        }

        Guard("P0", () =>
        {
            if (Str(j, PLATE_TEXT_0) is { } p0 && Str(j, PLATE_TEXT_1) is { } p1 && Str(j, PLATE_TEXT_2) is { } p2 && Str(j, PLATE_TEXT_3) is { } p3)
            {
                p0 = PeerText(PLATE_TEXT_0, p0, MaxPeerPlateField); p1 = PeerText(PLATE_TEXT_1, p1, MaxPeerPlateField);
                p2 = PeerText(PLATE_TEXT_2, p2, MaxPeerPlateField); p3 = PeerText(PLATE_TEXT_3, p3, MaxPeerPlateField);
                SetFrontPlateText(p0, p1, p2, p3);
                SetBackPlateText(p0, p1, p2, p3);
            }
        });

        Guard(Bumber_F_TYPE_KEY, () => { if (Int(j, Bumber_F_TYPE_KEY) is { } bf) SetFrontBumber(bf); });
        Guard(Bumber_B_TYPE_KEY, () => { if (Int(j, Bumber_B_TYPE_KEY) is { } bb) SetBackBumber(bb); });
        Guard(DECAL_KEY, () => ApplyDecalsFromJSON(j));
        Guard(INTERIOR_KEY, () => ApplyInteriorFromJSON(j));
    }

    /// <summary>
    /// The owner's figures and driving mode into this car's own controller. Each figure is limited to what the car
    /// can reach in the garage: from its modelled figure (the template's) to that figure with every upgrade level
    /// bought; the turning-speed limit to the range of the garage's driving modes.
    /// </summary>
    public void ApplyCarCustomPhysicsFromJSON(JsonObject? j)
    {
        if (j == null) return;
        carController ??= GetComponent<VehicleController>();
        var c = carController;
        if (c == null) { Log.Error($"{Name}: no vehicle controller for the owner's figures"); return; }
        var f = modelledFigures ??= new ModelledFigures(c.MaxSpeed, c.EngineTorque, c.BrakeTorque, c.AntiRollRearHorizontal);
        var p = GetComponent<CarInitialProperties>() ?? new CarInitialProperties();
        Guard(MAX_SPEED_KEY, () => { if (Int(j, MAX_SPEED_KEY) is { } ms) c.MaxSpeed = PeerFigure(MAX_SPEED_KEY, ms, f.MaxSpeed, p.initialMotorUpgradeImpact); });
        Guard(ENGINE_TORQUE_KEY, () => { if (Int(j, ENGINE_TORQUE_KEY) is { } et) c.EngineTorque = PeerFigure(ENGINE_TORQUE_KEY, et, f.EngineTorque, p.initialNitrosUpgradeImpact); });
        Guard(ANTI_ROLL_KEY, () =>
        {
            if (Int(j, ANTI_ROLL_KEY) is not { } ar) return;
            float v = PeerFigure(ANTI_ROLL_KEY, ar, f.AntiRoll, p.initialSuspensionUpgradeImpact);
            c.AntiRollRearHorizontal = v; c.AntiRollFrontHorizontal = v;
        });
        Guard(BRAKE_TORQUE_KEY, () => { if (Int(j, BRAKE_TORQUE_KEY) is { } bt) c.BrakeTorque = PeerFigure(BRAKE_TORQUE_KEY, bt, f.BrakeTorque, p.initialBrakeUpgradeImpact); });
        Guard(BEHAVIOUR_TYPE_KEY, () =>
        {
            if (Int(j, BEHAVIOUR_TYPE_KEY) is not { } gbt) return;
            if (Enum.IsDefined(typeof(BehaviorType), gbt)) c.BehaviorType = (BehaviorType)gbt;
            else Log.Warning($"{Name}: unknown behaviour type {gbt} in the owner's customisation");
        });
        Guard(MAX_ANGULAR_SPEED_KEY, () =>
        {
            if (Num(j, MAX_ANGULAR_SPEED_KEY) is { } mas) c.MaxAngularVelocity = PeerNum(MAX_ANGULAR_SPEED_KEY, mas, MinModeAngularVelocity, MaxModeAngularVelocity);
        });
    }

    // ---- members: used only when present; a value of the wrong type is logged and skipped ----

    /// <summary>
    /// A text value, with unpaired surrogates replaced by U+FFFD (an object parsed elsewhere may hold an escaped one,
    /// which the JSON library refuses to turn into a string).
    /// </summary>
    internal static string? TextOf(JsonNode n)
    {
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
        try { return v.TryGetValue<string>(out var s) ? CustomizationJson.Clean(s) : null; }
        catch (InvalidOperationException)
        {
            // the value still holds its text as it arrived, escapes and all
            if (!v.TryGetValue<JsonElement>(out var e)) return null;
            var raw = e.GetRawText();
            return CustomizationJson.Clean(CustomizationJson.Unescape(System.Text.Encoding.UTF8.GetBytes(raw[1..^1])));
        }
    }

    private static string? Str(JsonObject j, string key)
    {
        if (!j.TryGetPropertyValue(key, out var n) || n == null) return null;
        if (TextOf(n) is { } s) return s;
        Log.Warning($"customisation member \"{key}\" is not a text");
        return null;
    }

    private static int? Int(JsonObject j, string key)
    {
        if (!j.TryGetPropertyValue(key, out var n) || n == null) return null;
        if (n is JsonValue v)
        {
            if (v.TryGetValue<int>(out var i)) return i;
            if (v.GetValueKind() == JsonValueKind.Number && int.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
            if (TextOf(v) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
        }
        Log.Warning($"customisation member \"{key}\" is not a 32-bit integer");
        return null;
    }

    private static float? Num(JsonObject j, string key)
    {
        if (!j.TryGetPropertyValue(key, out var n) || n == null) return null;
        if (n is JsonValue v)
        {
            if (v.GetValueKind() == JsonValueKind.Number && float.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            if (TextOf(v) is { } s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        }
        Log.Warning($"customisation member \"{key}\" is not a number");
        return null;
    }

    /// <summary>A colour member: "#" + its text parsed as an HTML colour; white (and the given log line) when it does not parse.</summary>
    private static Color? Col(JsonObject j, string key, string errorLine)
    {
        if (!j.TryGetPropertyValue(key, out var n) || n == null) return null;
        string? text = TextOf(n);
        if (text != null && Color.TryParseHtmlString("#" + text, out var c)) return c;
        Log.Error(errorLine);
        return Color.White;
    }
}
