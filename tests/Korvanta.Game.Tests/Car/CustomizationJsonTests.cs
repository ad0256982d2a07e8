/*
 * Pins the JSON that a car's choices are sent as: which members appear, in what order, and in what
 * form. The tests start a car through CarWorld, change CarData where the case needs it, call
 * getCustomizationsJSON and parse the text back to compare it with the values set. The last test
 * takes another route: it writes a store file, runs CustomizationJsonTool on it with the console
 * redirected, and then reopens the file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Korvanta.Engine;
using Korvanta.Engine.Storage;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;
using Korvanta.Game.Tools;

namespace Korvanta.Game.Tests.Car;

public class CustomizationJsonTests
{
    /// <summary>
    /// Order counts here, because the tests compare it as a sequence. There are 41 names: 0 to 16
    /// hold texts, colours and plates, 17 to 32 (hwc to TTW) the wheel members, and 33 to 40
    /// bumpers and figures. Moving or adding a name shifts the 17 and 33 used for a car without
    /// wheel members.
    /// </summary>
    private static readonly string[] AllKeys =
    {
        "bTxt", "fTxt", "fNTxt", "cC", "fTC", "BtC", "LC", "sC", "hC", "rC", "dC", "tC", "gC", "P0", "P1", "P2", "P3",
        "hwc", "swf", "SWB", "STF", "STB", "WWF", "WWB", "TWHF", "TWHB", "CWWF", "CWWB", "RIC", "RR", "RTW", "BTW", "TTW",
        "BumF", "BumbB", "mS", "eT", "aR", "bT", "gbt", "maS",
    };

    private static List<string> Keys(string json)
    {
        // Names are gathered in document order and a repeated member would be listed twice, so
        // comparing with AllKeys catches duplicates as well as missing or reordered names.
        var keys = new List<string>();
        using var doc = JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.EnumerateObject()) keys.Add(p.Name);
        return keys;
    }

    [Fact]
    public void Fresh_install_json_of_car_0()
    {
        using var w = new CarWorld();
        var data = w.StartOn(0);
        var json = data.getCustomizationsJSON();
        Assert.Equal(AllKeys, Keys(json));
        // The casts below are part of the check: a number sent as a JSON string would make the int
        // or float cast throw.
        var o = JsonNode.Parse(json)!.AsObject();
        Assert.Equal("أأأ", (string)o["P1"]!);
        Assert.Equal("9A9D9664", (string)o["sC"]!);
        Assert.Equal("FFFFFFFF", (string)o["LC"]!);
        Assert.Equal(CarData.GlobalBehaviourType(), (int)o["gbt"]!);
        Assert.Equal(CarData.GlobalMaxAngularVelocity(), (float)o["maS"]!);
        Assert.Equal(1, (int)o["hwc"]!);
        Assert.Equal(data.CalculatedTopSpeed, (int)o["mS"]!);
        Assert.Equal(CarWorld.PartColors[0].ToHtmlStringRGBA(), (string)o["cC"]!);
        // Arabic stays readable, numbers are plain JSON numbers.
        Assert.Contains("\"P1\":\"أأأ\"", json);
        // The comma after the value pins its whole spelling, so -10.0 would fail. The closing
        // brace after 1.3 further down also proves that maS is the last member.
        Assert.Contains("\"swf\":-10,", json);
        Assert.Contains("\"RR\":0.95,", json);
        Assert.Contains("\"maS\":1.3}", json);
    }

    [Fact]
    public void A_car_without_wheel_customisation_sends_no_wheel_members()
    {
        using var w = new CarWorld();
        var data = w.StartOn(3);
        var keys = Keys(data.getCustomizationsJSON());
        // Keeps names 0 to 16 and 33 to 40, so 25 members are expected and even the hwc flag is
        // absent.
        Assert.Equal(AllKeys.Take(17).Concat(AllKeys.Skip(33)), keys);
    }

    /// <summary>
    /// The cases mix quotes, backslashes, control characters, Arabic and an emoji outside the basic
    /// plane. One text is itself JSON with a cC member, which would break the record or add to it
    /// if it were pasted in unescaped; the final key comparison covers that.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"", "back\\slash \\\" end", "اللاعب _ 7")]
    [InlineData("", "{\"cC\":\"000000FF\"}", "\n\t\u0001")]
    [InlineData("😀 ok", "سيارة", "Name\"With\\Both")]
    public void Texts_and_names_arrive_unchanged(string front, string back, string name)
    {
        using var w = new CarWorld();
        PreferencesUtility.SetNamePlayer(name);
        var data = w.StartOn(0);
        data.TextFront = front; data.TextBack = back;
        var o = JsonNode.Parse(data.getCustomizationsJSON())!.AsObject();
        Assert.Equal(front, (string)o["fTxt"]!);
        Assert.Equal(back, (string)o["bTxt"]!);
        Assert.Equal(name, (string)o["fNTxt"]!);
        Assert.Equal(AllKeys, o.Select(p => p.Key));
    }

    [Fact]
    public void A_broken_character_in_a_text_does_not_stop_the_car_from_being_sent()
    {
        using var w = new CarWorld();
        var data = w.StartOn(0);
        // A high surrogate with no partner, and below it a low one alone. Neither can be encoded
        // as UTF-8, so each is expected to arrive as one U+FFFD, with the neighbouring letters
        // kept.
        data.TextFront = "a\uD800b";
        data.TextBack = "\uDC00";
        var o = JsonNode.Parse(data.getCustomizationsJSON())!.AsObject();
        Assert.Equal("a\uFFFDb", (string)o["fTxt"]!);
        Assert.Equal("\uFFFD", (string)o["bTxt"]!);
    }

    [Fact]
    public void Figures_mode_and_wheel_values_travel_as_numbers()
    {
        using var w = new CarWorld();
        var data = w.StartOn(0);
        // Drift type 1 is what turns gbt into 7 and maS into 20; the fresh record ends with 1.3
        // for maS.
        data.SetDriftType(1);
        data.MotorUpgradeLevel = 3;
        data.SizeWheelF = 1.25f; data.SizeTireB = 55; data.WheelCamperF = -7.5f; data.RimsReflection = 0.3f; data.RimType = 20;
        var o = JsonNode.Parse(data.getCustomizationsJSON())!.AsObject();
        Assert.Equal(200 + 90, (int)o["mS"]!);
        Assert.Equal(3000, (int)o["eT"]!);
        Assert.Equal(5000, (int)o["aR"]!);
        Assert.Equal(2000, (int)o["bT"]!);
        Assert.Equal(7, (int)o["gbt"]!);
        Assert.Equal(20f, (float)o["maS"]!);
        Assert.Equal(1.25f, (float)o["swf"]!);
        // SWB is not set above, so it still carries -10, which shows that setting the front size
        // leaves the rear one alone.
        Assert.Equal(-10f, (float)o["SWB"]!);
        Assert.Equal(55, (int)o["STB"]!);
        Assert.Equal(-7.5f, (float)o["CWWF"]!);
        Assert.Equal(0.3f, (float)o["RR"]!);
        Assert.Equal(20, (int)o["RTW"]!);
    }

    [Fact]
    public void The_tool_prints_the_json_of_a_stored_car_and_leaves_the_store_unchanged()
    {
        var dir = Path.Combine(Path.GetTempPath(), "korvanta-json-tool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, DataPaths.StoreFileName);
            // The block closes the store before the tool opens the same file.
            using (var s = SqlitePreferencesStore.Open(path))
            {
                s.SetString("CAR_Starter2" + PreferencesUtility.FRONT_TEXT_UPGRADE_PREFIX, "from the file");
                s.SetInt(PreferencesUtility.APP_LAUNCH_COUNTER, 7);
                s.Flush();
            }

            string output;
            int code, bad;
            using (var w = new CarWorld())
            {
                // Console.Out belongs to the whole process, so the finally block puts it back even
                // when the tool throws.
                var old = Console.Out;
                var sw = new StringWriter();
                Console.SetOut(sw);
                try
                {
                    code = CustomizationJsonTool.Run(new[] { "customization-json", "--car", "2", "--data-dir", dir });
                    // Runs without the leading command word, and car 99 must give exit code 2.
                    // Both runs share one writer and its text is parsed as a single JSON value, so
                    // the failing run may not print anything visible to standard output.
                    bad = CustomizationJsonTool.Run(new[] { "--car", "99", "--data-dir", dir });
                }
                finally { Console.SetOut(old); }
                output = sw.ToString().Trim();
            }

            Assert.Equal(0, code);
            Assert.Equal(2, bad);
            var o = JsonNode.Parse(output)!.AsObject();
            Assert.Equal("from the file", (string)o["fTxt"]!);
            using var again = SqlitePreferencesStore.Open(path);
            Assert.Equal(7, again.GetInt(PreferencesUtility.APP_LAUNCH_COUNTER, 0));
            // Starting the car data for the tool must not write car 0's lock state into the
            // player's file; its key is looked up in encrypted form.
            Assert.False(again.HasKey(Cryptor.encrypt("CAR_Starter0" + PreferencesUtility.CAR_LOCK_STATE)));
        }
        finally
        {
            // The reopened store is disposed when the try block ends, before this delete. A
            // directory that is still held is left behind rather than failing the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
