using Korvanta.Engine.Raylib;

namespace Korvanta.Engine.Tests.Raylib;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, false, false)]            // nothing set: no display
    [InlineData(":0", null, true, true)]               // a local X server with its socket
    [InlineData(":5", null, false, false)]             // DISPLAY set but no server behind it
    [InlineData("garbage", null, false, false)]        // not a display name
    [InlineData("remote.example:0", null, false, true)] // another machine: left to the window library
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, "wayland-0", false, false)]
    public void Decides_before_any_window_is_opened(string? display, string? wayland, bool socketExists, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["XDG_RUNTIME_DIR"] = "/run/user/1000" };
        bool ok = DisplayCheck.Evaluate(k => env.GetValueOrDefault(k), _ => socketExists, _ => false, out var reason);
        Assert.Equal(expected, ok);
        Assert.False(string.IsNullOrWhiteSpace(reason));
    }
}
