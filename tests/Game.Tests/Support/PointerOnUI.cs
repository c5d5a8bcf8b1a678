using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Hosting;
using Whiskerfling.Engine.UI;

namespace Whiskerfling.Game.Tests.Support;

/// <summary>Presses on the middle of a UI object, as a player's pointer would.</summary>
public static class PointerOnUI
{
    /// <summary>The middle of a UI object, in screen pixels.</summary>
    public static Vector2 CentreOf(SceneObject target) => UIRect.FrameOf(target, out _).PointAt(new Vector2(0.5f, 0.5f));

    /// <summary>A click held for a few frames on the middle of a UI object.</summary>
    public static void Click(this HeadlessRunner runner, SceneObject target)
    {
        var centre = CentreOf(target);
        runner.Press(centre.X, centre.Y);
        runner.Frames(3);
        runner.Release();
        runner.Frames(2);
    }

    /// <summary>A press and release on the middle of a UI object that both fall within one frame (a quick tap).</summary>
    public static void Tap(this HeadlessRunner runner, SceneObject target)
    {
        var centre = CentreOf(target);
        runner.Tap(centre.X, centre.Y);
        runner.Frames(2);
    }
}
