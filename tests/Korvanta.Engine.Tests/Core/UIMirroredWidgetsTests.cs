/*
 * Checks how widgets behave and draw when reading direction changes, using both simulated pointer
 * input and the generated draw commands. A test builds widgets on a canvas, calls Draw to lay them
 * out, and then inspects rectangles or commands; the slider test also presses at a computed point
 * and draws again. Input reaches the host through a scripted source that is polled as frames run.
 * The static direction flag is restored on disposal so other tests start unmirrored.
 */
using System.Numerics;
using Korvanta.Engine.UI;

namespace Korvanta.Engine.Tests.Core;

/// <summary>In a right-to-left layout the settings-style widgets read from the right: sliders grow from their right end,
/// a toggle's box stands right of its caption, a drop-down's text aligns right with the arrow at the left.</summary>
public class UIMirroredWidgetsTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() { UILayout.RightToLeft = false; _host.Dispose(); }

    private sealed class ScriptedInput : IInputSource
    {
        public Action<InputState>? Next;
        /// <summary>
        /// The script is dropped after one poll, so each action applies to a single frame and
        /// cannot repeat a press or release in the next.
        /// </summary>
        public void Poll(InputState input) { Next?.Invoke(input); Next = null; }
    }

    /// <summary>
    /// Press and release go in separate frames so the UI sees the button held for one frame before
    /// it goes up. The pointer position is set only in the first.
    /// </summary>
    private void Press(Vector2 at)
    {
        var feed = new ScriptedInput();
        _host.InputSource = feed;
        feed.Next = s => { s.SetMouse(at); s.SetMouseButton(MouseButton.Left, true); };
        _host.Frame(0.016f);
        feed.Next = s => s.SetMouseButton(MouseButton.Left, false);
        _host.Frame(0.016f);
    }

    /// <summary>
    /// Lays out before building the list, so rectangles read after this call are current for a 1280
    /// x 720 screen.
    /// </summary>
    private List<UIDrawCommand> Draw()
    {
        var ui = UISystem.For(_host);
        ui.ScreenSize = new Vector2(1280, 720);
        ui.Layout();
        return ui.BuildDrawList().Commands;
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.75f)]
    public void A_press_a_quarter_along_from_the_left_sets_the_slider_by_reading_direction(bool rightToLeft, float expected)
    {
        UILayout.RightToLeft = rightToLeft;
        var canvas = UIFactory.Canvas("ui");
        var slider = UIFactory.Slider(canvas, "MusicSlider", UIFactory.TopLeft, new Vector2(240, 100), new Vector2(800, 40), 0, 1, 0.5f);
        Draw();
        Assert.Equal(rightToLeft, slider.Mirrored);
        // The slider sits 240 from either edge (240 + 800 + 240 = 1280), so mirroring leaves its
        // rectangle in place and x is 440 both ways. Only the value differs: 0.25 from the left
        // end, or 0.75 from the right.
        float x = slider.ScreenRect.X + slider.ScreenRect.Width * 0.25f;
        Press(new Vector2(x, slider.ScreenRect.Y + 20));
        Assert.Equal(expected, slider.Value, 2);
        // the knob is drawn where the pointer was
        var knob = Draw().Last(c => c.Kind == UIDrawKind.Circle);
        Assert.Equal(x, knob.P0.X, 1);
    }

    [Fact]
    public void Right_to_left_puts_a_toggle_box_right_of_its_caption_and_a_drop_down_arrow_at_the_left()
    {
        UILayout.RightToLeft = true;
        var canvas = UIFactory.Canvas("ui");
        var toggle = UIFactory.Toggle(canvas, "QualityLow", "low", UIFactory.TopLeft, new Vector2(100, 100), new Vector2(200, 40), true);
        var dropdown = UIFactory.Add<UIDropdown>(canvas, "LanguageDropdown", UIFactory.TopLeft, new Vector2(100, 200), new Vector2(320, 50));
        dropdown.Options = new() { "one", "two" };
        var commands = Draw();
        var t = toggle.ScreenRect;
        // The vertical overlap test picks the outline belonging to the toggle's row, 100 to 140,
        // and passes over the drop-down, which starts at 200.
        var box = commands.First(c => c.Kind == UIDrawKind.RectOutline && c.Rect.Y < t.Bottom && c.Rect.Bottom > t.Y).Rect;
        Assert.Equal(t.Right, box.Right, 1);
        var caption = commands.First(c => c.Kind == UIDrawKind.Text && c.Text == "low");
        Assert.Equal(TextAlign.Right, caption.Align);
        Assert.True(caption.Rect.Right <= box.X);

        var d = dropdown.ScreenRect;
        var arrow = commands.Single(c => c.Kind == UIDrawKind.Triangle);
        // The mirrored drop-down spans 860 to 1180, so the arrow point must lie left of 940.
        Assert.True(arrow.P2.X < d.X + d.Width / 4);
        Assert.Equal(TextAlign.Right, commands.First(c => c.Kind == UIDrawKind.Text && c.Text == "one").Align);
    }

    [Theory]
    [InlineData("abc", false)]
    [InlineData("سلام", true)]
    [InlineData("12 سلام", true)]     // digits first: the first letter decides
    [InlineData("سلام abc", true)]
    public void The_caret_stands_where_typing_goes_on(string text, bool atTheLeft)
    {
        // The layout flag stays off here, so the caret side can come only from the text itself.
        var canvas = UIFactory.Canvas("ui");
        var field = UIFactory.Add<UIInputField>(canvas, "PlateField", UIFactory.Center, Vector2.Zero, new Vector2(300, 50));
        var ui = UISystem.For(_host);
        ui.FocusField(field);
        field.Text = text;
        _host.Frame(0.016f);   // the caret shows during the first half second of its blink
        // The caret is part of the drawn string. At the left it is the first character, at the
        // right the last; Single also requires that the field emits one text command.
        var drawn = Draw().Single(c => c.Kind == UIDrawKind.Text).Text!;
        Assert.Equal(atTheLeft ? "|" + text : text + "|", drawn);
    }
}
