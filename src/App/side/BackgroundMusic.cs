using System.Diagnostics.CodeAnalysis;
using PairMint.App.Game;
using PairMint.App.Platform;
using PairMint.Engine;
using PairMint.Engine.Audio;
using PairMint.Engine.Rendering;

namespace PairMint.App.Side;

/// <summary>
/// The one music object of the run: it plays the game's looping track across every scene at the
/// volume of the stored "soundValue" (the master volume; a missing key is 0, so silent until the
/// player switches the sound on). Each copy applies the stored volume again when it wakes.
/// </summary>
public sealed class BackgroundMusic : PersistentSingleton<BackgroundMusic>
{
    /// <summary>The registered music object; empty until the first one wakes.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's own name, kept letter for letter.")]
    public static BackgroundMusic? backgroundMusic => Exists ? _instance : null;

    /// <summary>The source the track plays on (on the same object).</summary>
    public AudioSource? Source { get; set; }

    private Task<SoundClip>? track;

    /// <summary>Every copy applies the stored volume, also one that then destroys itself.</summary>
    protected override void OnEveryWake() => Engine.Audio.MasterVolume = Engine.Preferences.GetFloat(SettingsManager.SoundKey);

    protected override void OnSingletonAwake() => track = SoundSynth.BackgroundTrack;

    /// <summary>Starts the loop as soon as the track has been made.</summary>
    protected override void Update()
    {
        if (track is not { IsCompleted: true } done || Source is null)
            return;
        track = null;
        if (done.IsCompletedSuccessfully)
        {
            Source.Clip = done.Result;
            Source.Loop = true;
            Source.Play();
        }
        else
        {
            Log.Warning("The background music could not be made: " + done.Exception?.GetBaseException().Message);
        }
    }
}
