using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Editor.Screen;

/// <summary>
/// The level being edited, kept by the host across scenes: the editor scene comes and goes (a try in the game scene,
/// the levels screen) while the level, its history and its last check stay.
/// </summary>
public sealed class EditorSession
{
    /// <summary>The key a level being tried in the game scene is loaded by.</summary>
    public const string TryKey = PlayerLevels.KeyPrefix + "Editing";

    public static EditorSession Current => ManagerRegistry.CurrentState<EditorSession>();

    public LevelEditor? Editor { get; set; }

    /// <summary>The file the level was opened from or last saved to; null for a level never saved.</summary>
    public string? Stem { get; set; }

    /// <summary>The document version last saved or opened, or −1.</summary>
    public int SavedVersion { get; set; } = -1;

    /// <summary>The latest finished check and the document version it checked.</summary>
    public LevelCheckResult? Check { get; set; }

    public int CheckedVersion { get; set; } = -1;

    /// <summary>A level file to open when the editor scene starts, or "" for a new level; null keeps the level there is.</summary>
    public string? PendingOpen { get; set; }

    /// <summary>What the status line said last.</summary>
    public string Status { get; set; } = "";

    /// <summary>Where the editor's own view was, to come back to after a try.</summary>
    public System.Numerics.Vector3? View { get; set; }

    /// <summary>The check of the document as it is now, if one has finished.</summary>
    public LevelCheckResult? CurrentCheck => Editor is { } e && CheckedVersion == e.Version ? Check : null;
}
