namespace Whiskerfling.Game.Editor;

/// <summary>
/// The pieces a level can be built from, in families, as the resource "EditorPalette" gives them
/// (content/resources/EditorPalette.json). Each piece places a shared template; the start and the goal are pieces too.
/// </summary>
public sealed class PiecePalette
{
    /// <summary>The resource the editor reads its palette from.</summary>
    public const string ResourceName = "EditorPalette";

    public string Name { get; set; } = ResourceName;

    /// <summary>Grid step of positions, in world units, while snapping is on.</summary>
    public float gridStep = 0.25f;

    /// <summary>Step of turns, in degrees, while snapping is on.</summary>
    public float angleStep = 15f;

    public List<PieceFamily> families = [];
}
