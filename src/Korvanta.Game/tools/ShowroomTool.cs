/*
 * Runs the game far enough to reach its home scene, then photographs the cars one by one through
 * the same window. Run checks the options and the display before it creates anything, boots the
 * game on a data directory, and steps frames by hand, so that game time moves only when RunFrames
 * is called. It returns 0 when done, 1 if the car catalogue is missing, 2 for bad options and 3
 * without a display or window.
 */
using Korvanta.Engine;
using Korvanta.Engine.Raylib;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;
using Korvanta.Game.Car;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tools;

/// <summary>
/// <c>showroom --out DIR [--data-dir DIR]</c>: opens the game window, puts every car of the catalogue on the garage
/// turntable in turn and saves a picture of each (car-00-TAG.png, …). For artists and for checking the cars look like themselves.
/// </summary>
public static class ShowroomTool
{
    public static int Run(string[] args)
    {
        string? outDir = null, dataDir = null;
        // Options are read as name and value pairs. A last word with no value is not looked at, so
        // a lone `--out` ends in the message below.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--out") outDir = args[i + 1];
            else if (args[i] == "--data-dir") dataDir = args[i + 1];
            else { Console.Error.WriteLine($"showroom: unknown option '{args[i]}'"); return 2; }
        }
        if (outDir == null) { Console.Error.WriteLine("showroom: --out DIR is needed"); return 2; }
        if (!DisplayCheck.IsDisplayAvailable(out var reason)) { Console.Error.WriteLine($"showroom needs a display: {reason}"); return 3; }
        Directory.CreateDirectory(outDir);
        // The process id gives runs without `--data-dir` separate folders.
        dataDir ??= Path.Combine(Path.GetTempPath(), "korvanta-showroom-" + Environment.ProcessId);

        using var host = new GameHost();
        using var store = GameApp.Boot(host, new GameOptions { DataDir = dataDir, Language = "English" });
        PreferencesUtility.setPreferredLanguage(GameConstants.EnglishLanguage);
        var window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Title = "Korvanta showroom", VSync = false, Audio = false,
            RegularFontPath = GameResources.Resolve("fonts/DejaVuSans.ttf"), BoldFontPath = GameResources.Resolve("fonts/DejaVuSans-Bold.ttf"),
            Codepoints = GlyphSet.Codepoints,
        });
        if (window == null) return 3;
        using (window)
        {
            var ui = UISystem.For(host);
            ui.TextMeasurer = window.TextMeasurer;
            // The screen size is set again for each draw list, so the layout follows the window's
            // current size.
            Func<UIDrawList?> draw = () => { ui.ScreenSize = new(window.Width, window.Height); return ui.BuildDrawList(); };
            // Steps one frame at a time, because the scene must be checked after each; 600 frames
            // at 1/60 s cap the wait at ten seconds of game time.
            for (int i = 0; i < 600 && host.Scenes.ActiveSceneName != GameConstants.HOME_SCENE_NAME; i++)
            {
                window.RunFrames(host, draw, 1, 1 / 60f);
                if (host.Scenes.ActiveSceneName == GameConstants.SELECTLANGUAGE_SCENE_NAME) ui.Click("EnglishBtn");
            }
            var data = CarData.instance;
            if (data == null) { Console.Error.WriteLine("showroom: the car catalogue did not start"); return 1; }
            for (int car = 0; car < data.CarsCount; car++)
            {
                // The index comes first: BuildDisplay is not told which car to show, and the file
                // name below uses CurrentCarTag.
                data.CurrentCarIndex = car;
                CarShowcase.BuildDisplay(host);
                window.RunFrames(host, draw, 20, 1 / 60f);
                var path = Path.Combine(outDir, $"car-{car:00}-{data.CurrentCarTag}.png");
                window.Screenshot(path);
                window.RunFrames(host, draw, 2, 1 / 60f);
                Console.WriteLine(path);
            }
        }
        return 0;
    }
}
