using System.Collections;
using System.Globalization;
using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>Runs the in-app review: asks the review service for a review flow and launches it.</summary>
public sealed class InappReviewManager : Component
{
    /// <summary>Starts the in-app review routine on this component.</summary>
    public void showRateMenu() => StartTask(ReviewRoutine());

    /// <summary>The in-app review routine; ends silently when the request fails.</summary>
    public IEnumerator ReviewRoutine()
    {
        yield return Wait.RealSeconds(0.1f);
        var manager = InAppReview.CreateManager();
        if (manager is null)
        {
            yield break;
        }
        var request = manager.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return Wait.NextFrame;
        }
        if (request.Error != ReviewErrorCode.None || request.Result is null)
        {
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result);
        while (!launch.IsDone)
        {
            yield return Wait.NextFrame;
        }
    }
}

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

/// <summary>The rating wait panel: freezes game time, shows a loading text for a moment, then an OK button.</summary>
public sealed class IOSRateMenuSupportManager : Component
{
    public UIText? txt_Loading;
    public UIText? txt_Ok;

    /// <summary>Seconds of the wait, counted down 1.2 times as fast as real time.</summary>
    public float timer = 1f;

    private bool _closed;

    protected override void OnStart()
    {
        Time.TimeScale = 0f;
        txt_Loading?.SceneObject.SetActive(true);
        txt_Ok?.SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        // Closed this frame: the panel goes at the frame's end and must not freeze time again before then.
        if (_closed)
        {
            return;
        }
        Time.TimeScale = 0f;
        if (timer >= 0f)
        {
            timer -= 1.2f * Time.UnscaledDeltaTime;
        }
        if (timer < 0f)
        {
            txt_Loading?.SceneObject.SetActive(false);
            txt_Ok?.SceneObject.SetActive(true);
        }
    }

    public void okButtonCLicked()
    {
        _closed = true;
        Time.TimeScale = 0.85f;
        Destroy(SceneObject);
    }
}

/// <summary>Puts the rating dialog on screen: the portrait template on an upright window, the landscape one otherwise.</summary>
public static class RateDialogs
{
    public const string Portrait = "PotraitNativeAndroidRateDialogMenu";
    public const string Landscape = "NativeAndroidRateDialogMenu";

    /// <summary>The template for a window of this size.</summary>
    public static string TemplateFor(System.Numerics.Vector2 screen) => screen.Y > screen.X ? Portrait : Landscape;

    /// <summary>Creates the rating dialog for the current window; none (logged) when it cannot be loaded.</summary>
    public static SceneObject? Show(GameHost host)
    {
        var name = TemplateFor(host.Input.ScreenSize);
        var template = host.Services.Get<AssetCatalogue>()?.LoadResource<SceneObject>(name);
        if (template is null)
        {
            host.Log.Error($"The rating dialog \"{name}\" cannot be loaded.");
            return null;
        }
        return host.Instantiate(template);
    }
}
