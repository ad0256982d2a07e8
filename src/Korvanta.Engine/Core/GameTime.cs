namespace Korvanta.Engine;

/// <summary>Frame time, the fixed physics step, the game-time scale and real time.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (0 while the game is frozen).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Seconds of game time per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;
    /// <summary>Scaled game time since start.</summary>
    public double Time { get; internal set; }
    /// <summary>Game time at the physics step being run.</summary>
    public double FixedTime { get; internal set; }
    /// <summary>Real seconds since start.</summary>
    public double RealtimeSinceStartup { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>Largest amount of game time one frame may advance (protects against a long hitch).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>1 normally, 0.3 in slow motion, 0.1 in the game-over moment, 0 while an overlay is open.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }
}
