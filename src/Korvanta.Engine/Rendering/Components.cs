using System.Numerics;

namespace Korvanta.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    public bool CastShadows = true;
    /// <summary>Hidden renderers are skipped (their object stays active).</summary>
    public bool Visible = true;
    /// <summary>
    /// The pass it is drawn in: <see cref="RenderPass.Opaque"/> (default), <see cref="RenderPass.Decals"/> for stickers
    /// lying on a surface, <see cref="RenderPass.Transparent"/> (also chosen by a transparent material). Other passes draw as opaque.
    /// </summary>
    public RenderPass Pass = RenderPass.Opaque;
}

public enum CameraClear { Skybox, SolidColor }

/// <summary>A viewpoint. The active camera with the highest depth draws the 3D view.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 2000f;
    public CameraClear Clear = CameraClear.Skybox;
    public Color BackgroundColor = new(0.45f, 0.62f, 0.85f, 1f);
    public int Depth;

    // the cameras switched on, kept as they switch on and off: asking for the main camera every frame (the weather, the
    // HUD) must not walk the whole scene
    [NotCopied] private static readonly List<Camera> SwitchedOn = new();

    protected override void OnEnable() { lock (SwitchedOn) SwitchedOn.Add(this); }
    protected override void OnDisable() { lock (SwitchedOn) SwitchedOn.Remove(this); }
    protected override void OnDestroy() { lock (SwitchedOn) SwitchedOn.Remove(this); }

    /// <summary>The camera that draws: active, enabled, highest depth (of equal depths, the one switched on first).</summary>
    public static Camera? Main
    {
        get
        {
            var host = GameHost.Current;
            Camera? best = null;
            lock (SwitchedOn)
                foreach (var c in SwitchedOn)
                    if (c.IsActiveAndEnabled && c.Host == host && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Reach of a point or spot light, in metres.</summary>
    public float Range = 10f;
    public float SpotAngle = 45f;
    public bool Shadows;
}

/// <summary>Scene-wide look: sky, ambient light, fog. One per host.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.38f, 0.40f, 0.45f, 1f);
    public Color SkyTopColor { get; set; } = new(0.30f, 0.52f, 0.85f, 1f);
    public Color SkyHorizonColor { get; set; } = new(0.78f, 0.84f, 0.90f, 1f);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.78f, 0.80f, 0.82f, 1f);
    public float FogDensity { get; set; } = 0.0025f;
    /// <summary>
    /// The light that falls on particles (smoke, dust, rain, snow): they are not shaded per pixel, so the scene sets how
    /// bright its air is — white by day, dim at night — and particles take their colour times this.
    /// </summary>
    public Color ParticleLight { get; set; } = Color.White;
    /// <summary>Raised by <see cref="Reset"/>: a new scene starts from the default look.</summary>
    public int Version { get; private set; }

    /// <summary>Back to the default look. Every scene load does this, so one scene's night never shows in the next.</summary>
    public void Reset()
    {
        var d = new RenderSettings();
        AmbientColor = d.AmbientColor; SkyTopColor = d.SkyTopColor; SkyHorizonColor = d.SkyHorizonColor;
        Fog = d.Fog; FogColor = d.FogColor; FogDensity = d.FogDensity; ParticleLight = d.ParticleLight;
        Version++;
    }

    public static RenderSettings For(GameHost host)
    {
        var s = host.GetService<RenderSettings>();
        if (s == null) { s = new RenderSettings(); host.SetService(s); }
        return s;
    }
}

public enum ShadowQuality { Low, High, VeryHigh }
public enum AnisotropicMode { Disable, Enable, ForceEnable }

/// <summary>Global quality settings given to the renderer; it applies what it supports.</summary>
public sealed class QualitySettings
{
    public int AntiAliasing { get; set; } = 4;
    public AnisotropicMode AnisotropicFiltering { get; set; } = AnisotropicMode.Enable;
    public ShadowQuality ShadowResolution { get; set; } = ShadowQuality.High;
    public int PixelLightCount { get; set; } = 4;
    public bool RealtimeReflectionProbes { get; set; }
    public float ShadowDistance { get; set; } = 3f;
    public int ShadowCascades { get; set; }
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public static QualitySettings For(GameHost host)
    {
        var s = host.GetService<QualitySettings>();
        if (s == null) { s = new QualitySettings(); host.SetService(s); }
        return s;
    }
}

/// <summary>Something that can draw a host's scene into a window and save it as a picture.</summary>
public interface IRenderer
{
    int Width { get; }
    int Height { get; }
    /// <summary>Saves the last drawn frame as a PNG file; false (and a log line) when it cannot.</summary>
    bool Screenshot(string path);
}
