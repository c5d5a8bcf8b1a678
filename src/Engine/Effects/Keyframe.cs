/*
 * Plain data that AnimationTrack.Sample reads in neighbouring pairs to blend or hold a value.
 */
using System.Numerics;
using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Effects;

/// <summary>A value at a time on a track.</summary>
[TemplateData]
public sealed class Keyframe
{
    /// <summary>
    /// Sample scans keys in list order without sorting, so times must ascend within a track.
    /// </summary>
    public float time;
    [ValueRange(-ValueRangeAttribute.MaxDistance, ValueRangeAttribute.MaxDistance)] public Vector3 value;

    public Keyframe()
    {
    }

    public Keyframe(float time, Vector3 value)
    {
        this.time = time;
        this.value = value;
    }
}
