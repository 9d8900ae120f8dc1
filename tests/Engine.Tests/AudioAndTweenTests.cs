/*
 * Checks sound playback, tweens and sample data without a window or an audio device. The playback
 * and tween tests share a HeadlessHost that has already started an empty scene; they add objects
 * to it, move its clock by hand and look at the recorded sounds or the object's scale. Game time
 * follows the clock's TimeScale and real time does not, which is why both kinds of advance are
 * used. The decoding test builds its wave file in memory.
 */
using System.Numerics;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;
using PairMint.Engine.Routines;
using PairMint.Engine.Testing;

namespace PairMint.Engine.Tests;

public sealed class AudioAndTweenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public AudioAndTweenTests()
    {
        host.Register("S", _ => { });
        host.Start("S");
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adds nothing to Controller; it exists so that a test has something to start routines on.
    /// </summary>
    private sealed class Runner : Controller
    {
    }

    [Fact]
    public void Sources_play_through_the_device_with_their_volume_and_the_master_volume()
    {
        var click = new SoundClip("click", new float[4410]); // 0.1 s
        var music = new SoundClip("music", new float[44100]);
        var sfx = new AudioSource { Clip = click, Volume = 0.5f };
        var bg = new AudioSource { Clip = music, Loop = true };
        var obj = host.Add(new SceneObject("Sounds") { Controllers = { sfx, bg } });
        host.Engine.Audio.MasterVolume = 0.25f;

        sfx.Play();
        bg.Play();
        Assert.True(sfx.IsPlaying);
        host.AdvanceRealSeconds(0.2);
        Assert.False(sfx.IsPlaying); // the clip is over
        Assert.True(bg.IsPlaying);   // looping
        // The source's volume and the master volume are recorded as separate values, 0.5 and 0.25,
        // not as their product 0.125.
        Assert.Equal(
            [new PlayedSound(1, "click", 0.5f, 0.25f, false, host.Audio.Played[0].StartedAt, 0.1), ],
            host.Audio.Played.Take(1));
        Assert.Equal("music", host.Audio.Played[1].Clip);
        Assert.True(host.Audio.Played[1].Loop);

        obj.Destroy();
        Assert.False(bg.IsPlaying); // a destroyed source stops
        // Values above the range are clamped, not refused: 3 becomes 1.
        host.Engine.Audio.MasterVolume = 3f;
        Assert.Equal(1f, host.Engine.Audio.MasterVolume);
    }

    [Fact]
    public void Tweens_run_on_game_time_and_stand_still_at_scale_0()
    {
        var runner = new Runner();
        var card = host.Add(new SceneObject("Card") { Controllers = { runner } });
        runner.StartRoutine(Tween.Scale(card, new Vector2(2, 2), 1f, Ease.Linear));
        // Linear from 1 to 2 in one second, so half a second gives 1.5.
        host.AdvanceGameSeconds(0.5);
        Assert.Equal(1.5f, card.Scale.X, 2);
        // At scale 0 a whole real second passes without moving the tween, which then goes on from
        // 1.5.
        host.Clock.TimeScale = 0;
        host.AdvanceRealSeconds(1);
        Assert.Equal(1.5f, card.Scale.X, 2);
        host.Clock.TimeScale = 1;
        // 0.5 + 0.6 = 1.1 s goes past the end, and the scale must stop exactly on the target
        // instead of overshooting.
        host.AdvanceGameSeconds(0.6);
        Assert.Equal(new Vector2(2, 2), card.Scale);

        var swapped = false;
        // The callback is due halfway through the flip, at 0.1 of 0.2 s, and the end must restore
        // the card's earlier scale of 2, not 1.
        var flip = runner.StartRoutine(Tween.Flip(card, 0.2f, () => swapped = true));
        host.AdvanceGameSeconds(0.1);
        Assert.True(swapped);
        host.RunUntil(() => flip.IsFinished, 30, "the flip");
        Assert.Equal(new Vector2(2, 2), card.Scale);
    }

    [Fact]
    public void Wave_files_decode_to_mono_samples()
    {
        // 16-bit stereo, two frames: (16384, -16384) and (32767, 32767).
        var pcm = new short[] { 16384, -16384, 32767, 32767 };
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The size after RIFF leaves out the first 8 bytes: 36 bytes of headers plus 4 samples
            // of 2 bytes make 44.
            w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(22050); w.Write(22050 * 4); w.Write((short)4); w.Write((short)16);
            w.Write("data"u8); w.Write(pcm.Length * 2);
            foreach (var s in pcm) w.Write(s);
        }
        var clip = WavDecoder.Decode(ms.ToArray(), "click");
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Samples.Length);
        // Each frame becomes the average of its two channels: 16384 and -16384 give 0, and 32767
        // twice gives just under 1, hence the lower precision.
        Assert.Equal(0f, clip.Samples[0], 4);
        Assert.Equal(1f, clip.Samples[1], 3);
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode("RIFF0000WAVX"u8.ToArray(), "bad"));
        var tone = Synth.Tone("beep", 880, 440, 0.1f);
        // 0.1 s at 44100 samples a second.
        Assert.Equal(4410, tone.Samples.Length);
        Assert.All(tone.Samples, v => Assert.InRange(v, -1f, 1f));
    }
}
