using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Car;

/// <summary>
/// Writes the customisation JSON of the current car: one compact object whose members come in a fixed order,
/// with the record, the performance figures and the driving mode. Its text is the only datum a networked car is
/// created with; every peer reads it back onto its copy of the car.
/// </summary>
public static class CustomizationJson
{
    // The text travels to peers as data and is never put into a web page, so only what JSON itself requires is
    // escaped (quotes, backslashes, control characters): Arabic texts and names stay readable in logs and tools.
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(CarData d)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            Str(w, GameConstants.BACK_TEXT_KEY, d.textBack);
            Str(w, GameConstants.FRONT_TEXT_KEY, d.textFront);
            Str(w, GameConstants.NAME_TEXT_KEY, PlayerName());
            Col(w, GameConstants.CAR_COLOR_KEY, d.carColor);
            Col(w, GameConstants.FRONT_tEXT_COLOR_KEY, d.colorTextFront);
            Col(w, GameConstants.BACK_tEXT_COLOR_KEY, d.colorTextBack);
            Col(w, GameConstants.LIGHTS_COLOR_KEY, d.colorLights);
            Col(w, GameConstants.SMOKE_COLOR_KEY, d.colorSmoke);
            Col(w, GameConstants.HOOD_COLOR_KEY, d.hoodColor);
            Col(w, GameConstants.ROOF_COLOR_KEY, d.roofColor);
            Col(w, GameConstants.DOOR_COLOR_KEY, d.doorColor);
            Col(w, GameConstants.TRUNK_COLOR_KEY, d.trunkColor);
            Col(w, GameConstants.GLASS_COLOR_KEY, d.glassColor);
            Str(w, GameConstants.PLATE_TEXT_0, d.textPlate0);
            Str(w, GameConstants.PLATE_TEXT_1, d.textPlate1);
            Str(w, GameConstants.PLATE_TEXT_2, d.textPlate2);
            Str(w, GameConstants.PLATE_TEXT_3, d.textPlate3);
            if (d.currentCarInitialProperties?.hasWheelCustomization ?? false)
            {
                w.WriteNumber(GameConstants.HAS_WHEEL_CUSTOMIZATION, 1);
                Num(w, GameConstants.SIZE_WHEEL_F_KEY, d.sizeWheelF);
                Num(w, GameConstants.SIZE_WHEEL_B_KEY, d.sizeWheelB);
                w.WriteNumber(GameConstants.SIZE_TIER_F_KEY, d.sizeTireF);
                w.WriteNumber(GameConstants.SIZE_TIER_B_KEY, d.sizeTireB);
                Num(w, GameConstants.WIDTH_WHEEL_F_KEY, d.wheelWidthF);
                Num(w, GameConstants.WIDTH_WHEEL_B_KEY, d.wheelWidthB);
                Num(w, GameConstants.TRACK_WIDTH_WHEEL_F_KEY, d.trackWidthF);
                Num(w, GameConstants.TRACK_WIDTH_WHEEL_B_KEY, d.trackWidthB);
                Num(w, GameConstants.CAMBER_WHEEL_F_KEY, d.wheelCamperF);
                Num(w, GameConstants.CAMBER_WHEEL_B_KEY, d.wheelCamperB);
                Col(w, GameConstants.RIMS_COLOR_KEY, d.rimsColor);
                Num(w, GameConstants.RIMS_REFLECTION_KEY, d.rimsReflection);
                w.WriteNumber(GameConstants.RIM_TYPE_KEY, d.rimType);
                w.WriteNumber(GameConstants.BREAK_TYPE_KEY, d.breakType);
                w.WriteNumber(GameConstants.TIRE_TYPE_KEY, d.tireTextuerType);
            }
            w.WriteNumber(GameConstants.Bumber_F_TYPE_KEY, d.frontBumber);
            w.WriteNumber(GameConstants.Bumber_B_TYPE_KEY, d.backBumber);
            w.WriteNumber(GameConstants.MAX_SPEED_KEY, d.calculatedTopSpeed);
            w.WriteNumber(GameConstants.ENGINE_TORQUE_KEY, d.calculatedEngineTorque);
            w.WriteNumber(GameConstants.ANTI_ROLL_KEY, d.calculatedAntiRoll);
            w.WriteNumber(GameConstants.BRAKE_TORQUE_KEY, d.calculatedBreakTorque);
            w.WriteNumber(GameConstants.BEHAVIOUR_TYPE_KEY, CarData.GlobalBehaviourType());
            Num(w, GameConstants.MAX_ANGULAR_SPEED_KEY, CarData.GlobalMaxAngularVelocity());
            Decals.DecalJson.Write(w, d.decalParmeterInitObj);
            CarParametersInitializer.WriteInterior(w, d);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Longest customisation text read from a peer; the record a car writes is about 1.5 KB.</summary>
    public const int MaxPeerTextLength = 16 * 1024;

    /// <summary>
    /// Reads another player's customisation JSON text into the object the car readers take
    /// (<see cref="CarParametersInitializer.InitializeForNetworkPlayerGamePlay(JsonObject?)"/>). Never throws: text that
    /// is not one JSON object (or is too long) gives null and a log line. Only the record's flat members are kept:
    /// a repeated key keeps its last value, nested objects and arrays are skipped, and a text holding an escaped
    /// unpaired surrogate (such as "\uD800", which is plain ASCII on the wire) has that character replaced by U+FFFD.
    /// </summary>
    public static JsonObject? Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.Length > MaxPeerTextLength)
        {
            Log.Warning($"customisation record of {text.Length} characters is longer than {MaxPeerTextLength}: not applied");
            return null;
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                Log.Warning("customisation record is not a JSON object: not applied");
                return null;
            }
            var members = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
            var order = new List<string>();
            bool repeated = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = TokenText(ref reader);
                reader.Read();
                JsonNode? value;
                switch (reader.TokenType)
                {
                    case JsonTokenType.String: value = JsonValue.Create(TokenText(ref reader)); break;
                    case JsonTokenType.Number: value = JsonNode.Parse(reader.ValueSpan); break;
                    case JsonTokenType.True: value = JsonValue.Create(true); break;
                    case JsonTokenType.False: value = JsonValue.Create(false); break;
                    case JsonTokenType.Null: value = null; break;
                    // the stickers are the one member that is a list (of small objects), read whole and checked by their own reader
                    case JsonTokenType.StartArray when key == GameConstants.DECAL_KEY: value = JsonNode.Parse(ref reader); break;
                    default: reader.Skip(); Log.Warning($"customisation member \"{key}\" is not a single value: skipped"); continue;
                }
                if (members.ContainsKey(key)) repeated = true; else order.Add(key);
                members[key] = value;
            }
            if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the record ends early");
            if (repeated) Log.Warning("customisation record repeats a member: its last value is used");
            var obj = new JsonObject();
            foreach (var k in order) obj[k] = members[k];
            return obj;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            Log.Warning($"customisation record could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>A string or property-name token as text, with escaped unpaired surrogates replaced by U+FFFD.</summary>
    private static string TokenText(ref Utf8JsonReader reader)
    {
        try { return Clean(reader.GetString()); }
        catch (InvalidOperationException) { return Clean(Unescape(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan)); }
    }

    /// <summary>JSON string escapes decoded by hand, keeping whatever \u escapes say (the caller cleans surrogates).</summary>
    internal static string Unescape(ReadOnlySpan<byte> raw)
    {
        var sb = new StringBuilder(raw.Length);
        int run = 0;
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != (byte)'\\') continue;
            sb.Append(Encoding.UTF8.GetString(raw[run..i]));
            if (++i >= raw.Length) throw new JsonException("a text ends in an escape");
            switch ((char)raw[i])
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (i + 4 >= raw.Length) throw new JsonException("a text ends in an escape");
                    sb.Append((char)int.Parse(Encoding.ASCII.GetString(raw.Slice(i + 1, 4)), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: throw new JsonException("unknown escape in a text");
            }
            run = i + 1;
        }
        sb.Append(Encoding.UTF8.GetString(raw[run..]));
        return sb.ToString();
    }

    private static string PlayerName()
    {
        try { return PreferencesUtility.GetNamePlayer(); }
        catch (Exception e) { Log.Error($"player name could not be read: {e.Message}"); return ""; }
    }

    private static void Str(Utf8JsonWriter w, string key, string? value) => w.WriteString(key, Clean(value));

    private static void Col(Utf8JsonWriter w, string key, Color c) => w.WriteString(key, c.ToHtmlStringRGBA());

    /// <summary>
    /// A float as a JSON number in its shortest form that reads back to the same float (0.95 stays 0.95).
    /// JSON has no NaN or infinity: such a value, which no slider produces, travels as 0.
    /// </summary>
    private static void Num(Utf8JsonWriter w, string key, float value) => w.WriteNumber(key, float.IsFinite(value) ? value : 0f);

    /// <summary>
    /// Replaces unpaired surrogates (which a text field can hold but UTF-8 cannot carry) with U+FFFD, so one broken
    /// character cannot stop the car from being sent.
    /// </summary>
    internal static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool paired = char.IsHighSurrogate(c) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                : !char.IsLowSurrogate(c) || (i > 0 && char.IsHighSurrogate(text[i - 1]));
            if (paired) { sb?.Append(c); continue; }
            sb ??= new StringBuilder(text, 0, i, text.Length);
            sb.Append('\uFFFD');
        }
        return sb?.ToString() ?? text;
    }
}
