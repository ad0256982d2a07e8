/*
 * Brings the sound device in line with the scene's audio sources, once per Update call. Update
 * gathers the active sources from the persistent and scene roots, gives each a voice, applies
 * volume and pitch, and starts, loops or stops it. Each voice handled is stamped with the frame
 * number, and voices without the current stamp are then removed. Clips are loaded on first use,
 * shared by the voices as aliases, and unloaded when long unused. Dispose frees aliases before the
 * sounds they share, and the device last.
 */
using Korvanta.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvanta.Engine.Raylib;

/// <summary>
/// Plays every active audio source through the sound device: one sound per clip, one voice per source,
/// restarted when the source's play count changes, looped by restarting when it ends.
/// Without a sound device it stays silent.
/// </summary>
internal sealed unsafe class AudioMixer : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip Clip = null!;
        /// <summary>
        /// The source's play count that this voice last acted on; a difference means a new play
        /// request.
        /// </summary>
        public int PlayCount;
        /// <summary>
        /// Tells a sound that ran to its end from one that has not been started yet, since the
        /// device reports both as not playing.
        /// </summary>
        public bool Started;
        public long SeenFrame;
    }

    private const int ForgetClipAfterFrames = 900;
    /// <summary>
    /// Holds the base sounds that own the sample data. A failed load is stored too, with FrameCount
    /// 0, so it is not tried again on the next frame.
    /// </summary>
    private readonly Dictionary<AudioClip, (Sound sound, long lastUsed)> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _staleClips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly List<AudioSource> _sources = new();

    public AudioMixer(bool enabled)
    {
        if (!enabled) { Log.Info("sound is switched off"); return; }
        try
        {
            Ready = AudioLibraryQuiet.While(() => { InitAudioDevice(); return IsAudioDeviceReady(); });
        }
        catch (Exception e) { Log.Warning($"sound device failed: {e.Message}"); Ready = false; }
        if (!Ready) Log.Warning("no sound device could be opened; the game runs silently");
    }

    public bool Ready { get; }
    public int VoiceCount => _voices.Count;

    public void Update(GameHost host, long frame)
    {
        if (!Ready) return;
        float master = AudioSettings.For(host).MasterVolume;
        _sources.Clear();
        var roots = host.Scenes.PersistentRoots;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i]);
        roots = host.Scenes.SceneRoots;
        for (int i = 0; i < roots.Count; i++) Gather(roots[i]);

        foreach (var src in _sources)
        {
            if (src.Clip == null || src.Clip.Samples.Length == 0 || src.Clip.SampleRate <= 0) continue;
            if (!_voices.TryGetValue(src, out var v) || !ReferenceEquals(v.Clip, src.Clip))
            {
                if (v != null) StopVoice(v);
                var baseSound = SoundFor(src.Clip);
                if (baseSound.FrameCount == 0) continue;
                // A source that is already playing gets a count one too low, so the comparison
                // below starts it in this same frame: count 3 is stored as 2, and 2 differs from
                // 3.
                v = new Voice { Sound = LoadSoundAlias(baseSound), Clip = src.Clip, PlayCount = src.IsPlaying ? src.PlayCount - 1 : src.PlayCount };
                _voices[src] = v;
            }
            v.SeenFrame = frame;
            // Refreshed even while the source is paused or stopped, because its alias still uses
            // the base sound's data and the clip must not be unloaded under it.
            _clips[src.Clip] = (_clips[src.Clip].sound, frame);
            SetSoundVolume(v.Sound, Math.Clamp(src.Volume, 0f, 1f) * master);
            // A pitch that is NaN or infinite plays at normal speed; others are held between 0.05
            // and 4.
            SetSoundPitch(v.Sound, Math.Clamp(float.IsFinite(src.Pitch) ? src.Pitch : 1f, 0.05f, 4f));
            if (!src.IsPlaying)
            {
                if (v.Started) { StopSound(v.Sound); v.Started = false; }
                // Following the count while stopped keeps an old request from being taken for a
                // new one later.
                v.PlayCount = src.PlayCount;
                continue;
            }
            if (v.PlayCount != src.PlayCount)
            {
                v.PlayCount = src.PlayCount;
                PlaySound(v.Sound);
                v.Started = true;
            }
            else if (!IsSoundPlaying(v.Sound))
            {
                // The device is silent although nothing new was requested. A looping source starts
                // again, a started one has reached its end and is told so, and one not yet
                // started, such as after a resume with an unchanged count, is started.
                if (src.Loop) { PlaySound(v.Sound); v.Started = true; }
                else if (v.Started) { v.Started = false; src.MarkFinished(); }
                else { PlaySound(v.Sound); v.Started = true; }
            }
        }

        // Sources switched off or destroyed fall silent.
        _gone.Clear();
        foreach (var (src, v) in _voices) if (v.SeenFrame != frame) _gone.Add(src);
        foreach (var src in _gone) { StopVoice(_voices[src]); _voices.Remove(src); }

        // Clips nobody has played for a while (the previous scene's) are released.
        if (frame % 300 == 0)
        {
            _staleClips.Clear();
            // A clip last used at frame 1000 is 800 frames old at the sweep of frame 1800 and
            // stays; at frame 2100 it is 1100 old and goes.
            foreach (var (clip, entry) in _clips) if (frame - entry.lastUsed > ForgetClipAfterFrames) _staleClips.Add(clip);
            foreach (var clip in _staleClips)
            {
                if (_clips[clip].sound.FrameCount != 0) UnloadSound(_clips[clip].sound);
                _clips.Remove(clip);
            }
        }
    }

    private void Gather(GameObject go)
    {
        // Returning here also skips the children, so an inactive parent silences its whole
        // subtree.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is AudioSource a && a.IsActiveAndEnabled) _sources.Add(a);
        var ch = go.Children;
        for (int i = 0; i < ch.Count; i++) Gather(ch[i]);
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known.sound;
        Sound s;
        // The samples need pinning only during the load, which copies them into the device's own
        // buffer.
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
            s = LoadSoundFromWave(wave);
        }
        if (s.FrameCount == 0) Log.Warning($"sound '{clip.Name}' could not be loaded");
        // The 0 is a placeholder; Update writes the real frame once a voice exists.
        _clips[clip] = (s, 0);
        return s;
    }

    private static void StopVoice(Voice v)
    {
        StopSound(v.Sound);
        UnloadSoundAlias(v.Sound);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) StopVoice(v);
        _voices.Clear();
        foreach (var (s, _) in _clips.Values) if (s.FrameCount != 0) UnloadSound(s);
        _clips.Clear();
        CloseAudioDevice();
    }
}
