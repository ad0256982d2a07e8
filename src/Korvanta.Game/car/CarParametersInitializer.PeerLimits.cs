using System.Text;
using System.Text.Json.Nodes;
using Korvanta.Engine;

namespace Korvanta.Game.Car;

/// <summary>
/// Limits on what another player's customisation record may set on their car here. A record from a room is
/// untrusted: a value the garage could never produce (a wheel the size of a house, a billion newton-metres, an
/// invisible body) is brought to the nearest value it could, with one log line, and nothing in it may throw.
/// </summary>
public partial class CarParametersInitializer
{
    /// <summary>Longest window text, name and plate field shown on another player's car (characters).</summary>
    public const int MaxPeerWindowText = 64, MaxPeerName = 32, MaxPeerPlateField = 16;
    /// <summary>Highest rim model (the wheel-colour page steps through 21).</summary>
    public const int MaxRimType = 20;
    /// <summary>Upgrade levels a car can buy of each kind.</summary>
    public const int MaxUpgradeLevel = 3;

    /// <summary>The turning-speed limits of the garage's driving modes: the range a peer's "maS" is held to.</summary>
    public static readonly float MinModeAngularVelocity = Enumerable.Range(0, 4).Min(m => CarData.DriftTypeSettings(m).maxAngularVelocity);
    public static readonly float MaxModeAngularVelocity = Enumerable.Range(0, 4).Max(m => CarData.DriftTypeSettings(m).maxAngularVelocity);

    /// <summary>The figures this car was modelled with, taken before a peer's record first changes them.</summary>
    private sealed record ModelledFigures(float MaxSpeed, float EngineTorque, float BrakeTorque, float AntiRoll);
    [NotCopied] private ModelledFigures? modelledFigures;

    /// <summary>
    /// Another player's car from the customisation text it was created with (as the room delivered it): read with
    /// <see cref="CustomizationJson.Read"/>, which never throws, then applied with the limits above.
    /// </summary>
    public void InitializeForNetworkPlayerGamePlay(string? customisationJson) =>
        InitializeForNetworkPlayerGamePlay(CustomizationJson.Read(customisationJson));

    /// <summary>
    /// An object parsed elsewhere may still hold what the JSON library throws on when it is read (a repeated key, an
    /// escaped unpaired surrogate): it is read again through the peer reader so that it applies like the text would.
    /// </summary>
    private static JsonObject? PeerRecord(JsonObject? json)
    {
        if (json == null) return null;
        try { return CustomizationJson.Read(json.ToJsonString()); }
        catch (InvalidOperationException)
        {
            // the printer refuses an escaped unpaired surrogate: copy member by member, texts cleaned
            try
            {
                var copy = new JsonObject();
                foreach (var (key, value) in json)
                    copy[CustomizationJson.Clean(key)] = value is JsonValue v && TextOf(v) is { } text ? JsonValue.Create(text) : value?.DeepClone();
                return copy;
            }
            catch (Exception e) { Log.Warning($"customisation record could not be read: {e.Message}"); return null; }
        }
        catch (Exception e) { Log.Warning($"customisation record could not be read: {e.Message}"); return null; }
    }

    /// <summary>One member's apply step; its failure is logged and the record's other members still apply.</summary>
    private void Guard(string key, Action apply)
    {
        try { apply(); }
        catch (Exception e) { Log.Warning($"{Name}: customisation member \"{key}\" could not be applied: {e.Message}"); }
    }

    private void Limited(string key, string what) => Log.Warning($"{Name}: customisation member \"{key}\" {what}");

    private float PeerNum(string key, float v, float min, float max)
    {
        float c = Math.Clamp(v, min, max);
        if (c != v) Limited(key, $"{v} is outside {min} to {max}: {c} is used");
        return c;
    }

    private int PeerInt(string key, int v, int min, int max)
    {
        int c = Math.Clamp(v, min, Math.Max(min, max));
        if (c != v) Limited(key, $"{v} is outside {min} to {max}: {c} is used");
        return c;
    }

    /// <summary>A wheel size, width or track: the unset value keeps the modelled geometry, anything else is held to the slider's range.</summary>
    private float PeerWheel(string key, float v, float min, float max) => v == UNSET_WHEEL_VALUE ? v : PeerNum(key, v, min, max);

    /// <summary>A performance figure: from the modelled one to the modelled one with every upgrade level bought.</summary>
    private float PeerFigure(string key, int v, float modelled, int perLevel)
    {
        float top = modelled + MaxUpgradeLevel * Math.Max(0, perLevel);
        return PeerNum(key, v, modelled, top);
    }

    /// <summary>Body paint is opaque: the paint page has no transparency, and a see-through body would hide the car.</summary>
    private Color Opaque(string key, Color c)
    {
        if (c.A >= 1f) return c;
        Limited(key, $"is see-through (alpha {c.A:0.##}): shown opaque");
        return new Color(c.R, c.G, c.B, 1f);
    }

    /// <summary>A text from the record: control characters become spaces and it is cut to <paramref name="max"/> characters.</summary>
    private string PeerText(string key, string text, int max)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsControl(text[i])) { sb?.Append(text[i]); continue; }
            sb ??= new StringBuilder(text, 0, i, text.Length);
            sb.Append(' ');
        }
        var s = sb?.ToString() ?? text;
        if (s.Length <= max) return s;
        Limited(key, $"is {s.Length} characters long: cut to {max}");
        int cut = max;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }
}
