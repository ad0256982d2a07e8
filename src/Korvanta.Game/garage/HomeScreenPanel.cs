using Korvanta.Engine;

namespace Korvanta.Game.Garage;

/// <summary>
/// The home screen's one-shot requests from other scenes: a drive that ends in the fuel or coins shop sets one of these
/// before it returns home, and the first home screen that opens consumes it.
/// </summary>
public sealed partial class HomeScreenPanel : Component
{
    /// <summary>Open the coins shop once when the home screen next starts.</summary>
    public static bool ShouldOpenCoinsPanel;
    /// <summary>Open the fuel shop once when the home screen next starts.</summary>
    public static bool ShouldOpenFulePanel;
}
