using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Raylib;
using Korvanta.Engine.Text;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Foundation;

/// <summary>Runs the booted game in a desktop window until the player closes it or the game quits.</summary>
public static class DesktopRunner
{
    public static int Run(GameHost host, GameOptions options, ScriptRunner? script)
    {
        var window = RaylibWindow.Open(new RaylibWindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Title = GameConstants.GameName,
            RegularFontPath = GameResources.Resolve("fonts/DejaVuSans.ttf"),
            BoldFontPath = GameResources.Resolve("fonts/DejaVuSans-Bold.ttf"),
            Codepoints = GlyphSet.Codepoints,
            // scripted runs are judged by what they show, not by how fast the machine is: never wait for vsync
            VSync = script == null,
        });
        if (window == null)
        {
            Console.Error.WriteLine("Korvanta could not open its window (see the log for why).");
            return 3;
        }
        using (window)
        {
            var ui = UISystem.For(host);
            ui.TextMeasurer = window.TextMeasurer;
            if (script != null) script.Renderer = window;
            host.SetService<Korvanta.Engine.Rendering.IRenderer>(window);   // screenshots from the game itself
            window.ShowFrameTime = options.FrameTime;
            window.Run(host, () =>
            {
                ui.ScreenSize = new Vector2(window.Width, window.Height);
                return ui.BuildDrawList();
            });
        }
        return host.App.ExitCode;
    }
}
