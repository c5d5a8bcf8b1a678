using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// Every sound effect of the game: the clips and the one source they play on as overlapping one-shots.
/// The newest manager wins.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioClip? WinSound;
    public AudioClip? Splash;
    public List<AudioClip> FailSounds = [];
    public List<AudioClip> ThrowSounds = [];
    public AudioClip? Trampoline;
    public AudioClip? Punch;
    public List<AudioClip> GrannyLaugh = [];
    public AudioClip? SlimeStuck;
    public AudioClip? Burnt;
    public AudioClip? Bark;
    public AudioClip? Canon;
    public AudioClip? Zap;
    public AudioClip? PortalSound;
    public AudioClip? Chomp;
    public AudioClip? Chomping;
    public AudioClip? SnowBullet;
    public AudioClip? Freeze;
    public AudioClip? ReverseGravity;
    public AudioClip? Vacuumm;
    public AudioClip? GlassBroken;
    public AudioClip? Explosion;
    public AudioClip? CannonLoad;
    public AudioClip? CannonLaunch;
    public AudioSource? SoundSource;

    /// <summary>When set, clip fields left empty are filled with the game's synthesised sounds as the manager comes up.</summary>
    public bool synthesiseMissingClips;

    /// <summary>The current host's manager while it is alive, or none.</summary>
    public static SoundManager? instance =>
        GameHost.Current.Managers.Registered<SoundManager>() is { } s && s.IsAlive() ? s : null;

    protected override void OnCreate()
    {
        if (Host.Managers.Register(this) is { IsDestroyed: false } previous)
        {
            Destroy(previous);
        }
        if (synthesiseMissingClips)
        {
            GameSounds.ApplyTo(this);
        }
    }

    protected override void OnDestroy() => SceneObject.Host?.Managers.Unregister(this);

    /// <summary>Plays a clip once; a missing clip plays nothing.</summary>
    public void PlaySound(AudioClip? Ac)
    {
        if (Ac is null || !SoundSource.IsAlive())
        {
            return;
        }
        SoundSource!.PlayOneShot(Ac);
    }

    public void PlayFailSound() => PlayOneOf(FailSounds);

    public void PlayThrowSound() => PlayOneOf(ThrowSounds);

    public void PlayGrannyLaugh() => PlayOneOf(GrannyLaugh);

    private void PlayOneOf(List<AudioClip>? clips)
    {
        if (clips is null || clips.Count == 0)
        {
            return;
        }
        PlaySound(clips[Random.Range(0, clips.Count)]);
    }
}
