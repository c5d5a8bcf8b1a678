using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Rendering;
using Whiskerfling.Game.Flow;

namespace Whiskerfling.Game.Cat;

/// <summary>
/// The path the player's cat took in its last throw: from the launch until the level ends, a dot on its <see cref="line"/>
/// every <see cref="spacing"/> units along the torso's flight. It stays through a retry of the level, so the next
/// drag can be aimed against it, and is cleared by the next launch or by another level. Only the player's cat is
/// followed (a ghost's or a rival's throw leaves none); the "Show last throw" setting hides it.
/// </summary>
public sealed class LastThrowPath : Component
{
    public DottedLine? line;

    /// <summary>World units between two dots.</summary>
    public float spacing = 0.3f;

    /// <summary>A torso that moves further than this in one frame went through a portal: the dots start again where it came out.</summary>
    public float jumpDistance = 2.5f;

    private SceneObject? _level;
    private string? _levelName;
    private LevelManager? _levelManager;
    private JumpController? _cat;
    private JumpController? _drawnCat;
    private bool _following;
    private Vector3 _lastDot;
    private Vector3 _lastSeen;

    /// <summary>Whether a throw is being drawn now.</summary>
    public bool Following => _following;

    protected override void OnLateUpdate()
    {
        if (line is null)
        {
            return;
        }
        line.Visible = Prefs.IsLastThrowShown();
        var manager = GameManager.Instance;
        var level = manager?.currentLevel;
        if (!ReferenceEquals(level, _level))
        {
            NewLevel(level);
        }
        // The level's manager makes the cat when the level starts.
        if (!_cat.IsAlive() && _levelManager.IsAlive() && _levelManager!.catInstance.IsAlive())
        {
            _cat = _levelManager.catInstance!.GetComponent<JumpController>();
        }
        if (!_cat.IsAlive() || _cat!.torsoRb is not { } torso || manager is null || manager.LevelHasEnded)
        {
            // The controller goes when the level ends: that throw is over for good.
            _following = false;
            return;
        }
        if (_following)
        {
            Follow(torso.Position);
        }
        else if (_cat.hasJumped && !ReferenceEquals(_cat, _drawnCat))
        {
            Begin(_cat, torso.Position);
        }
    }

    private void NewLevel(SceneObject? level)
    {
        _level = level;
        _following = false;
        _cat = null;
        _levelManager = level?.GetComponent<LevelManager>();
        if (level is not null && level.Name != _levelName)
        {
            // The last throw of another level says nothing about this one.
            line!.Clear();
        }
        _levelName = level?.Name ?? _levelName;
    }

    private void Begin(JumpController cat, Vector3 at)
    {
        _drawnCat = cat;
        line!.Clear();
        line.Add(at);
        _lastDot = _lastSeen = at;
        _following = true;
    }
    private void Follow(Vector3 at)
    {
        var step = MathF.Max(spacing, 0.01f);
        if (Vector3.Distance(at, _lastSeen) > jumpDistance)
        {
            line!.Add(at);
            _lastDot = _lastSeen = at;
            return;
        }
        _lastSeen = at;
        // Dots at even spacing along the way, however far the torso went this frame.
        var gap = Vector3.Distance(at, _lastDot);
        while (gap >= step)
        {
            _lastDot += (at - _lastDot) * (step / gap);
            line!.Add(_lastDot);
            gap -= step;
        }
    }
}
