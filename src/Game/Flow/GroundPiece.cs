using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// A block of ground sized by one value: when it comes alive it gives its box collider and soil mesh that size and
/// lays its grass strip over the top, a little wider than the block and just above it. The object itself stays
/// unscaled, so whatever is placed under it keeps its own proportions.
/// </summary>
public sealed class GroundPiece : Component
{
    /// <summary>How far the grass reaches past each side of the block, and above its top.</summary>
    public const float GrassOverhang = 0.04f;

    /// <summary>Thickness of the grass strip.</summary>
    public const float GrassThickness = 0.16f;

    /// <summary>Full extents of the block.</summary>
    [ValueRange(0, ValueRangeAttribute.MaxDistance, AboveMin = true)] public Vector3 size = Vector3.One;

    /// <summary>The grass strip over the top; none for bare soil.</summary>
    public MeshRenderer? grass;

    protected override void OnCreate()
    {
        if (GetComponent<BoxCollider>() is { } body)
        {
            body.Size = size;
        }
        if (GetComponent<MeshRenderer>() is { } soil)
        {
            soil.Size = size;
        }
        if (grass is not null)
        {
            grass.Size = new Vector3(size.X + 2f * GrassOverhang, GrassThickness, size.Z + 2f * GrassOverhang);
            grass.Offset = new Vector3(0f, size.Y * 0.5f + GrassOverhang - GrassThickness * 0.5f, 0f);
        }
    }
}
