using PairMint.Engine.Rendering;

namespace PairMint.Engine.Audio;

/// <summary>Small sounds made in code (clicks, chimes, buzzes) for games that ship no sound files.</summary>
public static class Synth
{
    public enum Wave : byte { Sine, Square, Triangle, Noise }

    /// <summary>
    /// A tone sweeping from <paramref name="fromHz"/> to <paramref name="toHz"/> over
    /// <paramref name="seconds"/>, with a short attack and an exponential fade.
    /// </summary>
    public static SoundClip Tone(string name, float fromHz, float toHz, float seconds, Wave wave = Wave.Sine, float volume = 0.6f, int sampleRate = 44100)
    {
        var n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new float[n];
        var phase = 0.0;
        var noise = new Random(name.Length * 7919 + n);
        var attack = Math.Min(n, sampleRate / 200);
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            var hz = fromHz + (toHz - fromHz) * t;
            phase += hz / sampleRate;
            var p = phase - Math.Floor(phase);
            var v = wave switch
            {
                Wave.Sine => Math.Sin(p * 2 * Math.PI),
                Wave.Square => p < 0.5 ? 0.6 : -0.6,
                Wave.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                _ => noise.NextDouble() * 2 - 1,
            };
            var env = (i < attack ? (double)i / attack : 1) * Math.Exp(-4 * t);
            samples[i] = (float)(v * env * volume);
        }
        return new SoundClip(name, samples, sampleRate);
    }

    /// <summary>Clips played one after another (a chime of notes).</summary>
    public static SoundClip Sequence(string name, params SoundClip[] parts)
    {
        var total = 0;
        foreach (var p in parts)
            total += p.Samples.Length;
        var samples = new float[total];
        var at = 0;
        foreach (var p in parts)
        {
            p.Samples.CopyTo(samples, at);
            at += p.Samples.Length;
        }
        return new SoundClip(name, samples, parts.Length > 0 ? parts[0].SampleRate : 44100);
    }
}
