using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Effects;

/// <summary>Keys for one property of one object, found by a path of child names from the player's object ("" is the object itself).</summary>
[TemplateData]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimatedProperty property;
    public List<Keyframe> keys = [];

    /// <summary>The value at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public Vector3 Sample(float time)
    {
        if (keys.Count == 0)
        {
            return Vector3.Zero;
        }
        if (time <= keys[0].time)
        {
            return keys[0].value;
        }
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time < b.time)
            {
                var a = keys[i - 1];
                if (property == AnimatedProperty.Active)
                {
                    return a.value;
                }
                var span = b.time - a.time;
                var k = span > 0 ? (time - a.time) / span : 1f;
                return Vector3.Lerp(a.value, b.value, k);
            }
        }
        return keys[^1].value;
    }
}
