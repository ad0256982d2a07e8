using Korvanta.Engine;
using Korvanta.Game.Car.Decals;

namespace Korvanta.Game.Car;

/// <summary>The decal record of the current car, kept beside the customisation record.</summary>
public partial class CarData
{
    /// <summary>The five stickers of the current car (edited by the decal page, read by the car build).</summary>
    [NotCopied] public DecalParametersInitializer decalParmeterInitObj = new();

    /// <summary>Loads the current car's stickers from the store.</summary>
    public void CalculateDecalCar() => decalParmeterInitObj.CalculateDecalCar();
}
