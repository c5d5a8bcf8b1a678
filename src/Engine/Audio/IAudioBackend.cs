namespace Whiskerfling.Engine.Audio;

/// <summary>Plays sounds for the game; the window's audio device implements it and registers it in the host's services.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a one-shot of the clip at a volume 0..1; overlapping plays mix.</summary>
    void Play(AudioClip clip, float volume);

    float MasterVolume { get; set; }

    bool Muted { get; set; }
}
