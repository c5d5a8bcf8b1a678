using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Platform.Desktop.Ads;

/// <summary>How the full-screen card looks for one kind of house ad.</summary>
[TemplateData]
public struct HouseCardLook
{
    public Color card;
    public string header;
    public Color title;
    public Color line;

    /// <summary>The promo icon's tint (the rewarded clip shows no icon).</summary>
    public Color icon;
}
