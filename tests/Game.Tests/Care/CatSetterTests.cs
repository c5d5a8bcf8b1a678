/*
 * Checks that the level's cat wears the skin number stored in the prefs: its material, its
 * accessories and the body colour. LevelCatWearing boots the game with that number already stored,
 * waits for the level and returns the cat, which the tests inspect. Numbers outside the range must
 * fall back to skin 0. The last test looks at the shipped templates, since one skin number indexes
 * the materials, the accessory sets and the menu's buttons and names alike.
 */
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Care;

/// <summary>The shipped cat dressed by its dresser from the stored skin.</summary>
public sealed class CatSetterTests
{
    private const string Head = "CatModel/Armature/Spine1/Spine2/Head/HeadModel/";

    /// <summary>
    /// With null the prefs are left untouched. The number is set through the boot options so that
    /// it is there before the cat is dressed. The caller owns the returned game and must dispose
    /// it.
    /// </summary>
    private static (GameSceneFixture Game, CatSetter Cat) LevelCatWearing(int? stored)
    {
        var game = GameSceneFixture.Boot(o =>
        {
            o.LevelKeys = null;
            if (stored is { } skin)
            {
                o.Prefs = p => p.SetInt("CatMat", skin);
            }
        });
        Assert.True(game.UntilLevelShown());
        return (game, SkinMenu.LevelCat(game));
    }

    [Theory]
    // stored skin, accessory that must show (null: none), accessory that must not
    [InlineData(6, Head + "ChefHat", Head + "Sunglasses")]
    [InlineData(7, Head + "Sunglasses", Head + "ChefHat")]
    [InlineData(5, Head + "Helmet", "CatModel/Armature/Spine1/Spine2/Scarf")]
    [InlineData(0, null, Head + "ChefHat")]
    public void TheLevelCatWearsTheStoredSkinsMaterialAndOnlyItsAccessories(int skin, string? shown, string hidden)
    {
        var (game, cat) = LevelCatWearing(skin);
        using var _ = game;

        Assert.Equal(skin, cat.worn);
        Assert.Same(cat.CatMats[skin], cat.CatRenderer!.SharedMaterial);
        // Every accessory in the worn skin's set must be switched on, not just the one named in
        // the test data.
        Assert.All(cat.CA[skin]!.Assecories, o => Assert.True(o!.ActiveSelf));
        if (shown is not null)
        {
            // The shown accessory must be active together with all its parents, or it would not be
            // seen. The hidden one is checked by its own flag, so that an inactive parent cannot
            // make the check pass.
            Assert.True(cat.Transform.Find(shown)!.SceneObject.ActiveInHierarchy);
        }
        Assert.False(cat.Transform.Find(hidden)!.SceneObject.ActiveSelf);
        // Body parts drawn with the skin take the skin's colour.
        var body = cat.Transform.Find("CatModel/Armature/Spine1")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(cat.CatMats[skin]!.Color, body.DrawMaterial!.Color);
    }

    /// <summary>
    /// Covers numbers below and above the range; used as an index unchecked, each would throw.
    /// </summary>
    [Theory]
    [InlineData(42)]
    [InlineData(-3)]
    [InlineData(9)]
    public void AStoredSkinOutsideTheSkinsWearsSkinZeroWithAWarning(int stored)
    {
        var (game, cat) = LevelCatWearing(stored);
        using var _ = game;

        Assert.Equal(0, cat.worn);
        Assert.Same(cat.CatMats[0], cat.CatRenderer!.SharedMaterial);
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, $"skin {stored} is not one of its"));
        // The fallback must not stop the level: the jump controller still becomes active within a
        // second.
        Assert.True(game.Runner.Until(() => game.Host.FindObjectOfType<JumpController>() is { } j && j.IsActiveAndEnabled, 1f));
    }

    [Fact]
    public void EveryShippedSkinHasAMaterialAndAnAccessorySetWhoseObjectsStartHidden()
    {
        using var game = GameSceneFixture.Boot();
        // Reads the template, not a cat in a level, because dressing switches accessories on and
        // would hide how they start.
        var cat = game.Catalogue.LoadTemplate("Cat")!.GetComponent<CatSetter>()!;
        var menu = game.Catalogue.LoadTemplate("CatSelectionMenu")!.GetComponent<CatSelectionMenu>()!;

        // The arrays must match in length, since a skin number valid for the menu but missing from
        // the cat could not be worn.
        Assert.Equal(menu.buttonInfos.Length, cat.CatMats.Length);
        Assert.Equal(menu.buttonInfos.Length, cat.CA.Length);
        Assert.Equal(menu.buttonInfos.Length, menu.names.Length);
        Assert.All(cat.CatMats, Assert.NotNull);
        Assert.All(cat.CA, set => Assert.All(set!.Assecories, o => Assert.False(o!.ActiveSelf)));
        Assert.Equal(menu.buttonInfos.Length, menu.buttonInfos.Select(b => b.Button!.Name).Distinct().Count());
        for (var skin = 0; skin < menu.buttonInfos.Length; skin++)
        {
            // Each button is named after its index, so the button for skin 6 is "6"; reordering
            // the buttons without renaming them fails here.
            Assert.Equal(skin.ToString(System.Globalization.CultureInfo.InvariantCulture), menu.buttonInfos[skin].Button!.Name);
        }
        // The menu must offer at least one skin unlocked by reward and one that needs a level
        // number above 1.
        Assert.Contains(menu.buttonInfos, b => b.UM == CatSelectionMenu.UnlockingMethod.Reward);
        Assert.Contains(menu.buttonInfos, b => b.UM == CatSelectionMenu.UnlockingMethod.Level && b.RequiredUnlockingNumber > 1);
    }
}
