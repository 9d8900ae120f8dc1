using PairMint.Engine.Audio;
using PairMint.Engine.Raylib;
using PairMint.Engine.Rendering;

namespace PairMint.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class AudioDeviceTests
{
    private static SoundClip Beep() =>
        new("beep", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 2 * MathF.PI * 440 / 44100) * 0.2f).ToArray());

    [Fact]
    public void Opening_audio_falls_back_to_silence_where_there_is_no_device()
    {
        var device = RaylibAudioDevice.Open();
        try
        {
            bool ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            Assert.Equal(ready, device.Available);
            Assert.IsType(ready ? typeof(RaylibAudioDevice) : typeof(SilentAudioDevice), device);

            // Whichever device this machine has, the engine can use it the same way.
            var clip = Beep();
            device.MasterVolume = 0.5f;
            var voice = device.Play(clip, 0.8f, loop: false);
            var again = device.Play(clip, 0.8f, loop: true);
            Assert.True(device.IsPlaying(again));
            device.Stop(voice);
            device.Stop(again);
            device.Stop(987654);
            Assert.False(device.IsPlaying(voice));
            Assert.False(device.IsPlaying(again));
            device.Play(new SoundClip("empty", []), 1, false);
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
    }
}
