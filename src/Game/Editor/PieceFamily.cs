using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor;

/// <summary>One tab of the palette: pieces of a kind (ground and walls, traps, force devices...).</summary>
[TemplateData]
public sealed class PieceFamily
{
    public string name = "";

    public List<PieceKind> pieces = [];
}
