using System.Numerics;
using Whiskerfling.Engine.Audio;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Care;

/// <summary>
/// How the skin menu's cat shows that it likes its treat: its head squashes in a chew at every bite, and when a piece
/// is eaten up it purrs and hearts rise over it.
/// </summary>
public sealed class FeedingReaction : Component
{
    public PettingManager? petting;
    public CatStand? stand;

    /// <summary>Rises over the cat when a piece is eaten up (its animation plays when shown); hidden again after <see cref="heartsSeconds"/>.</summary>
    public SceneObject? hearts;
    public float heartsSeconds = 1.3f;

    public AudioClip? purr;

    /// <summary>One chew: the head flattens by <see cref="chewSquash"/> and springs back over <see cref="chewSeconds"/>.</summary>
    public float chewSeconds = 0.24f;
    public float chewSquash = 0.14f;

    /// <summary>Chews and purrs so far.</summary>
    [NotSerialized] public int chews;
    [NotSerialized] public int purrs;

    private Vector3 _headScale = Vector3.One;
    private float _chewLeft;
    private float _heartsLeft;

    protected override void OnStart()
    {
        if (petting is not null)
        {
            petting.Bitten += OnBitten;
        }
        if (stand?.headBone is { } head)
        {
            _headScale = head.LocalScale;
        }
        hearts?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (petting is not null)
        {
            petting.Bitten -= OnBitten;
        }
    }

    protected override void OnUpdate()
    {
        if (_chewLeft > 0f && stand?.headBone is { } head)
        {
            _chewLeft = MathF.Max(0f, _chewLeft - Time.DeltaTime);
            // Down and back up once: wider and flatter at the middle of the chew.
            var squash = chewSquash * MathF.Sin(MathF.PI * (1f - _chewLeft / chewSeconds));
            head.LocalScale = _headScale * new Vector3(1f + squash * 0.5f, 1f - squash, 1f + squash * 0.5f);
        }
        if (_heartsLeft > 0f)
        {
            _heartsLeft -= Time.DeltaTime;
            if (_heartsLeft <= 0f)
            {
                hearts?.SetActive(false);
            }
        }
    }

    private void OnBitten(FoodObject food)
    {
        chews++;
        _chewLeft = chewSeconds > 0f ? chewSeconds : 0f;
        if (!food.IsEaten)
        {
            return;
        }
        purrs++;
        if (purr is not null && SoundManager.instance is { } sound)
        {
            sound.PlaySound(purr);
        }
        if (hearts is not null)
        {
            // Shown afresh, so the rise starts over for every piece.
            hearts.SetActive(false);
            hearts.SetActive(true);
            _heartsLeft = heartsSeconds;
        }
    }
}
