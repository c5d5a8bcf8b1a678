namespace Whiskerfling.Engine.Core;

/// <summary>Short forms for the waits a task can yield.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitNextPhysicsStep PhysicsStep => WaitNextPhysicsStep.Instance;
    public const object? NextFrame = null;
}
