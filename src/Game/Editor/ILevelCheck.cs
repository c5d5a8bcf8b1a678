namespace Whiskerfling.Game.Editor;

/// <summary>
/// Plays a level headless over a spread of aims after each of a few waits and says how each play ended; the
/// headless player provides it (the game itself plays only one level at a time). Runs on the caller's thread until
/// done; a cancelled check throws <see cref="OperationCanceledException"/>.
/// </summary>
public interface ILevelCheck
{
    LevelCheckResult Check(LevelCheckRequest request, CancellationToken cancel);

    /// <summary>Gets ready for a first check soon (the editor opened), without waiting for it; nothing by default.</summary>
    void Prepare()
    {
    }
}
