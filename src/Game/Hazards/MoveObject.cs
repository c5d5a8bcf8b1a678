using System.Collections;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Physics;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A one-shot trigger: the first collider to enter uses it up; one on <see cref="validLayers"/> slides
/// <see cref="Platform"/> to <see cref="targetPosition"/> over <see cref="moveDuration"/> (then switches
/// <see cref="cd"/> on), plays an animation and a sound, as switched.
/// </summary>
public sealed class MoveObject : Component
{
    public LayerMask validLayers;
    public SceneObject? Platform;
    public bool isMove;
    public bool PlayAnimation;
    public bool IsSound;
    public bool isActivateCollider;
    public bool IsUsed;
    public SceneObject? targetPosition;
    public float moveDuration = 1f;
    public bool isMoving;
    public string AnimationName = "";
    public AnimationPlayer? Anim;
    public AudioClip? SoundClip;
    public Collider? cd;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsUsed)
        {
            return;
        }
        IsUsed = true;
        if (!HazardSteps.LayerCounts(validLayers, other.SceneObject))
        {
            return;
        }
        if (isMove)
        {
            StartMoving();
        }
        if (PlayAnimation)
        {
            AnimationPlaying();
        }
        if (IsSound)
        {
            PlaySound();
        }
    }

    public void StartMoving()
    {
        if (!isMoving)
        {
            StartTask(MoveToPosition());
        }
    }

    /// <summary>Slides the platform from where it is to the target, the first step in this frame.</summary>
    public IEnumerator MoveToPosition()
    {
        if (Platform is null || targetPosition is null)
        {
            Log.Warning($"MoveObject on '{SceneObject.Name}' has no Platform or targetPosition; nothing moves.");
            yield break;
        }
        isMoving = true;
        var start = Platform.Transform.Position;
        var end = targetPosition.Transform.Position;
        var elapsed = 0f;
        while (elapsed < moveDuration)
        {
            elapsed += Time.DeltaTime;
            var k = Math.Clamp(elapsed / moveDuration, 0f, 1f);
            Platform.Transform.Position = start + (end - start) * k;
            yield return Wait.NextFrame;
        }
        Platform.Transform.Position = end;
        if (isActivateCollider)
        {
            ActivateCollider();
        }
        isMoving = false;
    }

    public void AnimationPlaying()
    {
        if (Anim is null)
        {
            Log.Warning($"MoveObject on '{SceneObject.Name}' has no Anim; \"{AnimationName}\" is not played.");
            return;
        }
        Anim.Play(AnimationName);
    }

    public void PlaySound() => HazardSteps.PlayClip(_ => SoundClip);

    public void ActivateCollider()
    {
        if (cd is not null)
        {
            cd.Enabled = true;
        }
    }
}
