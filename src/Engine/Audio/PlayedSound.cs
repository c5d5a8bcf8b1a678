namespace Whiskerfling.Engine.Audio;

/// <summary>One sound played by an audio source.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, long Frame);
