using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Prompts;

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
