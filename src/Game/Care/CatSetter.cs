using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Care;

/// <summary>
/// Dresses a cat in the chosen skin whenever it is enabled: the body material of that skin number and its set of
/// accessories. Skin numbers index <see cref="CatMats"/> and <see cref="CA"/> alike.
/// </summary>
public sealed class CatSetter : Component
{
    /// <summary>The objects that belong to one skin (hats, glasses, stripes...), inactive as built.</summary>
    [TemplateData]
    public sealed class CatAssecories
    {
        public SceneObject?[] Assecories = [];

        /// <summary>Activates every object of the set.</summary>
        public void ActivateObjects() => SetActive(true);

        internal void SetActive(bool active)
        {
            foreach (var o in Assecories)
            {
                if (o.IsAlive())
                {
                    o!.SetActive(active);
                }
            }
        }
    }

    /// <summary>Body material by skin number.</summary>
    public Material?[] CatMats = [];

    /// <summary>The renderer that shows the cat's body.</summary>
    public Renderer? CatRenderer;

    /// <summary>Accessory set by skin number.</summary>
    public CatAssecories?[] CA = [];

    /// <summary>The skin this cat wears now, or -1 before it is dressed.</summary>
    [NotSerialized] public int worn = -1;

    protected override void OnEnable() => Dress(Prefs.GetCatMat());

    /// <summary>
    /// Puts skin <paramref name="skin"/> on. A number outside the skins (a stored value from another version, a
    /// damaged store) wears skin 0 with a warning rather than leaving the cat bare.
    /// </summary>
    public void Dress(int skin)
    {
        if (skin < 0 || skin >= CatMats.Length || CatMats[skin] is null)
        {
            Log.Warning($"CatSetter on '{SceneObject.Name}': skin {skin} is not one of its {CatMats.Length} skins; skin 0 is worn.");
            skin = 0;
        }
        if (CatMats.Length > skin && CatMats[skin] is { } material && CatRenderer is not null)
        {
            CatRenderer.SharedMaterial = material;
        }
        if (skin < CA.Length)
        {
            CA[skin]?.ActivateObjects();
        }
        worn = skin;
    }

    /// <summary>Changes the look to another skin: the accessories of the skin worn so far are taken off first.</summary>
    public void Wear(int skin)
    {
        if (worn >= 0 && worn < CA.Length && worn != skin)
        {
            CA[worn]?.SetActive(false);
        }
        Dress(skin);
    }
}
