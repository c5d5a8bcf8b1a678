using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Hazards;

/// <summary>
/// A computer-driven cat: the self-jumping cat aimed at a target, as well as its difficulty lets it. A harder cat
/// shows its arrow for less time and aims closer. It never ends a level by itself.
/// </summary>
public sealed class EnemyCat : SelfJumpingCat
{
    public enum Diffculty
    {
        Easy = 0,
        Medium = 1,
        Hard = 2,
    }

    // Ai Diffculty Settings
    public Diffculty AiDifficulty = Diffculty.Easy;
    public SceneObject? target;

    /// <summary>Arrow show time and aim error radius of a difficulty; none for a value outside the table.</summary>
    public static (float ArrowShowDuration, float AimError)? Settings(Diffculty difficulty) => difficulty switch
    {
        Diffculty.Easy => (2.5f, 3f),
        Diffculty.Medium => (1.5f, 2f),
        Diffculty.Hard => (1f, 0.05f),
        _ => null,
    };

    protected override void OnStart()
    {
        var aimError = 0f;
        if (Settings(AiDifficulty) is { } settings)
        {
            arrowShowDuration = settings.ArrowShowDuration;
            aimError = settings.AimError;
        }
        if (target.IsAlive())
        {
            var t = target!.Transform.Position;
            var s = Transform.Position;
            simulatedDragVector = new Vector2(-(t.Z - s.Z), t.Y - s.Y) + Random.InsideUnitCircle() * aimError;
        }
        StartJumping();
    }
}
