using Whiskerfling.Engine.Assets;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;

namespace Whiskerfling.Game.Care;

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
