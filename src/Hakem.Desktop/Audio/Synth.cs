/*
 * Renders named sounds by arithmetic alone, with no recorded samples. Make looks a name up in
 * Makers and runs its maker, which fills a float buffer, mostly through the shared voices Pluck,
 * Bell, Brass and Noise, and ends in ToPcm, which sets the loudness and converts to 16 bits. Wav
 * is a separate step that puts a file header before finished samples. The makers share only tables
 * they read and each random generator is local with a fixed seed, so sounds can be made on several
 * threads at once and their noise does not depend on the order.
 */
namespace Hakem.Desktop.Audio;

/// <summary>
/// The game's ten sounds, made in code at start-up as mono 16-bit PCM: two short looping tunes
/// of plucked strings in a Persian-sounding mode, and the effects.
/// </summary>
public static class Synth
{
    public const int Rate = 22050;

    /// <summary>Whether <see cref="Make"/> makes a sound of that name.</summary>
    public static bool Has(string name) => Makers.ContainsKey(name);

    /// <summary>
    /// Renders anew into a fresh array on each call, so callers should keep the result; an unknown
    /// name gives null.
    /// </summary>
    public static short[]? Make(string name) => Makers.TryGetValue(name, out var make) ? make() : null;

    /// <summary>
    /// Equal temperament: note 69 is 440 Hz and 12 notes double it, so note 57 gives 220 Hz.
    /// </summary>
    static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    // Degrees of a scale near dastgah Shur on D (the second degree lowered), -1 a rest.
    static readonly int[] Shur = [62, 63, 65, 67, 69, 70, 72, 74];
    /// <summary>
    /// Entries index Shur and are not notes themselves: 4 picks note 69, which is 440 Hz. They must
    /// stay within 0 to 7, or be negative for a rest.
    /// </summary>
    static readonly int[] HomeMelody = [0, 2, 3, 4, 3, 2, 1, 0, 2, 4, 5, 4, 3, 2, 1, 0];
    static readonly int[] GameMelody = [4, -1, 3, 2, 3, -1, 1, 0, 2, -1, 3, 4, 2, 1, 0, -1];

    /// <summary>Each sound's name and how it is made.</summary>
    static readonly Dictionary<string, Func<short[]>> Makers = new(StringComparer.Ordinal)
    {
        ["Home"] = () => Tune(HomeMelody, 0.26f, 0.55f, 1),
        ["Game"] = () => Tune(GameMelody, 0.34f, 0.4f, 2),
        ["CardFlip"] = Flip,
        ["CardPickup"] = Pickup,
        ["CardThrow"] = Throw,
        ["Timer"] = Tick,
        ["Warning"] = Warning,
        ["Coins"] = Coins,
        ["Won"] = Fanfare,
        ["Lost"] = Lost,
    };

    static short[] Tune(int[] melody, float step, float gain, int seed)
    {
        // The buffer is a whole number of steps, so the loop repeats on the beat: 0.26 s is about
        // 5733 samples, and sixteen steps last about 4.2 s.
        int stepLen = (int)(step * Rate);
        var mix = new float[stepLen * melody.Length];
        var rng = new Random(seed);
        for (int i = 0; i < melody.Length; i++)
        {
            if (melody[i] < 0) continue;
            // A note rings for 2.2 steps, over the ones that follow. All plucks draw from one
            // generator, so adding or removing one changes the noise of those after it.
            Pluck(mix, i * stepLen, Midi(Shur[melody[i]]), step * 2.2f, 0.5f, rng);
            // A drone on the tonic every half bar keeps the loop anchored.
            if (i % 4 == 0) Pluck(mix, i * stepLen, Midi(Shur[0] - 12), step * 4, 0.35f, rng);
        }
        // The tail of the last notes wraps to the start, so the loop has no seam.
        return ToPcm(mix, gain);
    }

    /// <summary>Karplus-Strong string: a noise burst through a damped delay line, close to a santur's strike.</summary>
    static void Pluck(float[] mix, int start, float freq, float seconds, float amp, Random rng)
    {
        // The delay line's length sets the pitch: 440 Hz gives 22050 / 440, cut to 50 samples.
        int period = Math.Max(2, (int)(Rate / freq));
        var line = new float[period];
        for (int i = 0; i < period; i++) line[i] = (float)(rng.NextDouble() * 2 - 1);
        int n = (int)(seconds * Rate);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            int next = (k + 1) % period;
            float v = line[k];
            // Averaging neighbours dulls the high tones first, and 0.996 drains a little more on
            // each pass round the line.
            line[k] = 0.5f * (v + line[next]) * 0.996f;
            k = next;
            // Fading in over 40 samples, about 2 ms, softens the click of the noise starting.
            float env = i < 40 ? i / 40f : 1f;
            mix[(start + i) % mix.Length] += v * amp * env;
        }
    }

    static short[] Flip() => Noise(0.09f, 0.5f, 2400, t => MathF.Exp(-t * 40), 3);
    static short[] Pickup() => Noise(0.16f, 0.4f, 1500, t => MathF.Sin(MathF.PI * MathF.Min(1, t / 0.16f)), 4);

    static short[] Throw()
    {
        int n = (int)(0.14f * Rate);
        var s = new float[n];
        var rng = new Random(5);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // A low-pass filter: lp moves a quarter of the way towards each new noise value.
            lp += 0.25f * ((float)(rng.NextDouble() * 2 - 1) - lp);
            s[i] = lp * MathF.Exp(-t * 30) * 1.4f + MathF.Sin(2 * MathF.PI * 140 * t) * MathF.Exp(-t * 45) * 0.5f;
        }
        return ToPcm(s, 0.9f);
    }

    static short[] Tick()
    {
        int n = (int)(0.05f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The decay reaches exp(-6), about 0.0025, by the end, so the tick is not audibly cut
            // off.
            s[i] = MathF.Sin(2 * MathF.PI * 1800 * t) * MathF.Exp(-t * 120);
        }
        return ToPcm(s, 0.7f);
    }

    static short[] Warning()
    {
        int n = (int)(0.32f * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = t < 0.16f ? 520 : 390;
            // Ramps of 1/60 s at both ends keep the square wave from clicking.
            float env = MathF.Min(1, MathF.Min(t, 0.32f - t) * 60);
            s[i] = MathF.Sign(MathF.Sin(2 * MathF.PI * f * t)) * 0.35f * env;
        }
        return ToPcm(s, 0.7f);
    }

    static short[] Coins()
    {
        var s = new float[(int)(0.6f * Rate)];
        float[] notes = [Midi(88), Midi(93), Midi(91), Midi(96)];
        // The last bell starts at 0.21 s and would end at 0.61 s; Bell stops at the buffer's end.
        for (int k = 0; k < notes.Length; k++) Bell(s, (int)(k * 0.07f * Rate), notes[k], 0.4f, 0.5f);
        return ToPcm(s, 0.8f);
    }

    static short[] Fanfare()
    {
        var s = new float[(int)(1.6f * Rate)];
        int[] notes = [60, 64, 67, 72];
        for (int k = 0; k < notes.Length; k++) Brass(s, (int)(k * 0.16f * Rate), Midi(notes[k]), k == 3 ? 0.9f : 0.2f);
        Brass(s, (int)(0.64f * Rate), Midi(76), 0.9f);
        return ToPcm(s, 0.6f);
    }

    static short[] Lost()
    {
        var s = new float[(int)(1.5f * Rate)];
        int[] notes = [67, 66, 65, 62];
        // The last note runs from 0.9 s to 1.5 s, exactly filling the buffer.
        for (int k = 0; k < notes.Length; k++) Brass(s, (int)(k * 0.3f * Rate), Midi(notes[k]), k == 3 ? 0.6f : 0.28f);
        return ToPcm(s, 0.5f);
    }

    static void Bell(float[] s, int start, float f, float seconds, float amp)
    {
        for (int i = 0; i < (int)(seconds * Rate) && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // The overtone at 2.76 times the pitch is not a whole multiple, which sounds metallic.
            s[start + i] += amp * MathF.Exp(-t * 9) * (MathF.Sin(2 * MathF.PI * f * t) + 0.4f * MathF.Sin(2 * MathF.PI * f * 2.76f * t));
        }
    }

    static void Brass(float[] s, int start, float f, float seconds)
    {
        int n = (int)(seconds * Rate);
        for (int i = 0; i < n && start + i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Rises over 25 ms and falls during the last 67 ms, to 0.2 rather than zero.
            float env = MathF.Min(1, t * 40) * MathF.Min(1, (seconds - t) * 12 + 0.2f);
            float v = 0;
            for (int h = 1; h <= 5; h++) v += MathF.Sin(2 * MathF.PI * f * h * t) / h;
            s[start + i] += v * 0.35f * MathF.Max(0, env);
        }
    }

    static short[] Noise(float seconds, float gain, float cutoff, Func<float, float> env, int seed)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        var rng = new Random(seed);
        // Capped at 1, reached at a cutoff near 3500 Hz, so that the filter cannot overshoot its
        // input.
        float a = MathF.Min(1, 2 * MathF.PI * cutoff / Rate), lp = 0;
        for (int i = 0; i < n; i++)
        {
            lp += a * ((float)(rng.NextDouble() * 2 - 1) - lp);
            s[i] = lp * env(i / (float)Rate) * 2f;
        }
        return ToPcm(s, gain);
    }

    static short[] ToPcm(float[] s, float gain)
    {
        // The tiny floor avoids dividing by zero when the buffer is silent.
        float peak = 1e-6f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        var pcm = new short[s.Length];
        // The loudest sample lands on gain * 32000, so 0.55 gives 17600; amplitudes inside a maker
        // only matter relative to each other.
        float k = gain / peak * 32000f;
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(s[i] * k, -32767, 32767);
        return pcm;
    }

    /// <summary>The samples as a WAV file, the form raylib streams music from.</summary>
    public static byte[] Wav(short[] pcm)
    {
        var ms = new MemoryStream(44 + pcm.Length * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size that follows this field: the 44-byte header less its first 8 bytes, plus two
        // bytes a sample.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // PCM, one channel, then rate, bytes a second, bytes a frame and bits a sample; these must
        // agree with what ToPcm produces.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var v in pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }
}
