/*
 * Starts the program and turns a command line into an exit code. Run fixes the culture, then looks
 * at the first argument: a tool name hands the remaining arguments to that tool, a help switch
 * prints the usage text, and anything else goes to TryParse as options for the game. Play then
 * checks for a display, boots the game on a host and runs it headless or in a window. The shell
 * gets 2 for a bad command line, 3 for no display, at least 1 after a failed script, and otherwise
 * the code of the tool or the run.
 */
using System.Globalization;
using Korvanta.Engine;
using Korvanta.Game;
using Korvanta.Game.Foundation;

return GameMain.Run(args);

namespace Korvanta.Game
{
    /// <summary>The command line: the game itself, or one of the developer tools.</summary>
    public static class GameMain
    {
        public const string Usage =
@"Korvanta — off-road drift game

  Korvanta [options]                 play the game
    --data-dir DIR                   where the store, the log and screenshots go
    --script FILE                    run an automation script while the game plays
    --room-server HOST:PORT          use this room server instead of the built-in local one
    --language NAME                  act as if the system language were NAME (Arabic, English, Russian, Turkish, …)
    --headless [--seconds S]         run without a window (fixed 60 frames a second)
    --width W --height H             window size (default 1280×720)
    --frame-time                     show frames per second and milliseconds in a corner (F3 switches it)

  Korvanta customization-json --car N [--data-dir DIR]
  Korvanta testdrive --car N [--mode M] [--surface asphalt|sand] [--seconds S]
  Korvanta showroom --out DIR        a picture of every car on the garage turntable
  Korvanta sticker-atlas --out FILE  draw the sticker atlas (content/decals/stickers.png)
  Korvanta render-bench [--quality 0|1|2] [--width W --height H] [--seconds S] [--scene home|drive|all]
                        [--props N] [--no-instancing] [--shots DIR]
                                     frame timings of the home screen and a drive on a busy map";

        public static int Run(string[] args)
        {
            // The culture is set before anything is parsed or printed, so numbers keep the same
            // form on every system: 1.5 has a point even where the system would use a comma. The
            // default covers threads started later, the next line covers this one.
            CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            if (args.Length > 0)
            {
                // Only the first argument can name a tool or ask for help, so "--headless --help"
                // goes on to TryParse and ends as an unknown option. args[1..] drops the tool name
                // and is an empty array when nothing follows it.
                switch (args[0])
                {
                    case "customization-json": return Tools.CustomizationJsonTool.Run(args[1..]);
                    case "testdrive": return Tools.TestDriveTool.Run(args[1..]);
                    case "showroom": return Tools.ShowroomTool.Run(args[1..]);
                    case "sticker-atlas": return Tools.StickerAtlasTool.Run(args[1..]);
                    case "render-bench": return Tools.RenderBenchTool.Run(args[1..]);
                    case "--help": case "-h": Console.WriteLine(Usage); return 0;
                }
            }
            if (!TryParse(args, out var options, out var error))
            {
                Console.Error.WriteLine(error);
                Console.Error.WriteLine(Usage);
                return 2;
            }
            return Play(options);
        }

        /// <summary>
        /// Reads the options from left to right, and a repeated option keeps its last value. The
        /// first bad one stops the reading with a message in error; options then holds only what
        /// was read up to that point, so use it only when the result is true.
        /// </summary>
        public static bool TryParse(string[] args, out GameOptions options, out string error)
        {
            options = new GameOptions();
            error = "";
            for (int i = 0; i < args.Length; i++)
            {
                // Takes the value after the option and moves i onto it, so the loop's own i++ then
                // passes it. With "--width 800 --headless", i goes from 0 to 1 here and the loop
                // goes on at 2. For the last argument it returns null and leaves i alone.
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                switch (args[i])
                {
                    case "--data-dir": options = options with { DataDir = Next() }; if (options.DataDir == null) { error = "--data-dir needs a folder"; return false; } break;
                    case "--script": options = options with { ScriptPath = Next() }; if (options.ScriptPath == null) { error = "--script needs a file"; return false; } break;
                    case "--room-server": options = options with { RoomServer = Next() }; if (options.RoomServer == null) { error = "--room-server needs HOST:PORT"; return false; } break;
                    case "--language": options = options with { Language = Next() }; break;
                    case "--headless": options = options with { Headless = true }; break;
                    case "--frame-time": options = options with { FrameTime = true }; break;
                    case "--seconds":
                        // TryParse is false for null too, so a missing value, a word and a number
                        // of zero or less all end in the same message.
                        if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s <= 0) { error = "--seconds needs a positive number"; return false; }
                        options = options with { HeadlessSeconds = s }; break;
                    case "--width": if (!int.TryParse(Next(), out var w) || w < 320) { error = "--width needs a number of pixels (at least 320)"; return false; } options = options with { Width = w }; break;
                    case "--height": if (!int.TryParse(Next(), out var h) || h < 240) { error = "--height needs a number of pixels (at least 240)"; return false; } options = options with { Height = h }; break;
                    default: error = $"unknown option '{args[i]}'"; return false;
                }
            }
            return true;
        }

        private static int Play(GameOptions options)
        {
            // Tested before the host and the store exist, so this early return has nothing to
            // close. A headless run opens no window and skips the test.
            if (!options.Headless && !Korvanta.Engine.Raylib.DisplayCheck.IsDisplayAvailable(out var reason))
            {
                Console.Error.WriteLine($"Korvanta needs a graphical display to open its window: {reason}.");
                Console.Error.WriteLine("Run it from a desktop session, under Xvfb (xvfb-run dotnet run --project src/Korvanta.Game), or with --headless.");
                return 3;
            }
            // Both are disposed on leaving the method, in reverse order: the store first, then the
            // host it was booted with.
            using var host = new GameHost();
            using var store = GameApp.Boot(host, options);
            ScriptRunner? script = options.ScriptPath != null ? ScriptRunner.FromFile(host, options.ScriptPath) : null;
            int code = options.Headless ? GameApp.RunHeadless(host, options) : DesktopRunner.Run(host, options, script);
            // A failed script turns a 0 from the run into 1, while a higher code is kept. With no
            // script the pattern does not match null and the code stands.
            if (script is { Failed: true }) code = Math.Max(code, 1);
            Log.Info($"Korvanta stopped (exit code {code})");
            Log.CloseFile();
            return code;
        }
    }
}
