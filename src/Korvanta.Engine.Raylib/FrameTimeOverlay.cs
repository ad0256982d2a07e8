using System.Globalization;
using Korvanta.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Korvanta.Engine.Raylib;

/// <summary>Where one frame's time went, in milliseconds.</summary>
/// <param name="UpdateMs">the game's update (input, physics, components, UI layout)</param>
/// <param name="SubmitMs">drawing calls on the processor (scene, UI)</param>
/// <param name="GpuWaitMs">waiting for the graphics card to finish (measured only when asked)</param>
/// <param name="PresentMs">showing the picture (swap, window events, any wait for the frame rate)</param>
/// <param name="TotalMs">the whole frame</param>
public readonly record struct FrameTiming(double UpdateMs, double SubmitMs, double GpuWaitMs, double PresentMs, double TotalMs);

/// <summary>
/// The frame-time corner for players and testers: frames per second and milliseconds per frame (average and worst of
/// the last half second), with the update and drawing shares. Its text is made twice a second, not every frame.
/// </summary>
internal sealed class FrameTimeOverlay
{
    private const double Period = 0.5;
    private int _frames;
    private double _sum, _worst, _update, _submit, _elapsed;
    private string _line1 = "", _line2 = "";

    public bool Visible { get; set; }

    public void Add(in FrameTiming t)
    {
        _frames++;
        _sum += t.TotalMs; _worst = Math.Max(_worst, t.TotalMs);
        _update += t.UpdateMs; _submit += t.SubmitMs + t.GpuWaitMs;
        _elapsed += t.TotalMs / 1000.0;
        if (_elapsed < Period || _frames == 0) return;
        var c = CultureInfo.InvariantCulture;
        _line1 = string.Format(c, "{0:0} fps  {1:0.0} ms  (worst {2:0.0})", _frames / _elapsed, _sum / _frames, _worst);
        _line2 = string.Format(c, "update {0:0.0}  draw {1:0.0} ms", _update / _frames, _submit / _frames);
        _frames = 0; _sum = _worst = _update = _submit = _elapsed = 0;
        _refreshStats = true;
    }

    private bool _refreshStats = true;

    public void Draw(FontSet fonts, in FrameTiming last, in RenderStats stats, int uiBatches)
    {
        if (!Visible) return;
        if (_line1.Length == 0) { _line1 = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms", last.TotalMs); }
        int h = Raylib_cs.Raylib.GetScreenHeight();
        const float size = 18f, pad = 8f;
        float w = 300, boxH = size * 1.2f * 3 + pad * 2, y = h - boxH - 10;
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(10, y, w, boxH), new RlColor(0, 0, 0, 170));
        var col = new RlColor(235, 240, 245, 255);
        fonts.Draw(_line1, 10 + pad, y + pad, w - 2 * pad, size * 1.2f, size, col, TextAlign.Left, TextVAlign.Middle, true, false);
        fonts.Draw(_line2, 10 + pad, y + pad + size * 1.2f, w - 2 * pad, size * 1.2f, size, col, TextAlign.Left, TextVAlign.Middle, false, false);
        fonts.Draw(StatsLine(stats, uiBatches), 10 + pad, y + pad + size * 2.4f, w - 2 * pad, size * 1.2f, size, col, TextAlign.Left, TextVAlign.Middle, false, false);
    }

    private string _statsLine = "";

    private string StatsLine(in RenderStats s, int ui)
    {
        if (_refreshStats)
        {
            _refreshStats = false;
            _statsLine = string.Format(CultureInfo.InvariantCulture, "{0} draws  {1:0.0}k tris  ui {2}", s.TotalDrawCalls, s.TotalTriangles / 1000.0, ui);
        }
        return _statsLine;
    }
}
