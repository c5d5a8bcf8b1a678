namespace Whiskerfling.Engine.Core;

public sealed class WaitNextPhysicsStep : WaitInstruction
{
    public static readonly WaitNextPhysicsStep Instance = new();
}
