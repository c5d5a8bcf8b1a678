namespace Whiskerfling.Engine.Rendering;

/// <summary>Where the ambient light comes from.</summary>
public enum AmbientSource
{
    /// <summary>The <see cref="SceneLighting.Ambient"/> colour as set.</summary>
    Color,
    /// <summary>The sky: the mean of its top and bottom colours, taken at <see cref="SceneLighting.UpdateEnvironment"/>.</summary>
    Sky,
}
