using System.Globalization;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Ads;
using Whiskerfling.Game.Services.Device;

namespace Whiskerfling.Game.Prompts;

/// <summary>
/// The rating dialog: stars, a rate button and a later button, over frozen game time. A star numbered above 2 then
/// "Rate" leads to the in-app review and stops further rating prompts.
/// </summary>
public sealed class NativeAndroidRateDialogListener : Component
{
    public Sprite? passiveStar;
    public Sprite? activeStar;
    public UIText? title;

    /// <summary>The star row, left to right.</summary>
    public UIImage[] stars = [];

    /// <summary>Shown once a star numbered above 2 is chosen.</summary>
    public SceneObject? finalPanel;

    /// <summary>Disabled until a star is chosen.</summary>
    public UIButton? rateButton;

    /// <summary>The chosen star number.</summary>
    public int index = 1;

    protected override void OnStart()
    {
        Time.TimeScale = 0f;
        if (rateButton is not null)
        {
            rateButton.Interactable = false;
        }
        if (title is not null)
        {
            title.Text = "Enjoying " + AppInfo.ProductName;
        }
    }

    /// <summary>Chooses the star whose object's name is its number.</summary>
    public void starsClicked(SceneObject starIndex)
    {
        int chosen;
        try
        {
            chosen = int.Parse(starIndex.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (FormatException ex)
        {
            Log.Error($"Rating dialog: {ex.Message}");
            return;
        }
        catch (OverflowException ex)
        {
            Log.Error($"Rating dialog: {ex.Message}");
            return;
        }
        index = chosen;
        for (var i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } image)
            {
                image.Sprite = i <= index ? activeStar : passiveStar;
            }
        }
        if (rateButton is not null)
        {
            rateButton.Interactable = true;
        }
        if (index > 2)
        {
            finalPanel?.SetActive(true);
        }
    }

    public void rateInStoreClicked()
    {
        if (index > 2)
        {
            AdConstants.resumeFromAds = true;
            AdConstants.IsAdWasShowing = true;
            if (AdController.instance is { } controller && controller.iapInstance.IsAlive())
            {
                controller.iapInstance!.showRateMenu();
            }
            AdConstants.userHasRatedApp();
        }
        laterBtnClicked();
    }

    public void laterBtnClicked()
    {
        Time.TimeScale = 0.85f;
        Destroy(SceneObject);
    }
}
