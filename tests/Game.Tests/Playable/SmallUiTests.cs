/*
 * Checks two small pieces of UI, the alert pop-up and the loading panel, in a headless game. xUnit
 * builds a new instance of the class for each test, so each test gets its own game and disposes it
 * afterwards. The alert tests copy a template under a canvas and run one frame before they read
 * the text and icon. Removal is likewise checked only after a frame has run.
 */
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Tests.Playable;

public sealed class SmallUiTests : IDisposable
{
    private readonly HeadlessGame _play = HeadlessGame.ForTests();

    public void Dispose() => _play.Dispose();

    // A template kept outside any scene, as the game manager holds it.
    private static SceneObject AlertTemplate(string text, Sprite? iconSprite)
    {
        // Built with plain constructors rather than through the game, so only the copies made by
        // Instantiate end up under a canvas.
        var root = new SceneObject("Alert");
        var iconObj = new SceneObject("Icon");
        var textObj = new SceneObject("Text");
        iconObj.Transform.SetParent(root.Transform, false);
        textObj.Transform.SetParent(root.Transform, false);
        var alert = root.AddComponent<AlertMessage>();
        alert.messageText = text;
        alert.messageIcon = iconSprite;
        alert.icon = iconObj.AddComponent<UIImage>();
        alert.message = textObj.AddComponent<UIText>();
        return root;
    }

    [Fact]
    public void AlertWithoutIconShowsTheTextOnly()
    {
        var canvas = _play.Create("Canvas");
        var popup = _play.Host.Instantiate(AlertTemplate("NO VIDEO AVAILABLE", null), canvas.Transform);
        _play.Runner.Frame();

        var alert = popup.GetComponent<AlertMessage>()!;
        Assert.Equal("NO VIDEO AVAILABLE", alert.message!.Text);
        // A null messageIcon must leave the icon image disabled, not showing an empty picture.
        Assert.False(alert.icon!.Enabled);
    }

    [Fact]
    public void AlertWithIconShowsIt()
    {
        var canvas = _play.Create("Canvas");
        var sprite = new Sprite("star", iconName: "star");
        var popup = _play.Host.Instantiate(AlertTemplate("HELLO", sprite), canvas.Transform);
        _play.Runner.Frame();

        var alert = popup.GetComponent<AlertMessage>()!;
        Assert.True(alert.icon!.Enabled);
        Assert.Same(sprite, alert.icon.Sprite);
    }

    [Fact]
    public void AlertsInARowAreSeparatePopUpsThatCloseOnTheirOwn()
    {
        var canvas = _play.Create("Canvas");
        var template = AlertTemplate("", null);
        var alert = template.GetComponent<AlertMessage>()!;
        alert.messageText = "FIRST";
        var a = _play.Host.Instantiate(template, canvas.Transform);
        // The template changes after the first copy but before any frame, so "FIRST" survives only
        // if each copy keeps the text it had when instantiated.
        alert.messageText = "SECOND";
        var b = _play.Host.Instantiate(template, canvas.Transform);
        _play.Runner.Frame();

        Assert.Equal(2, canvas.Transform.ChildCount);
        Assert.Equal("FIRST", a.GetComponent<AlertMessage>()!.message!.Text);
        Assert.Equal("SECOND", b.GetComponent<AlertMessage>()!.message!.Text);

        a.GetComponent<AlertMessage>()!.DestroyMe();
        _play.Runner.Frame();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        // One child is left of the two, so closing the first pop-up also detaches it from the
        // canvas.
        Assert.Single(canvas.Transform.Children);
    }

    [Fact]
    public void LoadingPanelRemovesItsWholeTree()
    {
        var top = _play.Create("Top");
        var middle = _play.Create("Middle", top.Transform);
        var panel = _play.Create("Panel", middle.Transform).AddComponent<InAppLoadingMenu>();
        var other = _play.Create("Other");

        // Called two levels below the root: the panel's ancestors must go with it, while the
        // separate root "Other" stays.
        panel.destroyMe();
        _play.Runner.Frame();

        Assert.True(top.IsDestroyed);
        Assert.True(middle.IsDestroyed);
        Assert.True(panel.SceneObject.IsDestroyed);
        Assert.False(other.IsDestroyed);
    }
}
