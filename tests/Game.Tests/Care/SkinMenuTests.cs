/*
 * Plays the skin menu in a headless game and checks what it stores, shows and starts.
 * SkinMenu.Open hands back the running game and the opened menu, and its callback fills the stored
 * settings the menu finds on opening. The choice lives in CatMat, an unlock in CatMatUnlocked
 * followed by the skin's index, and the level progress in LevelNumber_UI. A test then taps a
 * button, lets frames pass, and reads the settings, the scene, the haptic counter or the ad
 * requests. The last test boots its game itself, because it has to damage the cat's template
 * first.
 */
using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Effects;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.Physics;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Care;
using Whiskerfling.Game.Cat;
using Whiskerfling.Game.Flow;
using Whiskerfling.Game.Tests.Support;

namespace Whiskerfling.Game.Tests.Care;

/// <summary>The shipped skin menu: locks, unlocking by level, taps on each kind of skin, the choice and the exit.</summary>
public sealed class SkinMenuTests
{
    // Skins as shipped: 0 free, 1 Lv.3, 2 Lv.5, 3 reward, 4 Lv.8, 5 reward, 6 Lv.12, 7 reward, 8 Lv.15.
    private const int LevelSkin5 = 2;
    /// <summary>
    /// This index is also spelled out in the stored key CatMatUnlocked3, as index 2 is in
    /// CatMatUnlocked2, so a change here has to reach those strings too.
    /// </summary>
    private const int RewardSkin = 3;

    [Fact]
    public void AFreshInstallHasSkinZeroUnlockedAndChosenAndEverythingElseLocked()
    {
        var (game, menu) = SkinMenu.Open();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the game when the test ends.
        using var _ = game;

        Assert.Equal(1, game.Prefs.GetInt("CatMatUnlocked0"));
        Assert.True(menu.buttonInfos.Length >= 8);
        Assert.False(menu.ShowsLock(0));
        for (var skin = 1; skin < menu.buttonInfos.Length; skin++)
        {
            Assert.True(menu.ShowsLock(skin), $"skin {skin} should be locked");
            // Asks for the key and not its value: a locked skin leaves no entry behind, not even a
            // 0.
            Assert.False(game.Prefs.HasKey("CatMatUnlocked" + skin));
            if (menu.buttonInfos[skin].UM == CatSelectionMenu.UnlockingMethod.Level)
            {
                Assert.Equal("Lv." + menu.buttonInfos[skin].RequiredUnlockingNumber, menu.RequirementText(skin));
            }
        }
        var marker = menu.currentSelectUI!;
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.Same(menu.Button(0).Transform, marker.Transform.Parent);
        // The marker counts among the children, so ChildCount - 1 means it is the last one under
        // the button.
        Assert.Equal(menu.Button(0).Transform.ChildCount - 1, marker.Transform.SiblingIndex);
        Assert.Equal(new Vector2(-79.5f, -73.3f), marker.AnchoredPosition);
    }

    /// <summary>
    /// The rows sit on both sides of the border: with requirement 5, a stored 3 stays locked and a
    /// stored 4 already unlocks, so the stored number may be one below the requirement.
    /// </summary>
    [Theory]
    // "LevelNumber_UI" stored, skin 2 (requirement 5) unlocked afterwards
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(20, true)]
    public void ALevelSkinUnlocksForGoodAtTheFirstOpeningOnceItsLevelIsReached(int won, bool unlocked)
    {
        var (game, menu) = SkinMenu.Open(p => p.SetInt("LevelNumber_UI", won));
        using var _ = game;

        Assert.Equal(5, menu.buttonInfos[LevelSkin5].RequiredUnlockingNumber);
        Assert.Equal(!unlocked, menu.ShowsLock(LevelSkin5));
        Assert.Equal(unlocked ? 1 : 0, game.Prefs.GetInt("CatMatUnlocked2"));
        if (!unlocked)
        {
            Assert.Equal("Lv.5", menu.RequirementText(LevelSkin5));
        }
        // The chosen skin does not change by unlocking.
        Assert.Same(menu.Button(0).Transform, menu.currentSelectUI!.Transform.Parent);
    }

    /// <summary>
    /// Each row gives the Haptic setting and the pulses expected from one tap.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(0, 0)]
    public void TappingALockedLevelSkinPlaysLowLevelStoresNothingAndPulsesTwiceWithHaptics(int haptic, int pops)
    {
        var (game, menu) = SkinMenu.Open(p => p.SetInt("Haptic", haptic));
        using var _ = game;
        // The counter runs on from the boot, so the test compares the difference and not the
        // total.
        var popsBefore = game.Haptics.Pops;

        game.Click(menu.Button(LevelSkin5));

        Assert.Equal("LowLevel", menu.Button(LevelSkin5).GetComponent<AnimationPlayer>()!.CurrentState);
        Assert.Equal(pops, game.Haptics.Pops - popsBefore);
        Assert.Equal(0, game.Prefs.GetInt("CatMat"));
        Assert.False(game.Prefs.HasKey("CatMatUnlocked2"));
        Assert.True(menu.ShowsLock(LevelSkin5));
        Assert.Equal(0, game.AdRequests("ShowAd", "REWARDED"));
        // A chosen skin closes the menu after 0.2 s, so a full second shows that this tap started
        // no delayed close.
        game.Runner.Seconds(1f);
        Assert.True(menu.IsAlive());
    }

    [Fact]
    public void ALockedLevelSkinShakesItsLockForAllToSeeKnocksAndSettlesBack()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        var button = menu.Button(LevelSkin5).Transform;
        // The lock badge and its panel are found by position, children 0 and 1 of the button;
        // reordering them in the template breaks this test.
        var lockBadge = button.GetChild(0);
        var panel = button.GetChild(1).SceneObject.GetComponent<UIRect>()!;
        // The same collection is counted again after the tap, which works because it keeps growing
        // while the game runs.
        var played = SoundManager.instance!.SoundSource!.Played;
        var knocksBefore = played.Count(p => p.Clip.Name == GameSounds.Locked);

        game.Tap(menu.Button(LevelSkin5));
        float widest = 0f, biggest = 0f;
        // Shake and growth are over by the end, so the peaks are gathered frame by frame and the
        // resting pose is read after the loop. The offset is taken as an absolute value because
        // the panel may swing to either side.
        for (var i = 0; i < 40; i++)
        {
            widest = MathF.Max(widest, MathF.Abs(panel.AnchoredPosition.X));
            biggest = MathF.Max(biggest, lockBadge.LocalScale.X);
            game.Runner.Frame();
        }

        Assert.Equal(knocksBefore + 1, played.Count(p => p.Clip.Name == GameSounds.Locked));
        Assert.True(widest >= 12f, $"the lock panel moved {widest} px");
        Assert.True(biggest >= 1.5f, $"the lock grew to {biggest}");
        Assert.Equal(System.Numerics.Vector2.Zero, panel.AnchoredPosition);
        Assert.Equal(System.Numerics.Vector3.One, lockBadge.LocalScale);
        Assert.True(menu.ShowsLock(LevelSkin5));
    }

    [Fact]
    public void TappingARewardSkinAsksForARewardedAdWithTheUnlockPendingAndPulsesTwice()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        var popsBefore = game.Haptics.Pops;

        game.Click(menu.Button(RewardSkin));

        Assert.Equal(1, game.AdRequests("ShowAd", "REWARDED"));
        Assert.Equal(2, game.Haptics.Pops - popsBefore);
        // The pending unlock is spread over two static members of PluginCallbackManager and the
        // menu's id. The tap fills all three but unlocks nothing yet.
        Assert.Same(menu, PluginCallbackManager.extraScripts);
        Assert.Equal(PluginCallbackManager.UnlockCatSkin, PluginCallbackManager.reward);
        Assert.Equal(RewardSkin, menu.id);
        Assert.True(menu.ShowsLock(RewardSkin));
        Assert.False(game.Prefs.HasKey("CatMatUnlocked3"));
    }

    [Fact]
    public void ChoosingASkinClosesTheMenuAfterAFifthOfASecondAndTheLevelStartsInTheNewLook()
    {
        // A stored 4 opens skin 2 as the menu opens, so the tap chooses it instead of shaking its
        // lock.
        var (game, menu) = SkinMenu.Open(p => p.SetInt("LevelNumber_UI", 4), shippedLevels: true);
        using var _ = game;
        var started = game.Analytics.Levels("LevelStarted").Count;
        // Knocked off its place first, so the choice has to put the marker back on its spot.
        var marker = menu.currentSelectUI!;
        marker.AnchoredPosition = Vector2.Zero;
        marker.SceneObject.SetActive(false);

        // The closing delay counts from the moment the choice is stored, so that time is kept and
        // not the start of the click.
        var chosenAt = game.ClickAndTime(menu.Button(LevelSkin5), () => game.Prefs.GetInt("CatMat") == LevelSkin5);

        Assert.Equal(LevelSkin5, game.Prefs.GetInt("CatMat"));
        Assert.Same(menu.Button(LevelSkin5).Transform, marker.Transform.Parent);
        Assert.Equal(menu.Button(LevelSkin5).Transform.ChildCount - 1, marker.Transform.SiblingIndex);
        Assert.Equal(new Vector2(-79.5f, -73.3f), marker.AnchoredPosition);
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.True(game.Runner.Until(() => !menu.IsAlive(), 1f));
        // The menu can vanish only on a frame, so up to one and a half frames are allowed above
        // 0.2 s; below it there is room for rounding alone.
        Assert.InRange(game.Host.Time.Time - chosenAt, 0.2 - 1e-6, 0.2 + 1.5 * HeadlessRunner.DefaultFrameTime);
        Assert.True(game.Manager.MainMenu!.ActiveSelf);

        Assert.True(game.UntilLevelShown());
        Assert.Equal(started + 1, game.Analytics.Levels("LevelStarted").Count);
        var setter = SkinMenu.LevelCat(game);
        Assert.Equal(LevelSkin5, setter!.worn);
        Assert.Same(setter.CatMats[LevelSkin5], setter.CatRenderer!.SharedMaterial);
    }

    [Fact]
    public void TheCloseButtonRestartsTheLevelWithTheLookUnchanged()
    {
        var (game, menu) = SkinMenu.Open(p =>
        {
            // Skin 1 is chosen beforehand because an unchanged look could not be told from a reset
            // one if it were the default 0.
            p.SetInt("CatMat", 1);
            p.SetInt("CatMatUnlocked1", 1);
        }, shippedLevels: true);
        using var _ = game;
        var close = menu.SceneObject.Transform.Find("Canvas/Panel/Close")!.SceneObject;

        game.Click(close);
        game.Runner.Frame();

        Assert.False(menu.IsAlive());
        Assert.Equal(1, game.Prefs.GetInt("CatMat"));
        Assert.True(game.UntilLevelShown());
        Assert.Equal(1, SkinMenu.LevelCat(game).worn);
    }

    [Fact]
    public void ExitingWithoutAGameManagerDoesNothing()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        // The manager is removed at once and not at some later frame, so the exit call below
        // already runs without it.
        game.Host.DestroyNow(game.Manager.SceneObject);

        menu.ExitSelectionMenu();
        // A close that takes effect with the next frame would show here.
        game.Runner.Frame();

        Assert.True(menu.IsAlive());
    }

    [Fact]
    public void EverySkinButtonShowsACopyOfTheCatInItsOwnSkinThatTheSceneDoesNotDraw()
    {
        var (game, menu) = SkinMenu.Open();
        using var _ = game;
        game.Runner.Frame();

        for (var skin = 0; skin < menu.buttonInfos.Length; skin++)
        {
            var view = menu.Button(skin).GetComponent<UIModelView>()!;
            Assert.True(view.HasModel);
            // The copy stands still, so the window draws its picture once and keeps it.
            Assert.True(view.Still);
            var setter = view.Target!.GetComponent<CatSetter>()!;
            Assert.Equal(skin, setter.worn);
            Assert.Same(setter.CatMats[skin], setter.CatRenderer!.SharedMaterial);
            // The whole copy is checked, since one child left on another layer could still appear
            // in the scene.
            Assert.All(view.Target.SelfAndDescendants(), o => Assert.Equal(Layers.Preview, o.Layer));
            // Inactive children are searched as well, so a body or controller that is merely
            // switched off would also fail the test.
            Assert.Empty(view.Target.GetComponentsInChildren<RigidBody>(includeInactive: true));
            Assert.Empty(view.Target.GetComponentsInChildren<JumpController>(includeInactive: true));
        }
        // Only the accessories of a skin are shown in its picture.
        var chef = menu.Button(6).GetComponent<UIModelView>()!.Target!;
        // ActiveInHierarchy also takes the parents into account, so the hat has to be really
        // visible and not just switched on itself.
        Assert.True(chef.Transform.Find("CatModel/Armature/Spine1/Spine2/Head/HeadModel/ChefHat")!.SceneObject.ActiveInHierarchy);
        Assert.False(chef.Transform.Find("CatModel/Armature/Spine1/Spine2/Head/HeadModel/Sunglasses")!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void ACatThatCannotBeLoadedLeavesThePicturesEmptyAndTheMenuWorking()
    {
        using var game = GameSceneFixture.Boot(o => o.Content = root =>
        {
            var rig = Path.Combine(root, "templates", "CatRig.json");
            // A mass of 0 makes the rig unloadable. If the template no longer holds this exact
            // text, Replace changes nothing, the cat loads, and the HasModel check fails.
            File.WriteAllText(rig, File.ReadAllText(rig).Replace("\"mass\": 0.25", "\"mass\": 0", StringComparison.Ordinal));
        });
        game.Runner.Frame();

        game.Manager.GotoCatSelectionMenu();
        game.Runner.Frames(2);

        var menu = game.Host.FindObjectOfType<CatSelectionMenu>()!;
        Assert.All(menu.buttonInfos, b => Assert.False(b.Button!.GetComponent<UIModelView>()!.HasModel));
        Assert.True(game.Host.Log.Contains(LogLevel.Warning, "the cat \"Cat\" cannot be loaded"));
        Assert.False(menu.ShowsLock(0));

        // Skin 0 is already the chosen one, yet tapping it still closes the menu; 0.3 s covers the
        // 0.2 s delay.
        game.Click(menu.Button(0));
        game.Runner.Seconds(0.3f);
        Assert.False(menu.IsAlive());
        Assert.True(game.Manager.MainMenu!.ActiveSelf);
    }
}
