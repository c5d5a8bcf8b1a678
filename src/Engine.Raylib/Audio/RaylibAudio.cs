/*
 * Turns a play request into a raylib voice, keeping loaded clips and the volume state for as long
 * as the device is open. The constructor opens the device and settles whether it is ready; the
 * window then registers the object as the host's audio service. Play finds or loads the clip's
 * voices, lets their pool pick one and starts it. Unregister comes before Dispose, so the host
 * does not keep offering a closed device.
 */
using Raylib_cs;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Whiskerfling.Engine.Raylib.Audio;

/// <summary>
/// The sound device: clips become raylib sounds on first play (from their WAV bytes), each with a few aliases so
/// one-shots of the same clip overlap. Master volume and mute live in the player's settings. Without a device the
/// game runs silent after one warning.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Voices per clip: this many plays of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    private readonly PlatformLog _log;
    private readonly WindowSettings _settings;
    /// <summary>
    /// Keyed by clip instance, not by content. A null value marks a clip that failed to load, so
    /// later plays neither retry nor log again.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipVoices?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly bool _deviceOpened;
    private float _masterVolume;
    private bool _muted;
    private bool _disposed;

    /// <summary>
    /// Voice 0 owns the sample data and the rest are aliases of it; pool indexes match the array's.
    /// </summary>
    private sealed class ClipVoices(Sound[] voices)
    {
        public Sound[] Voices { get; } = voices;
        public VoicePool Pool { get; } = new(voices.Length);
    }

    public RaylibAudio(PlatformLog log, WindowSettings settings)
    {
        _log = log;
        _settings = settings;
        _masterVolume = settings.Volume;
        _muted = settings.Muted;
        // Must precede InitAudioDevice, since ALSA prints while the device is being looked for.
        AlsaQuiet.Install();
        // raylib's own report of a missing device would double ours.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        _deviceOpened = true;
        IsReady = IsAudioDeviceReady();
        if (!IsReady)
        {
            _log.Warning("No sound device could be opened; the game runs silent.");
        }
        ApplyVolume();
    }

    /// <summary>True when a sound device is open and sounds can be heard.</summary>
    public bool IsReady { get; }

    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            // Out-of-range values are clamped before being stored, so 1.5 is kept and saved as 1.
            _masterVolume = Math.Clamp(value, 0f, 1f);
            _settings.Volume = _masterVolume;
            ApplyVolume();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            // The volume itself is left alone, so unmuting brings back the earlier level.
            _muted = value;
            _settings.Muted = value;
            ApplyVolume();
        }
    }

    /// <summary>Plays made since the device opened (heard or not).</summary>
    public long PlayCount { get; private set; }

    public void Register(GameHost host) => host.Services.Add<IAudioBackend>(this);

    public void Unregister(GameHost host)
    {
        // Removes the service only while it is still this object; a backend registered later
        // stays.
        if (host.Services.Get<IAudioBackend>() == this)
        {
            host.Services.Remove<IAudioBackend>();
        }
    }

    public void Play(AudioClip clip, float volume)
    {
        // Counted before the checks, so silent runs count too.
        PlayCount++;
        if (!IsReady || clip.Samples.Length == 0)
        {
            return;
        }
        var voices = VoicesOf(clip);
        if (voices is null)
        {
            return;
        }
        // If four plays of a clip took voices 0 to 3 and all still sound, a fifth gets voice 0,
        // the oldest.
        var index = voices.Pool.Next(static (v, i) => IsSoundPlaying(v.Voices[i]), voices);
        var sound = voices.Voices[index];
        if (IsSoundPlaying(sound))
        {
            StopSound(sound);
        }
        SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        PlaySound(sound);
    }

    private ClipVoices? VoicesOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known))
        {
            return known;
        }
        ClipVoices? voices = null;
        try
        {
            var wave = LoadWaveFromMemory(".wav", clip.ToWav());
            if (IsWaveValid(wave))
            {
                var main = LoadSoundFromWave(wave);
                // The sound holds its own copy of the samples, so the wave can go at once.
                UnloadWave(wave);
                if (IsSoundValid(main))
                {
                    var all = new Sound[VoicesPerClip];
                    all[0] = main;
                    for (var i = 1; i < all.Length; i++)
                    {
                        all[i] = LoadSoundAlias(main);
                    }
                    voices = new ClipVoices(all);
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _log.Error($"Audio: the clip \"{clip.Name}\" could not be loaded: {ex.Message}");
        }
        if (voices is null)
        {
            _log.Warning($"Audio: the clip \"{clip.Name}\" could not be turned into a sound; it stays silent.");
        }
        _clips[clip] = voices;
        return voices;
    }

    private void ApplyVolume()
    {
        if (IsReady)
        {
            // Muting only sends zero to the device; _masterVolume is untouched.
            SetMasterVolume(_muted ? 0f : _masterVolume);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (var v in _clips.Values)
        {
            if (v is null)
            {
                continue;
            }
            // Aliases share voice 0's samples, so they are unloaded first, and all sounds go
            // before the device closes.
            for (var i = v.Voices.Length - 1; i >= 1; i--)
            {
                UnloadSoundAlias(v.Voices[i]);
            }
            UnloadSound(v.Voices[0]);
        }
        _clips.Clear();
        if (_deviceOpened && IsReady)
        {
            CloseAudioDevice();
        }
    }
}
