using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Flow;

/// <summary>A short pop-up message; the game manager writes <see cref="messageText"/> into the template before each copy.</summary>
public sealed class AlertMessage : Component
{
    public string messageText = "";
    public Sprite? messageIcon;
    public UIImage? icon;
    public UIImage? baseImg;
    public UIText? message;

    protected override void OnStart()
    {
        if (message is not null)
        {
            message.Text = messageText;
        }
        if (icon is null)
        {
            return;
        }
        if (messageIcon is not null)
        {
            icon.Sprite = messageIcon;
        }
        else
        {
            icon.Enabled = false;
            CentreMessage();
        }
    }

    // Without an icon the message no longer leaves room for one: its sideways offset goes, so it sits in the middle.
    private void CentreMessage()
    {
        if (message?.GetComponent<UIRect>() is { } rect)
        {
            rect.AnchoredPosition = new Vector2(0f, rect.AnchoredPosition.Y);
        }
    }

    /// <summary>Closes the pop-up (its closing animation or a button calls this).</summary>
    public void DestroyMe() => Destroy(SceneObject);
}
