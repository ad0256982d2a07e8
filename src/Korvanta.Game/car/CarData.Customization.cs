/*
 * Holds the look of the current car in plain fields and moves them between memory and the stored
 * preferences. Each group of fields has a loader that copies stored values in and a save method
 * that copies the fields out; a reset, where there is one, just runs the loader again and so drops
 * unsaved changes. CurrentCarTag is the key for all of this, and with an empty tag these loaders
 * and save methods do nothing. Paint differs from the other groups in that its loader can also
 * take colours from the car's template.
 */
using System.Collections;
using Korvanta.Engine;
using Korvanta.Engine.Rendering;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// The customisation record of the current car: paint, texts, plates, light and smoke colours, interior, wheels and
/// bumpers. Garage pages change it in memory (the properties), store it on save and reload it when the player
/// declines to keep a change.
/// </summary>
public partial class CarData
{
    // ---- the record (defaults are what a car with nothing stored shows) ----

    public string textFront = "", textBack = "";
    public Color colorTextFront = Color.White, colorTextBack = Color.White;
    /// <summary>
    /// The four plate parts are kept and stored separately. These starting texts last until
    /// CalcualtePlateText runs with a car selected, which replaces all four.
    /// </summary>
    public string textPlate0 = "1111", textPlate1 = "أأأ", textPlate2 = "1111", textPlate3 = "AAA";
    /// <summary>
    /// White is also the last resort for paint: calculateColorBody leaves a field as it is when
    /// neither the store nor the template has a colour for it.
    /// </summary>
    public Color carColor = Color.White, doorColor = Color.White, hoodColor = Color.White, roofColor = Color.White, trunkColor = Color.White, glassColor = Color.White;
    public Color colorLights = Color.White;
    public Color colorSmoke = Color.FromBytes(0x9A, 0x9D, 0x96, 0x64);
    public int interiaCarIndex = 2;
    /// <summary>
    /// Front and rear values sit in separate fields ending in F and B; the store tells the same
    /// pairs apart by axle number, 0 and 1. The starting values last only until
    /// CalculateWheelsCustomization runs with a car selected.
    /// </summary>
    public float sizeWheelF = -10f, sizeWheelB = -10f;
    public int sizeTireF, sizeTireB;
    public float wheelWidthF = -10f, wheelWidthB = -10f;
    public float trackWidthF = -10f, trackWidthB = -10f;
    public float wheelCamperF, wheelCamperB;
    public Color rimsColor = Color.White;
    public float rimsReflection = 0.95f;
    public int rimType;
    public int breakType;
    public int tireTextuerType = 1;
    public int frontBumber, backBumber;

    // ---- properties: memory only ----

    public string TextFront { get => textFront; set => textFront = value ?? ""; }
    /// <summary>
    /// The text setters turn null into an empty string, so setting a text through its property
    /// cannot leave null in the field. The fields are public, and writing to one directly bypasses
    /// this.
    /// </summary>
    public string TextBack { get => textBack; set => textBack = value ?? ""; }
    public Color ColorTextFront { get => colorTextFront; set => colorTextFront = value; }
    public Color ColorTextBack { get => colorTextBack; set => colorTextBack = value; }
    public string TextPlate0 { get => textPlate0; set => textPlate0 = value ?? ""; }
    public string TextPlate1 { get => textPlate1; set => textPlate1 = value ?? ""; }
    public string TextPlate2 { get => textPlate2; set => textPlate2 = value ?? ""; }
    public string TextPlate3 { get => textPlate3; set => textPlate3 = value ?? ""; }
    /// <summary>
    /// Setting a paint colour changes only the field. It reaches the store when SaveColor runs, and
    /// until then resetColor can bring the earlier paint back.
    /// </summary>
    public Color CarColor { get => carColor; set => carColor = value; }
    public Color DoorColor { get => doorColor; set => doorColor = value; }
    public Color HoodColor { get => hoodColor; set => hoodColor = value; }
    public Color RoofColor { get => roofColor; set => roofColor = value; }
    public Color TrunkColor { get => trunkColor; set => trunkColor = value; }
    public Color GlassColor { get => glassColor; set => glassColor = value; }
    public Color ColorLights { get => colorLights; set => colorLights = value; }
    public Color ColorSmoke { get => colorSmoke; set => colorSmoke = value; }
    /// <summary>
    /// The numeric setters take any value without a range check, and the save methods pass it on
    /// unchanged, so the caller has to keep indexes and sizes within what the car supports.
    /// </summary>
    public int InteriaCarIndex { get => interiaCarIndex; set => interiaCarIndex = value; }
    public float SizeWheelF { get => sizeWheelF; set => sizeWheelF = value; }
    public float SizeWheelB { get => sizeWheelB; set => sizeWheelB = value; }
    public int SizeTireF { get => sizeTireF; set => sizeTireF = value; }
    public int SizeTireB { get => sizeTireB; set => sizeTireB = value; }
    public float WheelWidthF { get => wheelWidthF; set => wheelWidthF = value; }
    public float WheelWidthB { get => wheelWidthB; set => wheelWidthB = value; }
    public float TrackWidthF { get => trackWidthF; set => trackWidthF = value; }
    public float TrackWidthB { get => trackWidthB; set => trackWidthB = value; }
    public float WheelCamperF { get => wheelCamperF; set => wheelCamperF = value; }
    public float WheelCamperB { get => wheelCamperB; set => wheelCamperB = value; }
    public Color RimsColor { get => rimsColor; set => rimsColor = value; }
    public float RimsReflection { get => rimsReflection; set => rimsReflection = value; }
    public int RimType { get => rimType; set => rimType = value; }
    public int BreakType { get => breakType; set => breakType = value; }
    public int TireTextuerType { get => tireTextuerType; set => tireTextuerType = value; }
    public int FrontBumber { get => frontBumber; set => frontBumber = value; }
    public int BackBumber { get => backBumber; set => backBumber = value; }

    // ---- the whole record ----

    /// <summary>Loads the whole record of the current car: texts, text colours, plates, paint, smoke, lights, decals, interior, wheels, bumpers.</summary>
    public void calculateCarAppearanceCustomizations()
    {
        // The loaders for paint, texts and wheels test the tag themselves as well; stopping here
        // leaves the whole record untouched when no car is selected. A new group of stored fields
        // needs its loader added to this list, or it keeps the previous car's values after a
        // change of car.
        if (CurrentCarTag.Length == 0) return;
        calculateText();
        CaclculateColorTexts();
        CalcualtePlateText();
        calculateColorBody();
        CalculateColorSmoke();
        CalvulaeColorLights();
        CalculateDecalCar();
        CalculateInteriaCarIndex();
        CalculateWheelsCustomization();
        CalculateBumbersCustomization();
    }

    // ---- paint ----

    /// <summary>
    /// Body, door, hood, roof and trunk: the stored colour, or else the colour of the template's paintable part 0 to 4
    /// (door and later only if the template has that many parts); then the glass: stored, or the template's glass.
    /// A colour with neither keeps its previous value.
    /// </summary>
    public void calculateColorBody()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // Fetched once for the five lookups below; null when there is no template or it has no
        // initializer, and then each PartColor call gives null.
        var parts = TemplatePaintParts();
        // ?? binds tighter than ?:, so each line reads as stored colour, else template part, else
        // the field's present value. With three parts in the template and nothing stored, body,
        // door and hood come from parts 0, 1 and 2, while roof and trunk ask for parts 3 and 4,
        // get null and stay as they are. The position in the list decides which colour a part
        // supplies, so reordering it changes the paint.
        carColor = PreferencesUtility.HasColor(tag) ? PreferencesUtility.getCarColorValue(tag) : PartColor(parts, 0) ?? carColor;
        doorColor = PreferencesUtility.HasDoorColor(tag) ? PreferencesUtility.GetDoorColorValue(tag) : PartColor(parts, 1) ?? doorColor;
        hoodColor = PreferencesUtility.HasHoodColor(tag) ? PreferencesUtility.GetHoodColorValue(tag) : PartColor(parts, 2) ?? hoodColor;
        roofColor = PreferencesUtility.HasRoofColor(tag) ? PreferencesUtility.GetRoofColorValue(tag) : PartColor(parts, 3) ?? roofColor;
        trunkColor = PreferencesUtility.HasTrunkColor(tag) ? PreferencesUtility.GetTrunkColorValue(tag) : PartColor(parts, 4) ?? trunkColor;
        // Glass has its own template field and is not part of the list. The pattern matches only a
        // colour that was found, so glass without a renderer or material leaves glassColor alone.
        if (PreferencesUtility.HasGlassColor(tag)) glassColor = PreferencesUtility.GetGlassColorValue(tag);
        else if (ObjectColor(TemplateInitializer()?.colorableGlass) is { } g) glassColor = g;
    }

    /// <summary>Stores body, hood, door, roof, trunk and glass colours for the current car.</summary>
    public void SaveColor()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // All six colours are written even if only one was changed, including those that came from
        // the template when the paint was loaded.
        PreferencesUtility.SaveColorValue(tag, carColor);
        PreferencesUtility.SaveHoodColorValue(tag, hoodColor);
        PreferencesUtility.SaveDoorColorValue(tag, doorColor);
        PreferencesUtility.SaveRoofColorValue(tag, roofColor);
        PreferencesUtility.SaveTrunkColorValue(tag, trunkColor);
        PreferencesUtility.SaveGlasskColorValue(tag, glassColor);
    }

    /// <summary>Reloads the paint when a change is not kept.</summary>
    public void resetColor() => calculateColorBody();

    /// <summary>
    /// Looks the component up on each call, and gives null rather than failing when there is no
    /// current template.
    /// </summary>
    private CarParametersInitializer? TemplateInitializer() => CurrentTemplate?.GetComponent<CarParametersInitializer>();

    /// <summary>
    /// The list is handed on untyped, which is why ObjectColor has to find out what kind of object
    /// each entry is.
    /// </summary>
    private IList? TemplatePaintParts() => TemplateInitializer()?.colorableObjects;

    /// <summary>
    /// A missing list and an index past its end both give null, which the caller's ?? turns into
    /// "keep the present colour". With three parts, index 2 is the last that can give a colour.
    /// </summary>
    private static Color? PartColor(IList? parts, int index) =>
        parts != null && index < parts.Count ? ObjectColor(parts[index]) : null;

    /// <summary>Colour of the shared material of a paintable part (the part itself or the first renderer below it).</summary>
    private static Color? ObjectColor(object? part)
    {
        // A renderer is used directly. A game object or other component is searched on its own
        // object first and then among its children, so a renderer on the part itself wins over one
        // below it. Inactive children count too, so a part that is switched off can still give its
        // colour. Null or another type gives no renderer.
        MeshRenderer? r = part switch
        {
            MeshRenderer mr => mr,
            GameObject go => go.GetComponent<MeshRenderer>() ?? go.GetComponentInChildren<MeshRenderer>(includeInactive: true),
            Component c => c.GetComponent<MeshRenderer>() ?? c.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true),
            _ => null,
        };
        // Null if there is no renderer or it has no material, so callers can tell "no colour
        // found" from a real colour such as white.
        return r?.Material?.Color;
    }

    // ---- lights and smoke ----

    public void CalvulaeColorLights() { if (CurrentCarTag.Length > 0) colorLights = PreferencesUtility.GetLightseColorValue(CurrentCarTag); }
    /// <summary>
    /// Stores the field as it is now; with no car selected there is no key to store it under, so
    /// the call does nothing.
    /// </summary>
    public void SaveLightsColor() { if (CurrentCarTag.Length > 0) PreferencesUtility.SaveLightsColorValue(CurrentCarTag, colorLights); }
    /// <summary>
    /// Loading again is enough to undo, because edits live only in the field until SaveLightsColor
    /// runs.
    /// </summary>
    public void ResetLightColor() => CalvulaeColorLights();

    /// <summary>
    /// Unlike paint, smoke has no test for a stored value and no fallback to the template: whatever
    /// the getter returns replaces the field.
    /// </summary>
    public void CalculateColorSmoke() { if (CurrentCarTag.Length > 0) colorSmoke = PreferencesUtility.GetSmokeColorValue(CurrentCarTag); }
    public void SaveSmokeColor() { if (CurrentCarTag.Length > 0) PreferencesUtility.SaveSmokeColorValue(CurrentCarTag, colorSmoke); }
    public void ResetSmokeColor() => CalculateColorSmoke();

    // ---- window texts ----

    public void calculateText()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        textFront = PreferencesUtility.getFrontTextValue(tag);
        textBack = PreferencesUtility.getBackTextValue(tag);
    }

    /// <summary>
    /// Loads the two text colours apart from the texts themselves, so anything that needs the whole
    /// group has to call calculateText as well.
    /// </summary>
    public void CaclculateColorTexts()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        colorTextFront = PreferencesUtility.getTextFrontColorValue(tag);
        colorTextBack = PreferencesUtility.getTextBackColorValue(tag);
    }

    /// <summary>Stores both texts, then both text colours.</summary>
    public void SaveText()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        PreferencesUtility.setFrontTextValue(tag, textFront);
        PreferencesUtility.setBackTextValue(tag, textBack);
        PreferencesUtility.SaveColorFrontTextValue(tag, colorTextFront);
        PreferencesUtility.SaveColorBackTextValue(tag, colorTextBack);
    }

    /// <summary>
    /// Two loaders are needed because SaveText stores texts and colours together; running only one
    /// would leave half of a declined change in memory.
    /// </summary>
    public void ResetTexts() { calculateText(); CaclculateColorTexts(); }

    // ---- plates ----

    public void CalcualtePlateText()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // Each part is read through the accessor with its own number, and SavePlateText uses the
        // same numbers. If the two methods stopped matching, plate parts would change places after
        // a save and reload.
        textPlate0 = PreferencesUtility.GetPlateTextValue0(tag);
        textPlate1 = PreferencesUtility.GetPlateTextValue1(tag);
        textPlate2 = PreferencesUtility.GetPlateTextValue2(tag);
        textPlate3 = PreferencesUtility.GetPlateTextValue3(tag);
    }

    /// <summary>
    /// Writes all four parts, whichever one was edited, so the stored plate matches the one in
    /// memory.
    /// </summary>
    public void SavePlateText()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        PreferencesUtility.SetPlateTextValue0(tag, textPlate0);
        PreferencesUtility.SetPlateTextValue1(tag, textPlate1);
        PreferencesUtility.SetPlateTextValue2(tag, textPlate2);
        PreferencesUtility.SetPlateTextValue3(tag, textPlate3);
    }

    public void ResetPlateText() => CalcualtePlateText();

    // ---- interior ----

    public void CalculateInteriaCarIndex() { if (CurrentCarTag.Length > 0) interiaCarIndex = PreferencesUtility.GetIsActiveInterial(CurrentCarTag); }
    /// <summary>
    /// Stores the index without checking that such an interior exists.
    /// </summary>
    public void SaveInterial() { if (CurrentCarTag.Length > 0) PreferencesUtility.SetIsActiveInterial(CurrentCarTag, interiaCarIndex); }
    public void ResetInterialCarIndex() => CalculateInteriaCarIndex();

    // ---- wheels ----

    /// <summary>Wheel geometry per axle (0 front, 1 rear) and the wheel parts of the current car.</summary>
    public void CalculateWheelsCustomization()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // The second argument is the axle, 0 for the F field and 1 for the B field.
        // SaveWheelCustomization must use the same numbers, or front and rear would swap when the
        // car is loaded again.
        sizeWheelF = PreferencesUtility.GetWheelSize(tag, 0);
        sizeWheelB = PreferencesUtility.GetWheelSize(tag, 1);
        sizeTireF = PreferencesUtility.GetTireSize(tag, 0);
        sizeTireB = PreferencesUtility.GetTireSize(tag, 1);
        wheelWidthF = PreferencesUtility.GetWidthWheel(tag, 0);
        wheelWidthB = PreferencesUtility.GetWidthWheel(tag, 1);
        trackWidthF = PreferencesUtility.GetWidthTrack(tag, 0);
        trackWidthB = PreferencesUtility.GetWidthTrack(tag, 1);
        wheelCamperF = PreferencesUtility.GetCamperWheel(tag, 0);
        wheelCamperB = PreferencesUtility.GetCamperWheel(tag, 1);
        // From here on the values belong to the whole car and take no axle number. They are loaded
        // together with the geometry but stored separately, by SaveWheelColorCustomization.
        rimsColor = PreferencesUtility.GetRimsColor(tag);
        rimsReflection = PreferencesUtility.GetRimsReflection(tag);
        rimType = PreferencesUtility.GetRimType(tag);
        breakType = PreferencesUtility.GetBreakType(tag);
        tireTextuerType = PreferencesUtility.GetTierTextuer(tag);
    }

    /// <summary>Stores the wheel geometry of both axles.</summary>
    public void SaveWheelCustomization()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // Covers only the ten per-axle values. A change to rims, brakes or tyre tread is not
        // stored by this method and needs SaveWheelColorCustomization.
        PreferencesUtility.SetWheelSize(tag, 0, sizeWheelF);
        PreferencesUtility.SetWheelSize(tag, 1, sizeWheelB);
        PreferencesUtility.SetTireSize(tag, 0, sizeTireF);
        PreferencesUtility.SetTireSize(tag, 1, sizeTireB);
        PreferencesUtility.SetWidthWheel(tag, 0, wheelWidthF);
        PreferencesUtility.SetWidthWheel(tag, 1, wheelWidthB);
        PreferencesUtility.SetWidthTrack(tag, 0, trackWidthF);
        PreferencesUtility.SetWidthTrack(tag, 1, trackWidthB);
        PreferencesUtility.SetCamperWheel(tag, 0, wheelCamperF);
        PreferencesUtility.SetCamperWheel(tag, 1, wheelCamperB);
    }

    /// <summary>Stores the wheel parts: rim colour, rim gloss, brake look, rim model, tyre tread.</summary>
    public void SaveWheelColorCustomization()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // The counterpart for the five values without an axle; sizes, widths and camber stay
        // unsaved unless SaveWheelCustomization runs too.
        PreferencesUtility.SetRimsColor(tag, rimsColor);
        PreferencesUtility.SetRimsReflection(tag, rimsReflection);
        PreferencesUtility.SetBreakType(tag, breakType);
        PreferencesUtility.SetRimType(tag, rimType);
        PreferencesUtility.SetTierTextuer(tag, tireTextuerType);
    }

    /// <summary>
    /// Reloads geometry and wheel parts alike, although they are saved by two methods. After a rim
    /// colour is changed and only the geometry is saved, a reset keeps the new geometry and puts
    /// the rim colour back to the stored one.
    /// </summary>
    public void ResetWheelCustomization() => CalculateWheelsCustomization();

    // ---- bumpers ----

    public void CalculateBumbersCustomization()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        // Both indexes are replaced together, so calling this again also drops unsaved bumper
        // changes; this group has no reset method of its own.
        frontBumber = PreferencesUtility.GetFrontBumber(tag);
        backBumber = PreferencesUtility.GetBacktBumber(tag);
    }

    /// <summary>
    /// Stores both bumpers even if only one was changed; the other is written back with the value
    /// it has in memory.
    /// </summary>
    public void SaveBumbers()
    {
        var tag = CurrentCarTag;
        if (tag.Length == 0) return;
        PreferencesUtility.SetFrontBumber(tag, frontBumber);
        PreferencesUtility.SetBackBumber(tag, backBumber);
    }

    // ---- customisation JSON ----

    /// <summary>The customisation JSON of the current car: the record, the figures and the driving mode, as sent to peers.</summary>
    public string getCustomizationsJSON() => CustomizationJson.Write(this);
}
