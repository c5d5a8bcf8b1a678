namespace Whiskerfling.Engine.Raylib.Rendering;

/// <summary>How a mesh is lit: per vertex (the low-poly look, cheap on a software driver), with or without a texture, or per pixel.</summary>
public enum Shading
{
    /// <summary>Lighting per vertex, the material's colour only: no texture read.</summary>
    Vertex,

    /// <summary>Lighting per vertex times the material's texture.</summary>
    VertexTextured,

    /// <summary>Lighting per pixel with the texture: smooth highlights across large see-through surfaces.</summary>
    Pixel,
}
