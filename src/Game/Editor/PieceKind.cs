using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor;

/// <summary>
/// A piece of the palette: the template it places (none for the start, which is a bare marker), how it scales and the
/// fields the inspector offers. A level file names a piece by its template, so each template is one piece.
/// </summary>
[TemplateData]
public sealed class PieceKind
{
    /// <summary>The shared template placed; empty for the start.</summary>
    public string template = "";

    /// <summary>Name shown on the palette and the inspector.</summary>
    public string label = "";

    public PieceRole role;

    public PieceScaling scaling = PieceScaling.Uniform;

    /// <summary>The transform's scale at a factor of 1; a scaled piece multiplies its y (height) and z (width).</summary>
    public Vector3 scale = Vector3.One;

    /// <summary>A component whose size field stands for the scale instead (a ground piece keeps its grass thin).</summary>
    public string sizeComponent = "";

    public string sizeField = "";

    /// <summary>The size at a factor of 1, when <see cref="sizeField"/> is set.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>The smallest and largest factor the editor offers.</summary>
    public float minScale = 0.25f;

    public float maxScale = 8f;

    /// <summary>Turned this far (degrees about the view axis) when placed.</summary>
    public float angle;

    /// <summary>The piece can face the other way (a cannon firing right, a fan blowing left).</summary>
    public bool flippable = true;

    /// <summary>How far the palette's picture looks from; 0 fits the piece by itself.</summary>
    public float pictureDistance;

    public List<PieceFieldSpec> fields = [];

    /// <summary>Marker objects the piece adds to its copy (an enemy's aim point).</summary>
    public List<PieceMarker> markers = [];

    /// <summary>Reference fields set to one of the piece's markers.</summary>
    public List<PieceLink> links = [];

    public bool Scalable => scaling != PieceScaling.None;
}
