namespace Whiskerfling.Engine.Core;

/// <summary>What a timed task yields to wait. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction;
