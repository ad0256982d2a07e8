using System.Text.Json.Nodes;
using Korvanta.Game.Car.Decals;

namespace Korvanta.Game.Car;

/// <summary>Another player's stickers, read from their customisation JSON.</summary>
public partial class CarParametersInitializer
{
    /// <summary>Places the stickers listed in the JSON's "dk" member on this car (nothing when the member is absent).</summary>
    public void ApplyDecalsFromJSON(JsonObject j)
    {
        var rec = DecalJson.Read(j, GetComponent<CarInitialProperties>(), $"car '{Name}'");
        if (rec == null) return;
        decalParmeterInitObj = rec;
        InitialDecals();
    }
}
