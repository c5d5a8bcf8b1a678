using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor;

/// <summary>A reference field of a component in the piece's copy that is set to one of the piece's markers.</summary>
[TemplateData]
public sealed class PieceLink
{
    public string path = "";

    public string component = "";

    public string field = "";

    public string marker = "";
}
