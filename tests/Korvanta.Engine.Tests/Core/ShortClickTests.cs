using System.Numerics;
using Korvanta.Engine.UI;

namespace Korvanta.Engine.Tests.Core;

/// <summary>A tap shorter than a frame still clicks: each press the desktop reports counts once.</summary>
public sealed class ShortClickTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Feed _feed = new();
    private readonly PointerEdges _edges = new();
    private int _clicks;

    public ShortClickTests()
    {
        _host.InputSource = _feed;
        var canvas = UIFactory.Canvas("ui");
        UIFactory.Button(canvas, "PlayBtn", "Play", UIFactory.Center, Vector2.Zero, new Vector2(200, 60), () => _clicks++);
    }

    public void Dispose() => _host.Dispose();

    private sealed class Feed : IInputSource
    {
        public Action<InputState>? Next;
        public void Poll(InputState input) { input.SetMouse(new Vector2(640, 360)); Next?.Invoke(input); }
    }

    /// <summary>One frame in which the desktop reported <paramref name="events"/> ('d' press, 'u' release) and the window library says <paramref name="held"/>.</summary>
    private void Frame(string events, bool held)
    {
        foreach (char e in events) _edges.Add(MouseButton.Left, e == 'd');
        _feed.Next = s => _edges.Apply(s, MouseButton.Left, held);
        _host.Frame(0.016f);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_a_button()
    {
        _feed.Next = s => s.ClickMouseButton(MouseButton.Left);
        _host.Frame(0.016f);
        Assert.Equal(1, _clicks);
        Assert.False(_host.Input.GetMouseButton(MouseButton.Left));
        _feed.Next = null;
        _host.Frame(0.016f);
        Assert.Equal(1, _clicks);
    }

    [Theory]
    // a tap between two frames, which the window library never saw down
    [InlineData(new[] { "du", "" }, new[] { false, false }, 1)]
    // two taps between two frames: the second clicks in the next frame
    [InlineData(new[] { "dudu", "", "" }, new[] { false, false, false }, 2)]
    // a long press: pressed in one frame, released some frames later
    [InlineData(new[] { "d", "", "", "u", "" }, new[] { true, true, true, false, false }, 1)]
    // a fast double click: the release and the next press in one frame
    [InlineData(new[] { "d", "ud", "u", "" }, new[] { true, true, false, false }, 2)]
    // the events arrived a frame before the window library noticed the press
    [InlineData(new[] { "d", "", "u", "" }, new[] { false, true, true, false }, 1)]
    public void Every_reported_press_counts_once(string[] events, bool[] held, int clicks)
    {
        for (int i = 0; i < events.Length; i++) Frame(events[i], held[i]);
        Assert.Equal(clicks, _clicks);
        Assert.False(_host.Input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void A_release_the_desktop_never_reported_is_taken_from_the_window_library_after_a_few_frames()
    {
        Frame("d", true);
        for (int i = 0; i < PointerEdges.FramesBeforeResync; i++) Frame("", false);
        Assert.False(_host.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(1, _clicks);
        // and a press it never reported either
        for (int i = 0; i < PointerEdges.FramesBeforeResync; i++) Frame("", true);
        Assert.True(_host.Input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void A_flood_of_events_keeps_only_the_latest()
    {
        for (int i = 0; i < 1000; i++) _edges.Add(MouseButton.Right, i % 2 == 0);
        Assert.Equal(PointerEdges.MaxQueued, _edges.Pending(MouseButton.Right));
    }
}
