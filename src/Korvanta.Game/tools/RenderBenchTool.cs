/*
 * Times the game's window over fixed camera paths and prints the figures. Run parses the options,
 * then either starts a child process per quality level or calls RunOne, which boots the game,
 * opens the window and clicks through the menus. Each scene gets a path object, HomeOrbit or
 * Drive, whose Place turns a progress of 0 to 1 into a camera position. Measure has the window
 * call it before drawing, collects one timing per frame and hands them to Report and WriteFrames.
 * The window's profile override and switches are shared state, which Measure changes for a
 * comparison and then puts back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Raylib;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;
using Korvanta.Game.Foundation;

namespace Korvanta.Game.Tools;

/// <summary>
/// <c>render-bench [--quality 0|1|2] [--width W --height H] [--seconds S] [--scene home|drive|all] [--props N]
/// [--no-instancing] [--shots DIR]</c>: opens the real game window and times fixed camera paths: round the car on the
/// home screen, and along the road of a map with N props (palms, rocks, posts: each kind ONE shared mesh and material)
/// and a smoking car. Per scene and level it prints frames per second, the median and 99th-percentile frame, where
/// the time goes (game update, drawing calls on the processor, waiting for the graphics card, showing the frame),
/// draw calls and triangles per frame, and then one line
/// <c>scene=… quality=… fps=… p99_ms=… draw_calls=… triangles=…</c>. Without --quality it runs the three levels,
/// each in a fresh process, so one level's pictures and caches do not help the next.
/// </summary>
public static class RenderBenchTool
{
    /// <summary>
    /// Parsing replaces the record through with-expressions, which copy the list references.
    /// Qualities and Set are therefore the same lists in each copy, and values added to them early
    /// survive later options.
    /// </summary>
    private sealed record Options
    {
        /// <summary>
        /// One entry is measured in this process; none means levels 0, 1 and 2, and several mean a
        /// child process for each.
        /// </summary>
        public List<int> Qualities { get; init; } = new();
        public int Width { get; init; } = 1280;
        public int Height { get; init; } = 720;
        public float Seconds { get; init; } = 8f;
        public string Scene { get; init; } = "all";
        public int Props { get; init; } = 1500;
        public bool Instancing { get; init; } = true;
        public bool Dump { get; init; }
        /// <summary>Lists what the game update's time went to (by kind of component).</summary>
        public bool UpdateCosts { get; init; }
        /// <summary>Where on the path (0 start, 1 end) the dumped frame is drawn.</summary>
        public float DumpAt { get; init; }
        public string? Shots { get; init; }
        /// <summary>Where on the path (0 start, 1 end) the pictures are taken.</summary>
        public float ShotsAt { get; init; } = 0.35f;
        public string? DataDir { get; init; }
        /// <summary>A file for one line per measured frame (its times, draw calls, triangles, collections), to see what the slow ones have in common.</summary>
        public string? Frames { get; init; }
        /// <summary>Profile changes for measuring one piece at a time: shadows=0|1, blobs=0|1, simple=0|1, msaa=0|4, lights=N, draw=METRES, terrain=METRES.</summary>
        public List<(string key, float value)> Set { get; init; } = new();
        /// <summary>
        /// Changes drawn every other frame (the same keys as <see cref="Set"/>): both ways are timed on neighbouring
        /// frames of one run, so a machine that speeds up or slows down affects both alike.
        /// </summary>
        public List<(string key, float value)>? Versus { get; init; }
    }

    /// <summary>
    /// Returns 2 for bad options, 3 without a display, and otherwise the result of the run. Options
    /// are checked first, so a typing mistake is reported even on a machine with no display. A
    /// child gets exactly one --quality, takes the RunOne branch and so starts no children of its
    /// own.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!TryParse(args, out var o, out var error)) { Console.Error.WriteLine($"render-bench: {error}"); return 2; }
        if (!DisplayCheck.IsDisplayAvailable(out var reason)) { Console.Error.WriteLine($"render-bench needs a display: {reason}"); return 3; }
        if (o.Qualities.Count != 1) return RunEachLevel(args, o.Qualities.Count == 0 ? new List<int> { 0, 1, 2 } : o.Qualities);
        return RunOne(o, o.Qualities[0]);
    }

    /// <summary>
    /// Expects the arguments without the command word, which would be refused as an unknown option.
    /// On failure it returns false with the reason in error, and o then holds whatever was read up
    /// to that point.
    /// </summary>
    private static bool TryParse(string[] args, out Options o, out string error)
    {
        o = new Options(); error = "";
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < args.Length; i++)
        {
            // The argument after this one, or null at the end. Number parsing fails on null, so a
            // missing number gives the same message as a bad one. Options that use v step i past
            // it.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--quality":
                    if (!int.TryParse(v, NumberStyles.Integer, inv, out var q) || q is < 0 or > 2) { error = "--quality needs 0, 1 or 2"; return false; }
                    o.Qualities.Add(q); i++; break;
                case "--width":
                    if (!int.TryParse(v, NumberStyles.Integer, inv, out var w) || w is < 320 or > 7680) { error = "--width needs 320..7680 pixels"; return false; }
                    o = o with { Width = w }; i++; break;
                case "--height":
                    if (!int.TryParse(v, NumberStyles.Integer, inv, out var h) || h is < 240 or > 4320) { error = "--height needs 240..4320 pixels"; return false; }
                    o = o with { Height = h }; i++; break;
                case "--seconds":
                    // Written as a negated range test so that NaN, which float parsing accepts, is
                    // refused too: comparisons with NaN are false. The 0 to 1 options below use
                    // the same form.
                    if (!float.TryParse(v, NumberStyles.Float, inv, out var s) || !(s >= 1 && s <= 600)) { error = "--seconds needs 1..600"; return false; }
                    o = o with { Seconds = s }; i++; break;
                case "--scene":
                    if (v is not ("home" or "drive" or "all")) { error = "--scene needs home, drive or all"; return false; }
                    o = o with { Scene = v }; i++; break;
                case "--props":
                    if (!int.TryParse(v, NumberStyles.Integer, inv, out var p) || p is < 0 or > 20000) { error = "--props needs 0..20000"; return false; }
                    o = o with { Props = p }; i++; break;
                case "--no-instancing": o = o with { Instancing = false }; break;
                case "--dump": o = o with { Dump = true }; break;
                case "--update-costs": o = o with { UpdateCosts = true }; break;
                case "--dump-at":
                    if (!float.TryParse(v, NumberStyles.Float, inv, out var at) || !(at >= 0 && at <= 1)) { error = "--dump-at needs 0..1"; return false; }
                    // Giving a position also switches the dump on, so --dump is not needed beside
                    // it.
                    o = o with { Dump = true, DumpAt = at }; i++; break;
                case "--set":
                    // Reads comma-separated pairs: "shadows=1,lights=4" adds (shadows, 1) and
                    // (lights, 4). Repeating --set appends to the list, and the later of two equal
                    // keys wins when they are applied. A new key has to be added to this list of
                    // names and to Apply or ApplyToWindow.
                    foreach (var part in (v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        var kv = part.Split('=');
                        if (kv.Length != 2 || !float.TryParse(kv[1], NumberStyles.Float, inv, out var val) || kv[0] is not ("shadows" or "blobs" or "simple" or "msaa" or "lights" or "draw" or "terrain" or "scene" or "ui" or "trilinear" or "aniso" or "mips" or "minpx" or "far" or "farpx" or "flush" or "filter" or "occlusion"))
                        { error = $"--set: cannot read '{part}'"; return false; }
                        o.Set.Add((kv[0], val));
                    }
                    i++; break;
                // Unlike --set, a repeated --versus replaces the earlier list. Beyond scene and
                // ui, key names are not checked here; RunOne does that by passing the pairs
                // through the --set case.
                case "--versus":
                    var versus = new List<(string, float)>();
                    foreach (var part in (v ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        var kv = part.Split('=');
                        if (kv.Length != 2 || !float.TryParse(kv[1], NumberStyles.Float, inv, out var val) || kv[0] is "scene" or "ui")
                        { error = $"--versus: cannot read '{part}' (scene and ui cannot change between frames)"; return false; }
                        versus.Add((kv[0], val));
                    }
                    o = o with { Versus = versus }; i++; break;
                case "--shots-at":
                    if (!float.TryParse(v, NumberStyles.Float, inv, out var sa) || !(sa >= 0 && sa <= 1)) { error = "--shots-at needs 0..1"; return false; }
                    o = o with { ShotsAt = sa }; i++; break;
                case "--shots":
                    if (v == null) { error = "--shots needs a folder"; return false; }
                    o = o with { Shots = v }; i++; break;
                case "--frames":
                    if (v == null) { error = "--frames needs a file"; return false; }
                    o = o with { Frames = v }; i++; break;
                case "--data-dir":
                    if (v == null) { error = "--data-dir needs a folder"; return false; }
                    o = o with { DataDir = v }; i++; break;
                default: error = $"unknown option '{args[i]}'"; return false;
            }
        }
        return true;
    }

    /// <summary>One fresh process per level, the same options otherwise; their output is passed on as it comes.</summary>
    private static int RunEachLevel(string[] args, List<int> levels)
    {
        var rest = new List<string>();
        // Drops each --quality together with its value, since a single level is added back for
        // each child below.
        for (int i = 0; i < args.Length; i++) { if (args[i] == "--quality") { i++; continue; } rest.Add(args[i]); }
        var exe = Environment.ProcessPath ?? "dotnet";
        var prefix = new List<string>();
        // When the program was started through the dotnet host, the process path is that host,
        // which needs the assembly as its first argument. A native executable needs no prefix.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) prefix.Add(typeof(RenderBenchTool).Assembly.Location);
        int worst = 0;
        foreach (var level in levels)
        {
            // The output streams are not redirected, so a child writes straight to this console.
            // ArgumentList does the quoting, which keeps folders with spaces in one piece.
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("render-bench");
            foreach (var a in rest) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--quality"); psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi);
            if (p == null) { Console.Error.WriteLine("render-bench: could not start a run"); return 1; }
            p.WaitForExit();
            // A failing level does not stop the next ones; the highest exit code is returned, so
            // 0, 3, 0 gives 3. Waiting before the next start keeps two runs from competing for the
            // machine.
            worst = Math.Max(worst, p.ExitCode);
        }
        return worst;
    }

    /// <summary>
    /// Measures one level in this process. Returns 0 when finished, 1 when a screen or path could
    /// not be reached, 2 for an unknown --versus key and 3 when the window does not open.
    /// </summary>
    private static int RunOne(Options o, int quality)
    {
        Log.EchoToConsole = false;
        // Without --data-dir the run uses a temporary folder named after the process id, so the
        // player's own data is left alone and children running one after another do not share
        // progress.
        var dataDir = o.DataDir ?? Path.Combine(Path.GetTempPath(), $"korvanta-render-bench-{Environment.ProcessId}");
        using var host = new GameHost();
        using var store = GameApp.Boot(host, new GameOptions { DataDir = dataDir, Language = "English", Width = o.Width, Height = o.Height });
        PreferencesUtility.setPreferredLanguage(GameConstants.EnglishLanguage);
        PreferencesUtility.setPreferredQuality(quality);
        GameSettingsData.ApplyQuality(QualitySettings.For(host), quality);
        // Vertical sync is off because with it the frame times would show the display's refresh
        // rate instead of the cost of the work.
        var window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Width = o.Width, Height = o.Height, Title = "Korvanta render bench", VSync = false, TargetFps = 0, Audio = false, Resizable = false,
            RegularFontPath = GameResources.Resolve("fonts/DejaVuSans.ttf"), BoldFontPath = GameResources.Resolve("fonts/DejaVuSans-Bold.ttf"),
            Codepoints = GlyphSet.Codepoints,
        });
        if (window == null) { Console.Error.WriteLine("render-bench: the window could not be opened (see the log)"); return 3; }
        using (window)
        {
            window.Instancing = o.Instancing;
            // Measure later takes this override as its baseline, so it has to be in place before
            // the first call.
            if (o.Set.Count > 0) window.ProfileOverride = p => Apply(p, o.Set);
            // Turns the pairs back into text and runs them through the --set parser, purely to
            // check the key names. Invariant formatting matters: a decimal comma would split one
            // pair into two.
            if (o.Versus != null && !TryParse(new[] { "--set", string.Join(",", o.Versus.Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.key}={x.value}"))) }, out _, out var bad))
            { Console.Error.WriteLine($"render-bench: {bad}"); return 2; }
            ApplyToWindow(window, o.Set);
            Console.WriteLine($"  drawn by {window.Renderer}{(window.FlushTriangles > 0 ? $", handed over every {window.FlushTriangles} triangles" : "")}");

            var ui = UISystem.For(host);
            ui.TextMeasurer = window.TextMeasurer;
            // The size is passed on whenever a draw list is built, so the layout matches the
            // window at that moment.
            Func<UIDrawList?> draw = () => { ui.ScreenSize = new(window.Width, window.Height); return ui.BuildDrawList(); };
            window.Attach(host, draw);
            // 1200 steps of 1/60 s are 20 seconds of game time; the map further down gets 1800,
            // which is 30.
            if (!WaitForScene(window, host, ui, GameConstants.HOME_SCENE_NAME, 1200)) { Console.Error.WriteLine("render-bench: the home screen did not open"); return 1; }
            CloseDialogs(window, ui);
            if (o.Scene is "home" or "all")
            {
                var orbit = HomeOrbit.Create();
                if (orbit == null) { Console.Error.WriteLine("render-bench: the home screen has no camera"); return 1; }
                Measure(window, host, "home", quality, o, orbit.Place);
            }
            if (o.Scene is "drive" or "all")
            {
                // The map is reached through the menu buttons. The frames run between clicks let
                // one panel appear before a button on it is clicked.
                ui.Click("PlayBtn");
                window.RunFrames(host, draw, 2, 1 / 60f);
                ui.Click("SinglePlayerBtn");
                window.RunFrames(host, draw, 5, 1 / 60f);
                ui.Click("Map_SC_Bahrah");
                ui.Click("SelectSun");
                if (!WaitForScene(window, host, ui, "SC_Bahrah", 1800)) { Console.Error.WriteLine("render-bench: the map did not open"); return 1; }
                CloseDialogs(window, ui);
                // Built once the dialogs are gone and the map is active, because it looks up the
                // terrain, camera, spawn point and car in the loaded scene.
                var drive = Drive.Create(host, o.Props);
                if (drive == null) { Console.Error.WriteLine("render-bench: the map has no ground or camera to drive over"); return 1; }
                Measure(window, host, "drive", quality, o, drive.Place);
            }
        }
        return 0;
    }

    /// <summary>The switches that belong to the window rather than the level's profile.</summary>
    private static void ApplyToWindow(RaylibWindow window, List<(string key, float value)> set)
    {
        // Keys that belong to the profile match no case and are skipped, just as Apply passes over
        // the window's keys. The same list can therefore be given to both. A switch whose key is
        // absent keeps its value, which is why Measure restores its baseline explicitly.
        foreach (var (k, v) in set)
            switch (k)
            {
                case "scene": window.DrawScene = v != 0; break;
                case "ui": window.DrawUI = v != 0; break;
                case "flush": window.FlushTriangles = (int)v; break;
                case "filter": window.EdgeFilterOnSoftware = v != 0; break;
            }
    }

    private static RenderProfile Apply(RenderProfile p, List<(string key, float value)> set)
    {
        // Each pair changes a copy of the profile left by the pair before. "shadows" also fills in
        // what a level without shadows lacks: with size and radius 0, shadows=1 gives a 2048 map
        // and radius 15, while positive values already there are kept.
        foreach (var (k, v) in set)
            p = k switch
            {
                "shadows" => p with { ShadowMap = v != 0, ShadowMapSize = p.ShadowMapSize > 0 ? p.ShadowMapSize : 2048, ShadowRadius = p.ShadowRadius > 0 ? p.ShadowRadius : 15 },
                "blobs" => p with { BlobShadows = v != 0 },
                "simple" => p with { SimpleShader = v != 0 },
                "msaa" => p with { Multisampling = (int)v },
                "lights" => p with { PointLights = (int)v },
                "draw" => p with { DrawDistance = v },
                "terrain" => p with { TerrainDetailDistance = v },
                "trilinear" => p with { Trilinear = v != 0 },
                "aniso" => p with { Anisotropy = (int)v },
                "mips" => p with { MipMaps = v != 0 },
                "minpx" => p with { MinPixelRadius = v },
                "far" => p with { FarMeshFrom = v },
                "farpx" => p with { FarDetailPixels = v },
                "occlusion" => p with { Occlusion = v != 0 },
                _ => p,
            };
        return p;
    }

    /// <summary>What a first launch shows over the scene (tutorial, daily reward, an advert) is closed, as a player would.</summary>
    private static void CloseDialogs(RaylibWindow window, UISystem ui)
    {
        string[] endings = { "OkBtn", "CloseBtn", "CloseAdBtn", "SkipAdBtn", "LaterBtn" };
        // Stops after 40 frames in a row without a matching button, about two thirds of a second
        // of game time, or after 600 frames at most. A dialog that appears late sets the quiet
        // count back to 0.
        for (int i = 0, quiet = 0; i < 600 && quiet < 40; i++)
        {
            window.Step(1 / 60f);
            // Buttons are matched by the end of their name, so a prefixed name such as
            // "RewardOkBtn" would count as well. The names are gathered into a list first because
            // clicking can change the objects being searched.
            var shown = GameObject.FindObjectsOfType<UIButton>()
                .Where(b => b.IsActiveAndEnabled && endings.Any(e => b.Name.EndsWith(e, StringComparison.Ordinal))).Select(b => b.Name).ToList();
            foreach (var name in shown) ui.Click(name);
            quiet = shown.Count > 0 ? 0 : quiet + 1;
        }
    }

    private static bool WaitForScene(RaylibWindow window, GameHost host, UISystem ui, string scene, int maxFrames)
    {
        // True once the scene is active and loaded, after one more step in it. False when the
        // frames run out or when Step reports false. The language screen may come up on the way
        // and is answered with English.
        for (int i = 0; i < maxFrames; i++)
        {
            if (host.Scenes.ActiveSceneName == scene && !host.Scenes.IsLoading) { window.Step(1 / 60f); return true; }
            if (host.Scenes.ActiveSceneName == GameConstants.SELECTLANGUAGE_SCENE_NAME) ui.Click("EnglishBtn");
            if (!window.Step(1 / 60f)) return false;
        }
        return false;
    }

    /// <summary>Warms up, takes the level's picture, then runs the path for the given seconds and prints the figures.</summary>
    private static void Measure(RaylibWindow window, GameHost host, string scene, int quality, Options o, Action<float> place)
    {
        float progress = 0;
        // The lambda captures the variable, not its value, so each later assignment to progress
        // moves the camera at the next draw.
        window.BeforeDraw = () => place(progress);
        // Thirty frames at the start of the path, left out of the figures, take up first-use work
        // such as uploads.
        for (int i = 0; i < 30; i++) window.Step(1 / 60f);
        Console.WriteLine($"  {scene}: edges {window.Smoothing switch { EdgeSmoothing.Multisampling => "by 4 samples a pixel", EdgeSmoothing.PostProcess => "by the edge filter", _ => "not smoothed" }}");
        if (o.Shots != null)
        {
            progress = o.ShotsAt;
            // A few frames at the new position before the picture, so that it does not show the
            // jump there.
            for (int i = 0; i < 5; i++) window.Step(1 / 60f);
            Directory.CreateDirectory(o.Shots);
            window.Screenshot(Path.Combine(o.Shots, $"{scene}-q{quality}.png"));
        }
        if (o.Dump)
        {
            progress = o.DumpAt;
            for (int i = 0; i < 10; i++) window.Step(1 / 60f);
            // The first call only asks for the dump; the step after it draws the frame that is
            // written out.
            window.DumpNextFrame(Console.WriteLine); window.Step(1 / 60f);
            progress = 0;
        }
        // Runs in parallel with collections: index i in both is the same frame, and WriteFrames
        // relies on that. The two must be added to together.
        var frames = new List<(FrameTiming t, RenderStats s, int ui)>(4096);
        var collections = new List<(int gen0, int gen1, int gen2)>(4096);
        window.MeasureGpu = true;
        // A dictionary here makes the host tally time by component type and call; setting it back
        // to null after the run ends that.
        if (o.UpdateCosts) host.UpdateCosts = new();
        var me = Process.GetCurrentProcess();
        var cpuStart = me.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var plain = window.ProfileOverride;
        // what the window does without the change, to go back to on the other frames
        var plainWindow = new List<(string key, float value)> { ("flush", window.FlushTriangles), ("filter", window.EdgeFilterOnSoftware ? 1 : 0) };
        (double ms, List<((Type type, string call) key, long ticks)> parts) worstUpdate = (0, new());
        // The change is applied on top of the baseline, not in its place. With --set lights=4 and
        // --versus draw=200, odd frames have both and even frames only the four lights.
        Func<RenderProfile, RenderProfile>? other = o.Versus == null ? null : p => Apply(plain?.Invoke(p) ?? p, o.Versus);
        while (clock.Elapsed.TotalSeconds < o.Seconds)
        {
            // Progress follows the wall clock, so a slow and a fast machine travel the same path
            // in the same time and differ in how many frames they draw on it.
            progress = (float)(clock.Elapsed.TotalSeconds / o.Seconds);
            if (other != null)
            {
                // Count is the index the coming frame will get: even frames are the baseline, odd
                // ones the change. The split after the loop uses the same parity, so a step that
                // succeeds must add exactly one entry.
                bool second = frames.Count % 2 == 1;
                window.ProfileOverride = second ? other : plain;
                // The baseline goes on first in both cases, because ApplyToWindow touches just the
                // keys it is given and would leave the previous frame's change in force.
                ApplyToWindow(window, plainWindow);
                if (second) ApplyToWindow(window, o.Versus!);
            }
            // the game's own clock runs with the wall clock, as in play
            var costsBefore = host.UpdateCosts is { } c0 ? new Dictionary<(Type, string), long>(c0) : null;
            // The step is the length of the previous frame, held between 0.1 and 100 ms: 16 ms
            // gives 0.016 s, while a 400 ms hitch gives 0.1 s and does not throw the game far
            // ahead. When Step returns false the loop ends and the frames so far are reported.
            if (!window.Step((float)Math.Clamp(window.LastTiming.TotalMs / 1000.0, 1e-4, 0.1))) break;
            frames.Add((window.LastTiming, window.SceneStats, window.UIBatches));
            // The host's tallies keep growing over the run, so one frame's share is the difference
            // from the copy taken before the step; a key that was not there yet counts from 0. The
            // six largest shares of the slowest update are kept.
            if (costsBefore != null && window.LastTiming.UpdateMs > worstUpdate.ms)
                worstUpdate = (window.LastTiming.UpdateMs, host.UpdateCosts!.Select(kv => (kv.Key, kv.Value - costsBefore.GetValueOrDefault(kv.Key)))
                    .Where(x => x.Item2 > 0).OrderByDescending(x => x.Item2).Take(6).ToList());
            // These counts run from the start of the process. A collection shows as a rise from
            // one row to the next, not as a value above 0.
            collections.Add((GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
        }
        double seconds = clock.Elapsed.TotalSeconds;
        // Process keeps the values it has read, so without Refresh the processor time would be the
        // one from the start.
        me.Refresh();
        double cpuMs = (me.TotalProcessorTime - cpuStart).TotalMilliseconds;
        // The window goes on to the next scene, so measuring, the camera callback, the override
        // and the switches are put back before any reporting.
        window.MeasureGpu = false;
        window.BeforeDraw = null;
        window.ProfileOverride = plain;
        ApplyToWindow(window, plainWindow);
        if (host.UpdateCosts is { } costs)
        {
            host.UpdateCosts = null;
            // Stopwatch ticks become milliseconds, averaged over the frames; Max avoids dividing
            // by zero when none were recorded.
            foreach (var ((type, call), ticks) in costs.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    update: {type.Name,-32} {call,-12} {ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames.Count),7:0.000} ms a frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    slowest update {worstUpdate.ms:0.00} ms: {string.Join(", ", worstUpdate.parts.Select(p => $"{p.key.type.Name} {p.key.call} {p.ticks * 1000.0 / Stopwatch.Frequency:0.00}"))}"));
        }
        if (other != null)
        {
            // each half on its own; the processor time cannot be split, so it is shared out by frame time
            var a = frames.Where((_, i) => i % 2 == 0).ToList();
            var b = frames.Where((_, i) => i % 2 == 1).ToList();
            // Each half's duration is the sum of its own frame times. With 3000 ms against 5000 ms
            // and 16000 ms of processor time, the halves get 6000 and 10000. The small floor
            // avoids 0/0 when there are no frames.
            double aMs = a.Sum(f => f.t.TotalMs), bMs = b.Sum(f => f.t.TotalMs), all = Math.Max(1e-6, aMs + bMs);
            Report(scene, quality, o with { Versus = null }, a, aMs / 1000, cpuMs * aMs / all);
            // The changed half is reported with both lists joined, so its "set" text tells the two
            // reports apart.
            Report(scene, quality, o with { Set = o.Set.Concat(o.Versus!).ToList(), Versus = null }, b, bMs / 1000, cpuMs * bMs / all);
        }
        else Report(scene, quality, o, frames, seconds, cpuMs);
        if (o.Frames != null) WriteFrames(o.Frames, scene, quality, frames, collections);
    }

    private static void WriteFrames(string file, string scene, int quality, List<(FrameTiming t, RenderStats s, int ui)> frames, List<(int gen0, int gen1, int gen2)> gc)
    {
        var inv = CultureInfo.InvariantCulture;
        // Looked up before the writer creates the file. The header goes in only once, and later
        // scenes and child processes append to the same file.
        bool fresh = !File.Exists(file);
        using var w = new StreamWriter(file, append: true);
        if (fresh) w.WriteLine("scene,quality,frame,total_ms,update_ms,submit_ms,gpu_wait_ms,present_ms,draw_calls,triangles,mesh_uploads,gen0,gen1,gen2");
        for (int i = 0; i < frames.Count; i++)
        {
            var (t, s, ui) = frames[i];
            w.WriteLine(string.Create(inv,
                $"{scene},{quality},{i},{t.TotalMs:0.00},{t.UpdateMs:0.00},{t.SubmitMs:0.00},{t.GpuWaitMs:0.00},{t.PresentMs:0.00},{s.TotalDrawCalls + ui},{s.TotalTriangles},{s.MeshUploads},{gc[i].gen0},{gc[i].gen1},{gc[i].gen2}"));
        }
    }

    private static void Report(string scene, int quality, Options o, List<(FrameTiming t, RenderStats s, int ui)> frames, double seconds, double cpuMs)
    {
        var inv = CultureInfo.InvariantCulture;
        // The line of figures is printed even without frames, so a script reading the output still
        // finds one per scene.
        if (frames.Count == 0) { Console.WriteLine($"scene={scene} quality={quality} fps=0 p99_ms=0 draw_calls=0 triangles=0"); return; }
        // Each figure's median is taken by itself, so the parts come from different frames and
        // need not add up to the median frame time.
        double Med(Func<(FrameTiming t, RenderStats s, int ui), double> f) => Percentile(frames.Select(f).ToArray(), 0.5);
        var total = frames.Select(f => f.t.TotalMs).ToArray();
        // The rate is frames divided by elapsed time, a mean that slow frames pull down, so it
        // need not equal 1000 / median.
        double fps = frames.Count / seconds, median = Percentile(total, 0.5), p99 = Percentile(total, 0.99);
        double drawCalls = Med(f => f.s.TotalDrawCalls + f.ui), triangles = Med(f => f.s.TotalTriangles);
        Console.WriteLine(string.Create(inv,
            $"  {scene} quality {quality} at {o.Width}x{o.Height}, {frames.Count} frames in {seconds:0.0} s, instancing {(o.Instancing ? "on" : "off")}{(scene == "drive" ? $", {o.Props} props" : "")}{(o.Set.Count > 0 ? ", set " + string.Join(",", o.Set.Select(x => $"{x.key}={x.value}")) : "")}"));
        Console.WriteLine(string.Create(inv,
            $"  frame ms: median {median:0.00}  p99 {p99:0.00}  worst {total.Max():0.00}  | update {Med(f => f.t.UpdateMs):0.00}  submit {Med(f => f.t.SubmitMs):0.00}  gpu wait {Med(f => f.t.GpuWaitMs):0.00}  present {Med(f => f.t.PresentMs):0.00}"));
        // Uploads are averaged because they come in bursts: if fewer than half the frames upload
        // something, a median would show 0.
        Console.WriteLine(string.Create(inv,
            $"  per frame: processor time of all threads {cpuMs / frames.Count:0.00} ms (the work, whatever else the machine runs)  draw calls {drawCalls:0} (scene {Med(f => f.s.DrawCalls):0}, shadow {Med(f => f.s.ShadowDrawCalls):0}, ui {Med(f => f.ui):0})  triangles {triangles:0} (shadow {Med(f => f.s.ShadowTriangles):0})  objects {Med(f => f.s.Objects):0} (hidden {Med(f => f.s.Hidden):0}, found in {Med(f => f.s.OcclusionMs):0.00} ms)  uploads: meshes {frames.Average(f => f.s.MeshUploads):0.0} pictures {frames.Average(f => f.s.TextureUploads):0.0} ({frames.Average(f => f.s.UploadedBytes) / 1024:0} KB) a frame"));
        Console.WriteLine(string.Create(inv, $"scene={scene} quality={quality} fps={fps:0.0} p99_ms={p99:0.00} draw_calls={drawCalls:0} triangles={triangles:0} cpu_ms={cpuMs / frames.Count:0.00}"));
    }

    private static double Percentile(double[] values, double p)
    {
        // Interpolates between the two nearest sorted values. For 10, 20, 30, 40 and p = 0.5 the
        // position is 1.5, halfway between 20 and 30, so 25. An empty array gives 0. Sorting a
        // copy leaves the caller's array in frame order.
        if (values.Length == 0) return 0;
        var s = (double[])values.Clone();
        Array.Sort(s);
        double at = p * (s.Length - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(s.Length - 1, lo + 1);
        return s[lo] + (s[hi] - s[lo]) * (at - lo);
    }

    /// <summary>Round the car on the home screen: one turn over the run, at the home camera's distance and height.</summary>
    private sealed class HomeOrbit
    {
        private Transform _cam = null!;
        private Vector3 _centre, _look;
        private float _radius, _height, _start;

        public static HomeOrbit? Create()
        {
            var cam = Camera.Main;
            if (cam == null) return null;
            var t = cam.Transform;
            // The camera's parent is taken as the middle of the circle, or the world origin if it
            // has none.
            var centre = t.Parent?.Position ?? Vector3.Zero;
            var offset = t.Position - centre;
            // the point on the camera's line of sight above the centre
            var f = t.Forward;
            var flat = new Vector2(offset.X, offset.Z);
            // How far to follow the line of sight until it is level with the centre. A camera 4 m
            // away horizontally, whose forward vector has a horizontal length of 0.8, needs 4 /
            // 0.8 = 5 m. The 0.1 floor keeps a camera that looks almost straight down from
            // dividing by zero.
            float along = MathF.Max(0.5f, flat.Length() / MathF.Max(0.1f, new Vector2(f.X, f.Z).Length()));
            var look = t.Position + f * along;
            // Only the height of the look point is used; its X and Z come from the centre, so the
            // camera faces the middle from all round the circle. The radius is at least 2.
            return new HomeOrbit
            {
                _cam = t, _centre = centre, _look = new Vector3(centre.X, look.Y, centre.Z),
                _radius = MathF.Max(2f, flat.Length()), _height = offset.Y, _start = MathF.Atan2(offset.Z, offset.X),
            };
        }

        public void Place(float progress)
        {
            if (_cam.GameObject.IsDestroyed) return;
            // The start angle comes from Atan2(Z, X), matching Cos for X and Sin for Z below.
            // Progress 0 therefore starts in the direction where the home camera stood, and 1 has
            // come full circle.
            float a = _start + progress * MathF.Tau;
            _cam.Position = _centre + new Vector3(MathF.Cos(a) * _radius, _height, MathF.Sin(a) * _radius);
            _cam.LookAt(_look);
        }
    }

    /// <summary>
    /// Along the asphalt from the start point: the car moves over the path (smoking, as in a drift) with the camera
    /// behind it. The props are the bench's own, the same each run, placed either side of the path.
    /// </summary>
    private sealed class Drive
    {
        /// <summary>
        /// In metres along the path. Points lie 2 apart from 0 to 360 inclusive, which makes 181,
        /// and At finds them by dividing a distance by Step.
        /// </summary>
        private const float PathLength = 360f, Step = 2f;
        private readonly List<Vector3> _path = new();
        private Terrain _ground = null!;
        private Transform _cam = null!;
        /// <summary>
        /// May be null, in which case the camera still travels the path without a car in view.
        /// </summary>
        private GameObject? _car;

        public static Drive? Create(GameHost host, int props)
        {
            var ground = GameObject.FindObjectsOfType<Terrain>().FirstOrDefault();
            var cam = Camera.Main;
            var spawn = GameObject.Find("SpawnPoint");
            if (ground == null || cam == null || spawn == null) return null;
            var d = new Drive { _ground = ground, _cam = cam.Transform, _car = Car.CarData.instance?.currentCar };
            // the path follows the asphalt cells ahead: each step turns a little towards the middle of the road
            var p = spawn.Transform.Position;
            var dir = spawn.Transform.Forward; dir.Y = 0;
            // Flattened to the ground plane and made unit length; a spawn point facing straight up
            // or down would leave nothing to normalise, so Z is used instead.
            dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            for (float s = 0; s <= PathLength; s += Step)
            {
                d._path.Add(new Vector3(p.X, ground.SampleHeight(p.X, p.Z), p.Z));
                var side = new Vector3(dir.Z, 0, -dir.X);
                var ahead = p + dir * 8f;
                // Averages the sideways offsets of the asphalt cells among 17 samples, 8 m ahead
                // and from -8 to 8 across.
                float sum = 0; int n = 0;
                for (float x = -8; x <= 8; x += 1f)
                {
                    var q = ahead + side * x;
                    if (ground.GetSurface(q.X, q.Z) == SurfaceType.Asphalt) { sum += x; n++; }
                }
                // Steers by half the average offset. With asphalt from 0 to 8 the mean is 4, so
                // the new direction is 8 forward and 2 sideways, a turn of about 14 degrees. With
                // no asphalt in reach the direction stays as it was.
                if (n > 0) dir = Vector3.Normalize(dir * 8f + side * (sum / n) * 0.5f);
                p += dir * Step;
            }
            // A car without an emitter gets one behind it; otherwise the one found first is
            // switched on. Both run at 60 a second, so smoke is part of the measured load either
            // way.
            if (d._car != null && d._car.GetComponentInChildren<ParticleEmitter>() is null)
            {
                var smoke = new GameObject("BenchSmoke", d._car);
                smoke.Transform.LocalPosition = new Vector3(0, 0.3f, -1.6f);
                var e = smoke.AddComponent<ParticleEmitter>();
                e.Emitting = true; e.EmissionRate = 60; e.MaxParticles = 240;
            }
            else if (d._car?.GetComponentInChildren<ParticleEmitter>() is { } emitter) { emitter.Emitting = true; emitter.EmissionRate = 60; }
            PlaceProps(ground, d._path, props);
            return d;
        }

        private Vector3 At(float s)
        {
            // Stopping just short of the last index keeps i + 1 inside the list: with 181 points f
            // is at most 179.999, so i is 179. A distance of 13 gives f = 6.5, halfway between
            // points 6 and 7.
            float f = Math.Clamp(s / Step, 0, _path.Count - 1.001f);
            int i = (int)f;
            return Vector3.Lerp(_path[i], _path[i + 1], f - i);
        }

        public void Place(float progress)
        {
            if (_cam.GameObject.IsDestroyed) return;
            // Runs from 12 m to 342 m, so the look-ahead of 4 m used for the direction still lies
            // on the path and is not clamped at its end.
            float s = 12f + progress * (PathLength - 30f);
            var car = At(s);
            var ahead = At(s + 4f);
            var dir = ahead - car; dir.Y = 0;
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            if (_car != null && !_car.IsDestroyed)
            {
                _car.Transform.Position = car + new Vector3(0, 0.05f, 0);
                // a slight drift angle
                _car.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir + new Vector3(dir.Z, 0, -dir.X) * 0.25f), Vector3.UnitY);
            }
            var eye = car - dir * 7.5f;
            // The eye is 2.8 m above the car's path height or the ground under the eye, whichever
            // is higher, so rising ground behind the car does not swallow the camera.
            eye.Y = MathF.Max(eye.Y, _ground.SampleHeight(eye.X, eye.Z)) + 2.8f;
            _cam.Position = eye;
            _cam.LookAt(car + new Vector3(0, 0.9f, 0) + dir * 3f);
        }

        /// <summary>Palms, rocks and posts either side of the path, each kind one mesh and one material shared by all its copies.</summary>
        private static void PlaceProps(Terrain ground, List<Vector3> path, int count)
        {
            if (count <= 0) return;
            // Meshes and materials are made once, before the loop, so that the copies can be drawn
            // together by instancing. Creating them per prop would change what the bench measures.
            var trunk = Primitives.Cylinder(0.22f, 5f, 10);
            var crown = Primitives.Cylinder(1.8f, 0.5f, 9);
            var rock = Primitives.Box(new Vector3(1.6f, 1.0f, 1.3f));
            var post = Primitives.Box(new Vector3(0.18f, 3.2f, 0.18f));
            var bark = new Material { Name = "palm bark", Color = new Color(0.45f, 0.33f, 0.22f, 1), Smoothness = 0.05f };
            var leaves = new Material { Name = "palm leaves", Color = new Color(0.22f, 0.48f, 0.18f, 1), Smoothness = 0.15f };
            var stone = new Material { Name = "rock", Color = new Color(0.62f, 0.52f, 0.40f, 1), Smoothness = 0.1f };
            var metal = new Material { Name = "post", Color = new Color(0.75f, 0.76f, 0.78f, 1), Smoothness = 0.5f, Metallic = 0.6f };
            var root = new GameObject("BenchProps");
            // The fixed seed gives the same layout in each run. Six numbers are drawn per prop
            // whatever its kind, so adding, removing or reordering a draw moves the props after it
            // and makes results incomparable with earlier ones.
            var rnd = new Random(20261223);
            for (int i = 0; i < count; i++)
            {
                var along = path[rnd.Next(path.Count)];
                // Between 11 and 151 m to either side along the world X axis, with up to 3 m of
                // shift in Z on the next line.
                float side = (rnd.Next(2) == 0 ? -1 : 1) * (11f + (float)rnd.NextDouble() * 140f);
                var pos = along + new Vector3(side, 0, ((float)rnd.NextDouble() - 0.5f) * 6f);
                pos.Y = ground.SampleHeight(pos.X, pos.Z);
                // Of five props in a row three are palms, one is a rock and one a post. The
                // default 1500 makes 900 palms, 300 rocks and 300 posts, and as a palm has two
                // renderers, 2400 renderers in all.
                int kind = i % 5;
                var go = new GameObject("Prop", root);
                go.Transform.Position = pos;
                go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rnd.NextDouble() * MathF.Tau);
                // A size factor from 0.8 up to 1.3. Posts do not use it, but it is drawn for them
                // too, which keeps the number sequence in step.
                float k = 0.8f + (float)rnd.NextDouble() * 0.5f;
                if (kind <= 2)
                {
                    go.Transform.LocalScale = new Vector3(k);
                    // The parts sit at heights relative to the palm's root, so its scale moves and
                    // sizes trunk and crown together.
                    var t = new GameObject("Trunk", go); t.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
                    var tr = t.AddComponent<MeshRenderer>(); tr.Mesh = trunk; tr.Material = bark;
                    var c = new GameObject("Crown", go); c.Transform.LocalPosition = new Vector3(0, 5.1f, 0);
                    var cr = c.AddComponent<MeshRenderer>(); cr.Mesh = crown; cr.Material = leaves;
                }
                else if (kind == 3)
                {
                    go.Transform.LocalScale = new Vector3(k * 1.3f, k, k);
                    var r = go.AddComponent<MeshRenderer>(); r.Mesh = rock; r.Material = stone;
                }
                else
                {
                    // Raised by half of the post's 3.2 m height to stand on the ground.
                    go.Transform.Position = pos + new Vector3(0, 1.6f, 0);
                    var r = go.AddComponent<MeshRenderer>(); r.Mesh = post; r.Material = metal;
                }
            }
        }
    }
}
