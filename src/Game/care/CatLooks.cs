using System.Globalization;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Still copies of the cat: its look (renderers and dresser) without physics or controls.</summary>
public static class CatLooks
{
    /// <summary>
    /// The cat template of a key from the asset catalogue; null (logged by the catalogue, warned here) when it cannot
    /// be loaded, so a damaged cat leaves a picture empty instead of failing the scene that shows it.
    /// </summary>
    public static SceneObject? Template(Component owner, string key)
    {
        var template = owner.Host.Services.Get<AssetCatalogue>()?.LoadTemplate(key);
        if (template is null)
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.SceneObject.Name}': the cat \"{key}\" cannot be loaded; no cat is shown.");
        }
        return template;
    }

    /// <summary>
    /// Places a copy of the cat template's look under <paramref name="parent"/> on <paramref name="layer"/>, dressed in
    /// <paramref name="skin"/> (the stored skin when negative).
    /// </summary>
    public static SceneObject Place(GameHost host, SceneObject catTemplate, Transform parent, int layer, int skin = -1)
    {
        var copy = TemplateCloner.Clone(catTemplate, static c => c is Renderer or CatSetter);
        foreach (var o in copy.SelfAndDescendants())
        {
            o.Layer = layer;
        }
        // Body parts drawn with the skin take this copy's skin, not the first one found under a shared root.
        if (copy.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } ownSkin)
        {
            foreach (var part in copy.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (part.UseSkin)
                {
                    part.Skin = ownSkin;
                }
            }
        }
        host.Attach(copy, parent);
        if (skin >= 0 && copy.GetComponent<CatSetter>() is { } setter)
        {
            setter.Wear(skin);
        }
        return copy;
    }
}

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
