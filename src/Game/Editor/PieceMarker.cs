using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor;

/// <summary>A marker object a piece adds under its copy, at a position the inspector can change.</summary>
[TemplateData]
public sealed class PieceMarker
{
    public string name = "";

    public Vector3 position;
}
