namespace Whiskerfling.Engine.Rendering;

/// <summary>Primitive shapes. Each fits a unit box centred on the origin; round shapes stand along local y.</summary>
public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    /// <summary>A flat unit square in the local x–y plane, seen from both sides.</summary>
    Quad,
}
