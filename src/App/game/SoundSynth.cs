using PairMint.Engine.Rendering;

namespace PairMint.App.Game;

/// <summary>
/// The game's sound effects, synthesised once per run: soft tones with short attacks and
/// exponential tails, so nothing clicks and nothing needs a sound file.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    private static readonly Lazy<SoundClip[]> GameClips = new(() =>
    [
        Flip(),
        Match(),
        Mismatch(),
        Win(),
        TimeUp(),
        Back(),
    ]);

    private static readonly Lazy<SoundClip> ClickClip = new(() => Click("button click"));

    private static readonly Lazy<SoundClip> CashOutClip = new(() => Notes("cash out", 0.08, 0.7, (1318.5, 0.0), (1567.98, 0.07), (2093.0, 0.14), (1567.98, 0.3), (2093.0, 0.38)));

    /// <summary>The matching game's sounds by index: turn, match, mismatch, win, time up, back to the menu.</summary>
    public static IReadOnlyList<SoundClip> GameSounds => GameClips.Value;

    /// <summary>The menu's button click.</summary>
    public static SoundClip ButtonClick => ClickClip.Value;

    /// <summary>Coins: a filed cash-out.</summary>
    public static SoundClip CashOut => CashOutClip.Value;
    private static readonly Lazy<Task<SoundClip>> MusicClip = new(() => Task.Run(Music));

    /// <summary>The background music: a calm 20-second loop, made on a worker thread the first time it is asked for.</summary>
    public static Task<SoundClip> BackgroundTrack => MusicClip.Value;

    /// <summary>
    /// Eight bars at 96 beats a minute over C, A minor, F and G: a soft pad, a plucked arpeggio in
    /// eighths and a round bass on the beats. Every tail wraps round to the start, so the loop has
    /// no seam.
    /// </summary>
    private static SoundClip Music()
    {
        const double beat = 60.0 / 96;
        const int bars = 8;
        var s = Buffer(bars * 4 * beat);
        var n = s.Length;
        double[][] chords =
        [
            [261.63, 329.63, 392.00], // C
            [220.00, 261.63, 329.63], // Am
            [174.61, 220.00, 261.63], // F
            [196.00, 246.94, 293.66], // G
        ];
        double[] bass = [65.41, 55.00, 87.31, 98.00];

        void Add(double at, double seconds, Func<double, double> voice)
        {
            var start = (int)(at * SampleRate);
            var len = (int)(seconds * SampleRate);
            for (var i = 0; i < len; i++)
                s[(start + i) % n] += (float)voice(i / (double)SampleRate);
        }

        for (var bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar / 2 % 4];
            var barStart = bar * 4 * beat;
            // Pad: the chord held over the bar with a slow swell, slightly detuned for width.
            foreach (var hz in chord)
            {
                Add(barStart, 4 * beat + 0.6, t =>
                {
                    var env = Math.Min(1, t / 0.5) * Math.Exp(-0.35 * t) * (t > 4 * beat ? Math.Max(0, 1 - (t - 4 * beat) / 0.6) : 1);
                    return env * 0.035 * (Math.Sin(2 * Math.PI * hz * t) + Math.Sin(2 * Math.PI * hz * 1.003 * t));
                });
            }
            // Arpeggio: up and down the chord an octave higher, eight plucks a bar.
            int[] order = [0, 1, 2, 1, 0, 2, 1, 2];
            for (var k = 0; k < 8; k++)
            {
                var hz = chord[order[k]] * 2;
                Add(barStart + k * beat / 2, 0.7, t =>
                {
                    var env = Envelope(t, 0.006, 0.7);
                    var ph = 2 * Math.PI * hz * t;
                    return env * 0.07 * (Math.Sin(ph) + 0.25 * Math.Sin(2 * ph));
                });
            }
            // Bass on each beat, the root of the bar's chord.
            var root = bass[bar / 2 % 4];
            for (var b = 0; b < 4; b++)
            {
                Add(barStart + b * beat, beat, t => Envelope(t, 0.01, beat) * 0.12 * Math.Sin(2 * Math.PI * root * t + 0.6 * Math.Sin(2 * Math.PI * root * 2 * t)));
            }
        }
        for (var i = 0; i < n; i++)
            s[i] = Math.Clamp(s[i], -1f, 1f);
        return new SoundClip("background music", s, SampleRate);
    }

    private static SoundClip Flip()
    {
        // A quick rising swish: filtered noise under a short upward chirp.
        var s = Buffer(0.12);
        var rng = new Random(17);
        float lp = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            var env = Envelope(t, 0.005, 0.10);
            lp += 0.25f * ((float)(rng.NextDouble() * 2 - 1) - lp);
            var chirp = Math.Sin(2 * Math.PI * (500 * t + 3000 * t * t));
            s[i] = (float)(env * (0.35 * lp + 0.25 * chirp));
        }
        return new SoundClip("card flip", s, SampleRate);
    }

    private static SoundClip Match() => Notes("match", 0.09, 0.32, (659.25, 0.0), (987.77, 0.08), (1318.5, 0.16));

    private static SoundClip Mismatch()
    {
        var s = Buffer(0.32);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            var f = 220 - 90 * t / 0.32;
            var env = Envelope(t, 0.01, 0.30);
            var phase = 2 * Math.PI * f * t;
            s[i] = (float)(env * 0.35 * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase) + 0.15 * Math.Sign(Math.Sin(phase))));
        }
        return new SoundClip("mismatch", s, SampleRate);
    }

    private static SoundClip Win() =>
        Notes("win", 0.16, 0.9, (523.25, 0.0), (659.25, 0.12), (783.99, 0.24), (1046.5, 0.36), (783.99, 0.52), (1046.5, 0.62));

    private static SoundClip TimeUp() => Notes("time up", 0.2, 0.8, (587.33, 0.0), (523.25, 0.2), (440.0, 0.4), (349.23, 0.58));

    private static SoundClip Back() => Notes("back", 0.07, 0.16, (880, 0.0), (660, 0.06));

    private static SoundClip Click(string name)
    {
        var s = Buffer(0.06);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (double)SampleRate;
            s[i] = (float)(Envelope(t, 0.002, 0.05) * 0.5 * Math.Sin(2 * Math.PI * (1400 - 6000 * t) * t));
        }
        return new SoundClip(name, s, SampleRate);
    }

    /// <summary>Bell-like notes (a sine with two soft overtones), each starting at its offset.</summary>
    private static SoundClip Notes(string name, double noteSeconds, double totalSeconds, params (double Hz, double At)[] notes)
    {
        var s = Buffer(totalSeconds);
        foreach (var (hz, at) in notes)
        {
            var start = (int)(at * SampleRate);
            var len = Math.Min((int)((noteSeconds + 0.25) * SampleRate), s.Length - start);
            for (var i = 0; i < len; i++)
            {
                var t = i / (double)SampleRate;
                var env = Envelope(t, 0.004, noteSeconds + 0.2);
                var ph = 2 * Math.PI * hz * t;
                s[start + i] += (float)(env * 0.28 * (Math.Sin(ph) + 0.35 * Math.Sin(2 * ph) + 0.12 * Math.Sin(3 * ph)));
            }
        }
        for (var i = 0; i < s.Length; i++)
            s[i] = Math.Clamp(s[i], -1f, 1f);
        return new SoundClip(name, s, SampleRate);
    }

    private static float[] Buffer(double seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Linear attack, then an exponential fall reaching about -40 dB at <paramref name="length"/>.</summary>
    private static double Envelope(double t, double attack, double length) =>
        t < attack ? t / attack : t > length ? 0 : Math.Exp(-4.6 * (t - attack) / Math.Max(length - attack, 1e-3));
}
