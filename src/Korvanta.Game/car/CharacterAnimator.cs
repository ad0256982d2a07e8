using System.Numerics;
using Korvanta.Engine;

namespace Korvanta.Game.Car;

/// <summary>
/// The driver figure's animation controller: named flags and values, and procedural joint animations. Setting a
/// gesture flag ("Box", "Hand", "Dance", "Salam", "SitDown1", "SitDown2", "Up1", "Up2") starts that gesture, which then
/// plays to its end even if the flag is cleared at once; between gestures the figure breathes and shifts its weight.
/// The values "SteerInput" (arms on the steering wheel) and "Jump" are kept for the driving and on-foot parts.
/// </summary>
public sealed class CharacterAnimator : Component
{
    public static readonly string[] GestureNames = { "Box", "Hand", "Dance", "Salam", "SitDown1", "SitDown2", "Up1", "Up2" };

    /// <summary>Length of each gesture, seconds, in the order of <see cref="GestureNames"/>.</summary>
    public static readonly float[] GestureLengths = { 2.4f, 2.0f, 3.2f, 2.2f, 2.6f, 3.0f, 1.6f, 2.4f };

    [NotCopied] private readonly Dictionary<string, bool> bools = new();
    [NotCopied] private readonly Dictionary<string, float> floats = new();
    [NotCopied] private string? playing;
    [NotCopied] private float playTime;
    [NotCopied] private float clock;
    [NotCopied] private Dictionary<string, Transform>? joints;
    [NotCopied] private Dictionary<string, Quaternion>? rest;
    [NotCopied] private Vector3 hipsRest;

    /// <summary>The gesture now playing, or null.</summary>
    public string? CurrentGesture => playing;
    /// <summary>How many times each gesture has started (what other players are shown is counted elsewhere).</summary>
    [NotCopied] public readonly Dictionary<string, int> StartedCount = new();

    public bool GetBool(string name) => bools.TryGetValue(name, out var b) && b;
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetBool(string name, bool value)
    {
        bool was = GetBool(name);
        bools[name] = value;
        if (value && !was && Array.IndexOf(GestureNames, name) >= 0) Play(name);
    }

    public void SetFloat(string name, float value) => floats[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>Starts a gesture now (also used by other players' replicated gestures).</summary>
    public void Play(string gesture)
    {
        if (Array.IndexOf(GestureNames, gesture) < 0) { Log.Warning($"unknown gesture \"{gesture}\""); return; }
        playing = gesture;
        playTime = 0;
        StartedCount[gesture] = StartedCount.GetValueOrDefault(gesture) + 1;
    }

    private void FindJoints()
    {
        joints = new Dictionary<string, Transform>();
        rest = new Dictionary<string, Quaternion>();
        foreach (var o in GameObject.SelfAndDescendants())
            if (o.Name.StartsWith("J_", StringComparison.Ordinal) && !joints.ContainsKey(o.Name))
            {
                joints[o.Name] = o.Transform;
                rest[o.Name] = o.Transform.LocalRotation;
            }
        if (joints.TryGetValue("J_Hips", out var h)) hipsRest = h.LocalPosition;
    }

    protected override void Update() => Advance(Host.Time.DeltaTime);

    /// <summary>Moves the animation on by <paramref name="dt"/> seconds and poses the joints.</summary>
    public void Advance(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) return;
        if (joints == null) FindJoints();
        clock += dt;
        if (playing != null)
        {
            playTime += dt;
            if (playTime >= GestureLengths[Array.IndexOf(GestureNames, playing)]) playing = null;
        }
        Pose(playing, playTime, clock);
    }

    // Joint angles in degrees (x: forward/back swing, z: sideways) for each pose; anything unnamed rests.
    private void Pose(string? gesture, float t, float clockTime)
    {
        var a = new Dictionary<string, Vector3>();
        float lift = 0, sway = 0;
        // idle: breathing and a slow weight shift
        a["J_Torso"] = new Vector3(MathF.Sin(clockTime * 1.6f) * 1.5f, 0, MathF.Sin(clockTime * 0.5f) * 1.2f);
        a["J_ShoulderL"] = new Vector3(0, 0, -6); a["J_ShoulderR"] = new Vector3(0, 0, 6);
        float steer = GetFloat("SteerInput");
        if (steer != 0)
        {
            a["J_ShoulderL"] = new Vector3(-55 + steer * 12, 0, -10); a["J_ShoulderR"] = new Vector3(-55 - steer * 12, 0, 10);
            a["J_ElbowL"] = new Vector3(-30, 0, 0); a["J_ElbowR"] = new Vector3(-30, 0, 0);
        }
        float k = gesture == null ? 0 : Math.Clamp(MathF.Min(t / 0.25f, (GestureLengths[Array.IndexOf(GestureNames, gesture)] - t) / 0.3f), 0, 1);
        float w = t * MathF.Tau;
        switch (gesture)
        {
            case "Box": // guard up and alternate jabs
            {
                float jabL = MathF.Max(0, MathF.Sin(w * 1.2f)), jabR = MathF.Max(0, -MathF.Sin(w * 1.2f));
                a["J_ShoulderL"] = new Vector3(-70 - 20 * jabL, 0, -15) * k; a["J_ElbowL"] = new Vector3(-110 + 100 * jabL, 0, 0) * k;
                a["J_ShoulderR"] = new Vector3(-70 - 20 * jabR, 0, 15) * k; a["J_ElbowR"] = new Vector3(-110 + 100 * jabR, 0, 0) * k;
                a["J_Torso"] = new Vector3(8, (jabL - jabR) * 18, 0) * k;
                a["J_HipL"] = new Vector3(-12, 0, 0) * k; a["J_KneeL"] = new Vector3(15, 0, 0) * k;
                break;
            }
            case "Hand": // wave with the right hand
                a["J_ShoulderR"] = new Vector3(0, 0, 150) * k;
                a["J_ElbowR"] = new Vector3(0, 0, 25 + 30 * MathF.Sin(w * 2.2f)) * k;
                a["J_Head"] = new Vector3(0, 0, -6) * k;
                break;
            case "Dance": // hips sway, arms pump, knees bounce
            {
                float s = MathF.Sin(w * 1.5f), c = MathF.Cos(w * 1.5f);
                sway = s * 0.06f * k; lift = -MathF.Abs(c) * 0.06f * k;
                a["J_Torso"] = new Vector3(0, s * 20, -s * 8) * k;
                a["J_ShoulderL"] = new Vector3(-40 - 50 * MathF.Max(0, s), 0, -30) * k; a["J_ElbowL"] = new Vector3(-70, 0, 0) * k;
                a["J_ShoulderR"] = new Vector3(-40 - 50 * MathF.Max(0, -s), 0, 30) * k; a["J_ElbowR"] = new Vector3(-70, 0, 0) * k;
                a["J_HipL"] = new Vector3(-15 * MathF.Abs(c), 0, 0) * k; a["J_KneeL"] = new Vector3(25 * MathF.Abs(c), 0, 0) * k;
                a["J_HipR"] = new Vector3(-15 * MathF.Abs(c), 0, 0) * k; a["J_KneeR"] = new Vector3(25 * MathF.Abs(c), 0, 0) * k;
                a["J_Head"] = new Vector3(0, 0, c * 10) * k;
                break;
            }
            case "Salam": // right hand to the heart, a small bow
            {
                float bow = MathF.Sin(Math.Clamp(t / 2.2f, 0, 1) * MathF.PI);
                a["J_ShoulderR"] = new Vector3(-45, 0, -25) * k; a["J_ElbowR"] = new Vector3(-115, 0, 0) * k;
                a["J_Torso"] = new Vector3(20 * bow, 0, 0) * k; a["J_Head"] = new Vector3(12 * bow, 0, 0) * k;
                break;
            }
            case "SitDown1": // squat and rest the arms on the knees
                lift = -0.42f * k;
                a["J_HipL"] = new Vector3(-95, 0, -8) * k; a["J_KneeL"] = new Vector3(120, 0, 0) * k;
                a["J_HipR"] = new Vector3(-95, 0, 8) * k; a["J_KneeR"] = new Vector3(120, 0, 0) * k;
                a["J_Torso"] = new Vector3(25, 0, 0) * k;
                a["J_ShoulderL"] = new Vector3(-50, 0, -10) * k; a["J_ShoulderR"] = new Vector3(-50, 0, 10) * k;
                break;
            case "SitDown2": // sit on the ground, legs out, leaning back on the hands
                lift = -0.62f * k;
                a["J_HipL"] = new Vector3(-85, 0, -10) * k; a["J_KneeL"] = new Vector3(20, 0, 0) * k;
                a["J_HipR"] = new Vector3(-85, 0, 10) * k; a["J_KneeR"] = new Vector3(35, 0, 0) * k;
                a["J_Torso"] = new Vector3(-15, 0, 0) * k;
                a["J_ShoulderL"] = new Vector3(35, 0, -25) * k; a["J_ShoulderR"] = new Vector3(35, 0, 25) * k;
                a["J_Head"] = new Vector3(0, 15 * MathF.Sin(w * 0.5f), 0) * k;
                break;
            case "Up1": // jump with both arms up
            {
                float j = MathF.Sin(Math.Clamp(t / 1.0f, 0, 1) * MathF.PI);
                lift = (0.35f * j - 0.1f * (1 - j)) * k;
                a["J_ShoulderL"] = new Vector3(0, 0, -160 * j) * k; a["J_ShoulderR"] = new Vector3(0, 0, 160 * j) * k;
                a["J_HipL"] = new Vector3(-25 * j, 0, 0) * k; a["J_KneeL"] = new Vector3(40 * j, 0, 0) * k;
                a["J_HipR"] = new Vector3(-25 * j, 0, 0) * k; a["J_KneeR"] = new Vector3(40 * j, 0, 0) * k;
                break;
            }
            case "Up2": // victory: fists up and shaking
                a["J_ShoulderL"] = new Vector3(0, 0, -150 - 10 * MathF.Sin(w * 3)) * k; a["J_ElbowL"] = new Vector3(0, 0, 30) * k;
                a["J_ShoulderR"] = new Vector3(0, 0, 150 + 10 * MathF.Sin(w * 3)) * k; a["J_ElbowR"] = new Vector3(0, 0, -30) * k;
                a["J_Head"] = new Vector3(-15, 0, 0) * k;
                break;
        }
        foreach (var (name, tr) in joints!)
        {
            var e = a.TryGetValue(name, out var v) ? v : Vector3.Zero;
            tr.LocalRotation = rest![name] * MathUtil.FromEulerDegrees(e);
        }
        if (joints.TryGetValue("J_Hips", out var hips)) hips.LocalPosition = hipsRest + new Vector3(sway, lift, 0);
    }
}
