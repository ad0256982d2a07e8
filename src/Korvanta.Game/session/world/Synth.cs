using Korvanta.Engine.Audio;

namespace Korvanta.Game.Session;

/// <summary>
/// The game's own small synthesiser: every sound of the maps and every music track is rendered here from a recipe, so
/// nothing is downloaded. Weather loops (rain, wind, thunder) and two track lists: chants (percussion with voice-like
/// lines in maqam scales) and instrumental pieces. Renders are cached; each is a few seconds of mono audio.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;
    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly object Gate = new();

    private static AudioClip Cached(string name, Func<float[]> render)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var c)) return c;
            var samples = render();
            Normalise(samples, 0.8f);
            return Cache[name] = new AudioClip(name, samples, Rate);
        }
    }

    private static void Normalise(float[] s, float peak)
    {
        float m = 0;
        foreach (var v in s) m = MathF.Max(m, MathF.Abs(v));
        if (m > 1e-6f) for (int i = 0; i < s.Length; i++) s[i] *= peak / m;
    }

    // --- weather --------------------------------------------------------------------------------------

    /// <summary>Steady rain: filtered noise with a patter of drops, looping without a seam.</summary>
    public static AudioClip Rain() => Cached("rain", () =>
    {
        var s = new float[Rate * 4];
        var rnd = new Random(3);
        float lp = 0, hp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)rnd.NextDouble() * 2 - 1;
            lp += (n - lp) * 0.35f;
            hp = lp - hp * 0.2f;
            s[i] = hp * 0.5f;
            if (rnd.Next(900) == 0) for (int k = 0; k < 200 && i + k < s.Length; k++) s[i + k] += MathF.Sin(k * 0.9f) * MathF.Exp(-k / 40f) * 0.4f;
        }
        return Crossfade(s, Rate / 4);
    });

    /// <summary>Wind for snow: slow swells of low noise.</summary>
    public static AudioClip Wind() => Cached("wind", () =>
    {
        var s = new float[Rate * 6];
        var rnd = new Random(5);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)rnd.NextDouble() * 2 - 1;
            lp += (n - lp) * 0.04f; lp2 += (lp - lp2) * 0.05f;
            float swell = 0.6f + 0.4f * MathF.Sin(i / (float)s.Length * MathF.Tau * 2);
            s[i] = lp2 * swell;
        }
        return Crossfade(s, Rate / 2);
    });

    /// <summary>A roll of thunder: a crack, then a long low rumble.</summary>
    public static AudioClip Thunder() => Cached("thunder", () =>
    {
        var s = new float[Rate * 3];
        var rnd = new Random(9);
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rnd.NextDouble() * 2 - 1;
            lp += (n - lp) * (t < 0.08f ? 0.5f : 0.03f);
            float env = t < 0.08f ? 1f : MathF.Exp(-(t - 0.08f) * 1.3f) * (0.7f + 0.3f * MathF.Sin(t * 9));
            s[i] = lp * env;
        }
        return s;
    });

    /// <summary>An engine's hum at idle (played faster with the revs): a pulse of harmonics with a little roughness, one seamless second.</summary>
    public static AudioClip Engine() => Cached("engine", () =>
    {
        var s = new float[Rate];
        var rnd = new Random(17);
        const float f = 55f; // a whole number of cycles in the second: the loop joins without a click
        float lp = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int h = 1; h <= 8; h++) v += MathF.Sin(MathF.Tau * f * h * t + h * 0.7f) / h * (h % 2 == 0 ? 0.8f : 1f);
            lp += (((float)rnd.NextDouble() * 2 - 1) - lp) * 0.2f;
            float firing = 0.75f + 0.25f * MathF.Sin(MathF.Tau * f * 0.5f * t);
            s[i] = v * firing + lp * 0.15f;
        }
        return s;
    });

    /// <summary>A short click for interface buttons.</summary>
    public static AudioClip Click() => Cached("click", () =>
    {
        var s = new float[Rate / 20];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.35f) * MathF.Exp(-i / 120f);
        return s;
    });

    private static float[] Crossfade(float[] s, int n)
    {
        // fold the tail onto the head, so the loop point is not heard
        n = Math.Min(n, s.Length / 2);
        int len = s.Length - n;
        for (int i = 0; i < n; i++) { float t = i / (float)n; s[i] = s[i] * t + s[len + i] * (1 - t); }
        Array.Resize(ref s, len);
        return s;
    }

    // --- music ----------------------------------------------------------------------------------------

    // Scales in cents-free semitone steps, with quarter tones as .5 where the maqam has them (rendered exactly).
    private static readonly float[] Hijaz = { 0, 1, 4, 5, 7, 8, 10, 12 };
    private static readonly float[] Rast = { 0, 2, 3.5f, 5, 7, 9, 10.5f, 12 };
    private static readonly float[] Bayati = { 0, 1.5f, 3, 5, 7, 8, 10, 12 };
    private static readonly float[] Saba = { 0, 1.5f, 3, 4, 7, 8, 10, 12 };
    private static readonly float[] Nahawand = { 0, 2, 3, 5, 7, 8, 11, 12 };
    private static readonly float[] Kurd = { 0, 1, 3, 5, 7, 8, 10, 12 };
    private static readonly float[] Major = { 0, 2, 4, 5, 7, 9, 11, 12 };
    private static readonly float[] Dorian = { 0, 2, 3, 5, 7, 9, 10, 12 };

    /// <summary>Chants: hand drums (maqsum, saidi, baladi, wahda rhythms) under voice-like lines.</summary>
    public static readonly (string key, string title, float[] scale, float root, float bpm, string rhythm)[] Chants =
    {
        ("ShelaDunes", "Shela of the Dunes", Hijaz, 196f, 96, "D-tT-tD-T-t-"),
        ("ShelaNight", "Night Caravan", Bayati, 174.6f, 84, "D--tD-T-"),
        ("ShelaDrift", "Drift Chant", Saba, 220f, 108, "D-tD-tT-"),
        ("ShelaOasis", "Oasis Call", Rast, 185f, 90, "D-T-tDT-"),
        ("ShelaDesert", "Desert Wind", Kurd, 207.6f, 100, "D-t-T-tt"),
    };

    /// <summary>Instrumental tracks: bass, pads and a plucked lead in western and eastern modes.</summary>
    public static readonly (string key, string title, float[] scale, float root, float bpm, string rhythm)[] Instrumentals =
    {
        ("TrackHighway", "Highway Lights", Major, 110f, 118, "K-h-S-h-K-hKS-h-"),
        ("TrackSand", "Sand Runner", Dorian, 98f, 124, "K-hhS-h-K-h-S-hh"),
        ("TrackNahawand", "Nahawand Drive", Nahawand, 116.5f, 104, "K-h-S-hKK-h-S-h-"),
        ("TrackHijaz", "Hijaz Groove", Hijaz, 103.8f, 112, "K-hKS-h-K-h-S-h-"),
        ("TrackSunset", "Sunset Pass", Major, 130.8f, 96, "K---S---K-K-S---"),
    };

    /// <summary>Renders chant <paramref name="i"/> (wrapped into range).</summary>
    public static AudioClip ChantTrack(int i)
    {
        i = ((i % Chants.Length) + Chants.Length) % Chants.Length;
        var c = Chants[i];
        return Cached("chant_" + c.key, () => RenderChant(c.scale, c.root, c.bpm, c.rhythm, 100 + i));
    }

    /// <summary>Renders instrumental <paramref name="i"/> (wrapped into range).</summary>
    public static AudioClip InstrumentalTrack(int i)
    {
        i = ((i % Instrumentals.Length) + Instrumentals.Length) % Instrumentals.Length;
        var c = Instrumentals[i];
        return Cached("track_" + c.key, () => RenderInstrumental(c.scale, c.root, c.bpm, c.rhythm, 200 + i));
    }

    private const float Seconds = 24f;

    private static float Pitch(float root, float[] scale, int degree)
    {
        int oct = (int)Math.Floor(degree / 7.0);
        int k = ((degree % 7) + 7) % 7;
        return root * MathF.Pow(2, oct + scale[k] / 12f);
    }

    private static float[] RenderChant(float[] scale, float root, float bpm, string rhythm, int seed)
    {
        var s = new float[(int)(Rate * Seconds)];
        var rnd = new Random(seed);
        float step = 60f / bpm / 2; // eighth notes
        // drums: D deep doum, T sharp tek, t soft tek
        for (int k = 0; k * step < Seconds; k++)
        {
            char c = rhythm[k % rhythm.Length];
            int at = (int)(k * step * Rate);
            if (c == 'D') Drum(s, at, 80, 0.9f, 0.25f, rnd);
            else if (c == 'T') Drum(s, at, 400, 0.55f, 0.06f, rnd, noise: 0.6f);
            else if (c == 't') Drum(s, at, 500, 0.3f, 0.04f, rnd, noise: 0.7f);
            // hand claps on the two and four of every bar
            if (k % 8 == 4) Clap(s, at, rnd);
        }
        // the voice: a call line, then the chorus answers an octave lower; notes glide into each other
        int[] phrase = MakePhrase(rnd, 8);
        float noteLen = step * 4;
        for (int k = 0; k * noteLen < Seconds; k++)
        {
            int bar = (int)(k / 8) % 4;
            int deg = phrase[k % phrase.Length] + (bar == 2 ? 2 : 0);
            float f = Pitch(root, scale, deg);
            float fPrev = Pitch(root, scale, phrase[(k + phrase.Length - 1) % phrase.Length]);
            bool chorus = bar % 2 == 1;
            Voice(s, (int)(k * noteLen * Rate), (int)(noteLen * Rate * 0.95f), chorus ? f / 2 : f, chorus ? fPrev / 2 : fPrev, chorus ? 0.45f : 0.5f, chorus);
        }
        // a drone under it all
        float d1 = root / 2;
        for (int i = 0; i < s.Length; i++) s[i] += 0.05f * MathF.Sin(MathF.Tau * d1 * i / Rate) + 0.025f * MathF.Sin(MathF.Tau * d1 * 1.5f * i / Rate);
        return s;
    }

    private static float[] RenderInstrumental(float[] scale, float root, float bpm, string rhythm, int seed)
    {
        var s = new float[(int)(Rate * Seconds)];
        var rnd = new Random(seed);
        float step = 60f / bpm / 4; // sixteenths
        for (int k = 0; k * step < Seconds; k++)
        {
            char c = rhythm[k % rhythm.Length];
            int at = (int)(k * step * Rate);
            if (c == 'K') Drum(s, at, 55, 1f, 0.2f, rnd, sweep: 3f);
            else if (c == 'S') { Drum(s, at, 220, 0.5f, 0.12f, rnd, noise: 0.8f); }
            else if (c == 'h') Drum(s, at, 6000, 0.15f, 0.025f, rnd, noise: 1f);
        }
        // chords: i - VI - III - VII style progression on the scale's degrees, as soft pads
        int[] prog = { 0, 5, 2, 6 };
        float bar = step * 16;
        for (int b = 0; b * bar < Seconds; b++)
        {
            int deg = prog[b % prog.Length];
            int at = (int)(b * bar * Rate), len = (int)(bar * Rate);
            foreach (var dd in new[] { 0, 2, 4 }) Pad(s, at, len, Pitch(root, scale, deg + dd), 0.08f);
            // bass on the beats
            for (int q = 0; q < 4; q++) Pluck(s, at + (int)(q * bar / 4 * Rate), (int)(bar / 4 * Rate), Pitch(root, scale, deg) / 2, 0.35f, 0.35f);
        }
        // the lead: a plucked line
        int[] phrase = MakePhrase(rnd, 16);
        for (int k = 0; k * step * 2 < Seconds; k++)
        {
            if (rnd.Next(4) == 0) continue;
            int deg = phrase[k % phrase.Length] + 7;
            Pluck(s, (int)(k * step * 2 * Rate), (int)(step * 2 * Rate * 1.8f), Pitch(root, scale, deg), 0.22f, 0.6f);
        }
        return s;
    }

    private static int[] MakePhrase(Random rnd, int n)
    {
        var p = new int[n];
        int d = 0;
        for (int i = 0; i < n; i++) { d = Math.Clamp(d + rnd.Next(-2, 3), -2, 6); p[i] = d; }
        p[^1] = 0;
        return p;
    }

    private static void Drum(float[] s, int at, float freq, float amp, float decay, Random rnd, float noise = 0.1f, float sweep = 1.5f)
    {
        int len = (int)(decay * 6 * Rate);
        float ph = 0;
        for (int i = 0; i < len && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float f = freq * (1 + sweep * MathF.Exp(-t * 40));
            ph += MathF.Tau * f / Rate;
            float env = MathF.Exp(-t / decay);
            s[at + i] += amp * env * ((1 - noise) * MathF.Sin(ph) + noise * ((float)rnd.NextDouble() * 2 - 1));
        }
    }

    private static void Clap(float[] s, int at, Random rnd)
    {
        for (int burst = 0; burst < 3; burst++)
            for (int i = 0; i < 900 && at + burst * 220 + i < s.Length; i++)
                s[at + burst * 220 + i] += 0.25f * MathF.Exp(-i / 180f) * ((float)rnd.NextDouble() * 2 - 1);
    }

    /// <summary>A sung note: a glide from the last pitch, vibrato, and vowel-like formants from stacked harmonics.</summary>
    private static void Voice(float[] s, int at, int len, float f, float from, float amp, bool chorus)
    {
        float ph = 0, ph2 = 0;
        for (int i = 0; i < len && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float glide = MathF.Min(1, t / 0.08f);
            float vib = 1 + 0.012f * MathF.Sin(MathF.Tau * 5.5f * t) * MathF.Min(1, t / 0.3f);
            float freq = (from + (f - from) * glide) * vib;
            ph += MathF.Tau * freq / Rate;
            ph2 += MathF.Tau * freq * 1.003f / Rate;
            // "aa" vowel: strong 2nd to 5th harmonics
            float v = MathF.Sin(ph) * 0.6f + MathF.Sin(2 * ph) * 0.5f + MathF.Sin(3 * ph) * 0.45f + MathF.Sin(4 * ph) * 0.25f + MathF.Sin(5 * ph) * 0.15f;
            if (chorus) v = 0.6f * v + 0.4f * (MathF.Sin(ph2) * 0.6f + MathF.Sin(2 * ph2) * 0.5f + MathF.Sin(3 * ph2) * 0.4f);
            float env = MathF.Min(1, t / 0.04f) * MathF.Min(1, (len - i) / (float)(Rate * 0.06f));
            s[at + i] += amp * 0.35f * v * env;
        }
    }

    private static void Pad(float[] s, int at, int len, float f, float amp)
    {
        for (int i = 0; i < len && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1, t / 0.3f) * MathF.Min(1, (len - i) / (float)(Rate * 0.3f));
            float w = MathF.Sin(MathF.Tau * f * t) + 0.5f * MathF.Sin(MathF.Tau * f * 1.005f * t) + 0.3f * MathF.Sin(MathF.Tau * f * 2 * t);
            s[at + i] += amp * env * w;
        }
    }

    private static void Pluck(float[] s, int at, int len, float f, float amp, float bright)
    {
        for (int i = 0; i < len && at + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 6) * MathF.Min(1, t / 0.005f);
            float w = MathF.Sin(MathF.Tau * f * t) + bright * 0.5f * MathF.Sin(MathF.Tau * 2 * f * t) * MathF.Exp(-t * 10) + bright * 0.3f * MathF.Sin(MathF.Tau * 3 * f * t) * MathF.Exp(-t * 14);
            s[at + i] += amp * env * w;
        }
    }
}
