using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Care;

/// <summary>
/// The picture on a skin button: a copy of the cat in the skin of the button's number, placed under the menu's root
/// and shown by the button's <see cref="UIModelView"/>.
/// </summary>
public sealed class SkinPreview : Component
{
    /// <summary>Key of the cat template whose look is shown.</summary>
    public string catTemplate = "Cat";

    /// <summary>The view that shows it.</summary>
    public UIModelView? view;

    /// <summary>The copy shown (made before the first frame).</summary>
    [NotSerialized] public SceneObject? model;

    protected override void OnStart()
    {
        if (view is null)
        {
            Log.Warning($"SkinPreview on '{SceneObject.Name}': no view; the button shows no picture.");
            return;
        }
        if (CatLooks.Template(this, catTemplate) is not { } cat)
        {
            return;
        }
        if (!int.TryParse(SceneObject.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var skin))
        {
            Log.Warning($"SkinPreview on '{SceneObject.Name}': the button is not named by a skin number; the stored skin is shown.");
            skin = -1;
        }
        // Beside the buttons, not under one: a button's last child is the "selected" marker.
        model = CatLooks.Place(Host, cat, Transform.Root, Layers.Preview, skin);
        view.Target = model;
    }
}
