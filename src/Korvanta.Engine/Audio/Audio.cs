namespace Korvanta.Engine.Audio;

/// <summary>A sound as mono samples (-1..1), made in code or loaded.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate) { Name = name; Samples = samples; SampleRate = sampleRate; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays a clip, looped or once, at a volume and pitch. The audio backend mixes every playing source.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool IsPlaying { get; private set; }
    /// <summary>Bumped by every Play, so the backend restarts the sound.</summary>
    public int PlayCount { get; private set; }

    protected override void OnEnable() { if (PlayOnAwake && Clip != null) Play(); }
    protected override void OnDisable() => IsPlaying = false;

    public void Play() { if (Clip == null) return; IsPlaying = true; PlayCount++; }
    public void Stop() => IsPlaying = false;
    /// <summary>The backend reports that a one-shot sound ended.</summary>
    public void MarkFinished() { if (!Loop) IsPlaying = false; }
}

/// <summary>Master volume, shared by every source.</summary>
public sealed class AudioSettings
{
    private float _master = 1f;
    public float MasterVolume { get => _master; set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }

    public static AudioSettings For(GameHost host)
    {
        var s = host.GetService<AudioSettings>();
        if (s == null) { s = new AudioSettings(); host.SetService(s); }
        return s;
    }
}
