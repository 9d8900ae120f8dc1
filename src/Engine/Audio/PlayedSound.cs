namespace PairMint.Engine.Audio;

/// <summary>One sound the silent device was asked to play.</summary>
public sealed record PlayedSound(int Voice, string Clip, float Volume, float MasterVolume, bool Loop, double StartedAt, double Seconds);
