using System.Numerics;
using Korvanta.Engine;
using Korvanta.Engine.Physics;
using Korvanta.Engine.Rendering;
using Korvanta.Engine.UI;

namespace Korvanta.Game.Garage;

/// <summary>
/// A slowly changing four-corner colour wash behind a menu: one of the first three corners at a time drifts over five
/// seconds to a new random colour; the fourth corner keeps its colour.
/// </summary>
public sealed class BackGroundEffect : Component
{
    public const int SIZE = 24;
    public readonly Color[] colors = { new(0.55f, 0.22f, 0.08f), new(0.10f, 0.16f, 0.36f), new(0.28f, 0.10f, 0.30f), new(0.04f, 0.05f, 0.08f) };
    public float seconds = 5f;
    /// <summary>Random numbers 0..1 (replaceable in tests).</summary>
    public Func<float> random = () => Random.Shared.NextSingle();
    [NotCopied] private int _corner = -1;
    [NotCopied] private Color _from, _to;
    [NotCopied] private float _elapsed;
    [NotCopied] private Texture2D? _texture;

    public int Corner => _corner;

    protected override void Start()
    {
        _texture = new Texture2D(SIZE, SIZE, "background wash") { Repeat = false };
        if (GetComponent<UIImage>() is { } img) { img.Texture = _texture; img.Color = Color.White; }
        Pick();
        Redraw();
    }

    private void Pick()
    {
        _corner = Math.Clamp((int)(random() * 3), 0, 2);
        _from = colors[_corner];
        _to = new Color(random(), random(), random(), 1);
        _elapsed = 0;
    }

    /// <summary>One frame of the wash.</summary>
    public void Step(float dt)
    {
        if (_corner < 0) Pick();
        if (colors[_corner] != _to)
        {
            float t = Math.Clamp(_elapsed / MathF.Max(0.01f, seconds), 0, 1);
            colors[_corner] = new Color(MathUtil.Lerp(_from.R, _to.R, t), MathUtil.Lerp(_from.G, _to.G, t), MathUtil.Lerp(_from.B, _to.B, t), 1);
            _elapsed += dt;
        }
        else Pick();
    }

    protected override void Update()
    {
        Step(Host.Time.UnscaledDeltaTime);
        Redraw();
    }

    private void Redraw()
    {
        if (_texture == null) return;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float u = x / (SIZE - 1f), v = y / (SIZE - 1f);
                Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1);
                var top = Mix(colors[0], colors[1], u);
                var bottom = Mix(colors[2], colors[3], u);
                _texture.SetPixel(x, y, Mix(top, bottom, v) with { A = 0.85f });
            }
        _texture.MarkChanged();
    }
}

/// <summary>Two-finger zoom of a camera's field of view, within [<see cref="minZoom"/>, <see cref="maxZoom"/>] degrees.</summary>
public sealed class PinchZoom : Component
{
    public float minZoom = 65, maxZoom = 90, perspectiveZoomSpeed = 0.5f, orthoZoomSpeed = 0.5f;

    /// <summary>Applies one frame of a pinch: the touches' positions and their movement this frame, in pixels.</summary>
    public void Apply(Vector2 p0, Vector2 d0, Vector2 p1, Vector2 d1)
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        float previous = ((p0 - d0) - (p1 - d1)).Length(), current = (p0 - p1).Length();
        cam.FieldOfView = Math.Clamp(cam.FieldOfView + (previous - current) * perspectiveZoomSpeed, minZoom, maxZoom);
    }
}

/// <summary>A spinner: turns its object by 0.2 degrees about the world z axis every frame.</summary>
public sealed class IconRotater : Component
{
    public float degreesPerFrame = 0.2f;
    protected override void Update() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesPerFrame * MathUtil.Deg2Rad) * Transform.Rotation;
}

/// <summary>The weather's picture for the weather chosen in the room-creation page (sun, sun and rain, sun and snow, night …).</summary>
public sealed class ReplaceImageSelected : Component
{
    public readonly List<Texture2D?> imageArray = new();
    public UIImage? imageToReplace;
    public bool weather = true;
    /// <summary>The weather chosen in the room-creation page (the online pages supply it).</summary>
    public static Func<int> SelectedRoomWeather = () => 0;

    /// <summary>Sun 0, SunRain 1, SunSnow 2, Night 3, NightRain 4, NightSnow 5, anything else 0.</summary>
    public static int PictureFor(int w) => w is >= 0 and <= 5 ? w : 0;

    protected override void OnEnable()
    {
        if (!weather || imageToReplace == null || imageArray.Count == 0) return;
        int i = PictureFor(SelectedRoomWeather());
        if (i < imageArray.Count) imageToReplace.Texture = imageArray[i];
    }
}

/// <summary>A treadmill for scenery: ground that leaves this trigger volume is moved on by <see cref="amount"/> along z.</summary>
public sealed class ScanaeryScroll : Component
{
    public float amount = 100f;
    protected override void OnTriggerExit(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag != "Ground") return;
        go.Transform.Position += new Vector3(0, 0, amount);
    }
}
