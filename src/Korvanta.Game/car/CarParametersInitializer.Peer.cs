using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Car.Decals;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// The parts of another player's customisation JSON that the older members do not carry: the stickers ("dk") and the
/// interior ("ic"). Both are written only when the player chose something, so the JSON of a car left as it came is
/// exactly what older games send and read.
/// </summary>
public partial class CarParametersInitializer
{
    /// <summary>The interior member: the interior index the owner chose.</summary>
    public const string INTERIOR_KEY = "ic";

    /// <summary>Places the stickers listed in the JSON's "dk" member on this car (nothing when the member is absent).</summary>
    public void ApplyDecalsFromJSON(JsonObject j)
    {
        var rec = DecalJson.Read(j, GetComponent<CarInitialProperties>(), $"car '{Name}'");
        if (rec == null) return;
        decalParmeterInitObj = rec;
        InitialDecals();
    }

    /// <summary>The owner's interior ("ic"), held to the interiors this car has.</summary>
    public void ApplyInteriorFromJSON(JsonObject j)
    {
        if (!j.TryGetPropertyValue(INTERIOR_KEY, out var n) || n is not JsonValue v) return;
        if (!v.TryGetValue<int>(out var index)) { Log.Warning($"{Name}: customisation member \"{INTERIOR_KEY}\" is not an interior number"); return; }
        SetInterialCar(index);
    }

    /// <summary>Writes the interior member when the player stored an interior for the current car.</summary>
    public static void WriteInterior(Utf8JsonWriter w, CarData d)
    {
        var tag = d.CurrentCarTag;
        if (tag.Length == 0 || !PreferencesUtility.Store.HasKey(tag + PreferencesUtility.Interial_Customize)) return;
        w.WriteNumber(INTERIOR_KEY, d.interiaCarIndex);
    }
}
