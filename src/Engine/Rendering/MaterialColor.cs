using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Rendering;

/// <summary>A named colour property of a material.</summary>
[TemplateData]
public sealed class MaterialColor
{
    public string name = "";
    public Color color = Color.White;
}
