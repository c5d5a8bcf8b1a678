using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Audio;

/// <summary>
/// Plays clips as overlapping one-shots through the host's <see cref="IAudioBackend"/>, if one is registered.
/// Every play is also kept in <see cref="Played"/> (the last <see cref="HistoryLimit"/>), so headless runs can see them.
/// </summary>
public sealed class AudioSource : Component
{
    public const int HistoryLimit = 256;

    [Serialized("volume")] private float _volume = 1f;
    [Serialized("mute")] private bool _mute;
    [Serialized("clip")] private AudioClip? _clip;

    private readonly List<PlayedSound> _played = [];

    public float Volume
    {
        get => _volume;
        set => _volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>A muted source plays nothing.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>Plays so far, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Plays the clip once at the source's volume times <paramref name="volumeScale"/>; a missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || _mute)
        {
            return;
        }
        var volume = Math.Clamp(_volume * volumeScale, 0f, 1f);
        var host = SceneObject?.Host;
        if (_played.Count >= HistoryLimit)
        {
            _played.RemoveAt(0);
        }
        _played.Add(new PlayedSound(clip, volume, host?.Time.FrameCount ?? 0));
        try
        {
            host?.Services.Get<IAudioBackend>()?.Play(clip, volume);
        }
        catch (Exception ex) when (host?.RethrowExceptions != true)
        {
            Log.Error($"Audio: playing \"{clip.Name}\" failed: {ex.Message}");
        }
    }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public void Play() => PlayOneShot(_clip);

    public void ClearHistory() => _played.Clear();
}
