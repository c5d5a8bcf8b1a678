using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Effects;

/// <summary>
/// A call made when playback passes <see cref="time"/>: the operation named <see cref="operation"/> on the component
/// whose type is named <see cref="component"/> (on every component that has the operation, when empty), on the
/// object at <see cref="path"/> under the player's object. An optional <see cref="argument"/> is passed to an
/// operation taking one string, number or flag.
/// </summary>
[TemplateData]
public sealed class AnimationEvent
{
    public float time;
    public string component = "";
    public string operation = "";
    public string path = "";
    public string? argument;
}
