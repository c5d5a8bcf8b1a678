using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>A named number property of a material.</summary>
[TemplateData]
public sealed class MaterialFloat
{
    public string name = "";
    public float value;
}
