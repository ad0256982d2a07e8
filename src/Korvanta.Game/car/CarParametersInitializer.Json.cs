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
    /// <summary>Texts, colours, wheels (when the owner's car has wheel customisation), plates and bumpers from the JSON.</summary>
    public void ApplyCarCustomAppearancesFromJSON(JsonObject? j)
    {
        if (j == null) return;
        if (Str(j, BACK_TEXT_KEY) is { } bt) setBackText(bt);
        if (Str(j, FRONT_TEXT_KEY) is { } ft) setFrontText(ft);
        if (nameText != null && Str(j, NAME_TEXT_KEY) is { } nt) SetNameText(nt);

        if (Col(j, CAR_COLOR_KEY, "error  Color Body") is { } cc) setBodyColors(cc);
        if (Col(j, FRONT_tEXT_COLOR_KEY, "error Color Fornt Text") is { } ftc) SetColorFrontText(ftc);
        if (Col(j, BACK_tEXT_COLOR_KEY, "error Color Fornt Text") is { } btc) SetColorBackText(btc);
        if (Col(j, LIGHTS_COLOR_KEY, "error Color Light Text") is { } lc) SetLightsColor(lc);
        if (Col(j, SMOKE_COLOR_KEY, "error Color Smoke Text") is { } sc) SetColorSmoke(sc);
        if (Col(j, HOOD_COLOR_KEY, "error Color Hood Text") is { } hc) SetHoodColor(hc);
        if (Col(j, DOOR_COLOR_KEY, "error Color Hood Text") is { } dc) SetDoorColor(dc);
        if (Col(j, ROOF_COLOR_KEY, "error Color Hood Text") is { } rc) SetRoofColor(rc);
        if (Col(j, TRUNK_COLOR_KEY, "error Color Hood Text") is { } tc) SetTrunkColor(tc);
        if (Col(j, GLASS_COLOR_KEY, "error Color Hood Text") is { } gc) SetGlassColor(gc);

        if (j.ContainsKey(HAS_WHEEL_CUSTOMIZATION))
        {
            if (Num(j, SIZE_WHEEL_F_KEY) is { } swf) SetSizeWheelFront(swf);
            if (Num(j, SIZE_WHEEL_B_KEY) is { } swb) SetSizeWheelBack(swb);
            if (Int(j, SIZE_TIER_F_KEY) is { } stf) SetSizeTireFront(stf);
            if (Int(j, SIZE_TIER_B_KEY) is { } stb) SetSizeTireBack(stb);
            if (Num(j, WIDTH_WHEEL_F_KEY) is { } wwf) SetWidthWheelFront(wwf);
            if (Num(j, WIDTH_WHEEL_B_KEY) is { } wwb) SetWidthWheelBack(wwb);
            if (Num(j, TRACK_WIDTH_WHEEL_F_KEY) is { } twf) SetWidthTrackWheelFront(twf);
            if (Num(j, TRACK_WIDTH_WHEEL_B_KEY) is { } twb) SetWidthTrackWheelBack(twb);
            if (Num(j, CAMBER_WHEEL_F_KEY) is { } cwf) SetCamberFront(cwf);
            if (Num(j, CAMBER_WHEEL_B_KEY) is { } cwb) SetCamberBack(cwb);
            if (Num(j, RIMS_REFLECTION_KEY) is { } rr) setRimRefliction(rr);
            if (Int(j, BREAK_TYPE_KEY) is { } btw) SetbreakType(btw);
            if (Int(j, TIRE_TYPE_KEY) is { } ttw) SetTireType(ttw);
            if (Col(j, RIMS_COLOR_KEY, "RimColor") is { } ric) SetRimColor(ric);
            if (Int(j, RIM_TYPE_KEY) is { } rtw) SetRimType(rtw);
        }

        if (Str(j, PLATE_TEXT_0) is { } p0 && Str(j, PLATE_TEXT_1) is { } p1 && Str(j, PLATE_TEXT_2) is { } p2 && Str(j, PLATE_TEXT_3) is { } p3)
        {
            SetFrontPlateText(p0, p1, p2, p3);
            SetBackPlateText(p0, p1, p2, p3);
        }

        if (Int(j, Bumber_F_TYPE_KEY) is { } bf) SetFrontBumber(bf);
        if (Int(j, Bumber_B_TYPE_KEY) is { } bb) SetBackBumber(bb);
    }

    /// <summary>The owner's figures and driving mode into this car's own controller.</summary>
    public void ApplyCarCustomPhysicsFromJSON(JsonObject? j)
    {
        if (j == null) return;
        carController ??= GetComponent<VehicleController>();
        var c = carController;
        if (c == null) { Log.Error($"{Name}: no vehicle controller for the owner's figures"); return; }
        if (Int(j, MAX_SPEED_KEY) is { } ms) c.MaxSpeed = ms;
        if (Int(j, ENGINE_TORQUE_KEY) is { } et) c.EngineTorque = et;
        if (Int(j, ANTI_ROLL_KEY) is { } ar) { c.AntiRollRearHorizontal = ar; c.AntiRollFrontHorizontal = ar; }
        if (Int(j, BRAKE_TORQUE_KEY) is { } bt) c.BrakeTorque = bt;
        if (Int(j, BEHAVIOUR_TYPE_KEY) is { } gbt)
        {
            if (Enum.IsDefined(typeof(BehaviorType), gbt)) c.BehaviorType = (BehaviorType)gbt;
            else Log.Warning($"{Name}: unknown behaviour type {gbt} in the owner's customisation");
        }
        if (Num(j, MAX_ANGULAR_SPEED_KEY) is { } mas) c.MaxAngularVelocity = mas;
    }

    // ---- members: used only when present; a value of the wrong type is logged and skipped ----

    private static string? Str(JsonObject j, string key)
    {
        if (!j.TryGetPropertyValue(key, out var n) || n == null) return null;
        if (n is JsonValue v && v.TryGetValue<string>(out var s)) return s;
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
            if (v.TryGetValue<string>(out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out i)) return i;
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
            if (v.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        }
        Log.Warning($"customisation member \"{key}\" is not a number");
        return null;
    }

    /// <summary>A colour member: "#" + its text parsed as an HTML colour; white (and the given log line) when it does not parse.</summary>
    private static Color? Col(JsonObject j, string key, string errorLine)
    {
        if (!j.TryGetPropertyValue(key, out var n) || n == null) return null;
        string? text = n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (text != null && Color.TryParseHtmlString("#" + text, out var c)) return c;
        Log.Error(errorLine);
        return Color.White;
    }
}
