using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// One field the inspector offers for a piece: a number, switch or choice field of a component in the copy
/// (<see cref="component"/>.<see cref="field"/> on the object at <see cref="path"/>), or one part of that object's
/// position (<see cref="axis"/> "y" or "z": an exit portal, a switch, an aim point). Its range is the field's
/// <c>[ValueRange]</c>, narrowed by <see cref="min"/> and <see cref="max"/> where they are given.
/// </summary>
[TemplateData]
public sealed class PieceFieldSpec
{
    /// <summary>The value's name in the editor, unique in its piece.</summary>
    public string key = "";

    public string label = "";

    /// <summary>The object in the copy, from its root ("" is the root).</summary>
    public string path = "";

    public string component = "";

    public string field = "";

    /// <summary>"y" or "z" for a part of the object's position; empty for a component field.</summary>
    public string axis = "";

    public float min = float.NegativeInfinity;

    public float max = float.PositiveInfinity;

    /// <summary>How much one press of − or + changes the value; 0 picks a step from the range.</summary>
    public float step;
}
