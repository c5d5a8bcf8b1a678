using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Engine.UI;
using Whiskerfling.Game.Cat;

namespace Whiskerfling.Game.Flow;

/// <summary>
/// A line of advice shown over a level until the player's first launch, then faded out over
/// <see cref="fadeSeconds"/> and hidden. Sits anywhere under the level's root.
/// </summary>
public sealed class TutorialHint : Component
{
    public UIText? text;
    public float fadeSeconds = 0.6f;

    private Color _shown;
    private float _fading = -1f;

    /// <summary>The launch has been seen and the line is fading (or gone).</summary>
    public bool IsFading => _fading >= 0f;

    protected override void OnStart()
    {
        if (text is not null)
        {
            _shown = text.Color;
        }
    }

    protected override void OnUpdate()
    {
        if (text is null)
        {
            return;
        }
        if (_fading < 0f)
        {
            if (Launched())
            {
                _fading = 0f;
            }
            return;
        }
        _fading += Time.DeltaTime;
        var left = fadeSeconds > 0f ? 1f - _fading / fadeSeconds : 0f;
        if (left <= 0f)
        {
            text.Color = _shown;
            SceneObject.SetActive(false);
            return;
        }
        text.Color = _shown.WithAlpha(_shown.A * left);
    }

    // The cat has jumped, or its controls are gone because the level ended first.
    private bool Launched()
    {
        var cat = GetComponentInParent<LevelManager>()?.catInstance;
        if (!cat.IsAlive())
        {
            return false;
        }
        var jump = cat!.GetComponent<JumpController>();
        return jump is null || jump.hasJumped;
    }
}
