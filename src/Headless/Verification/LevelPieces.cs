using Whiskerfling.Game.Hazards;

namespace Whiskerfling.Headless.Verification;

/// <summary>What a level is built of, as far as the set's targets ask: portals, and the difficulty of each enemy cat.</summary>
/// <param name="Level">The level asset key.</param>
/// <param name="Portals">Whether the level holds a portal.</param>
/// <param name="EnemyDifficulties">The difficulty of each enemy cat in it ("Easy", "Medium", "Hard").</param>
public sealed record LevelPieces(string Level, bool Portals, IReadOnlyList<string> EnemyDifficulties)
{
    /// <summary>The pieces of each level that loads, read from its template without playing it; levels that do not load are left out.</summary>
    public static IReadOnlyDictionary<string, LevelPieces> Read(string contentRoot, IEnumerable<string> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        using var session = new LevelSession(contentRoot);
        session.Host.MakeCurrent();
        var pieces = new Dictionary<string, LevelPieces>();
        foreach (var level in levels.Distinct())
        {
            if (session.Catalogue.TryLoadTemplate(level, out var prototype, out _) && prototype is not null)
            {
                pieces[level] = new LevelPieces(
                    level,
                    prototype.GetComponentsInChildren<PortalTeleport>(includeInactive: true).Count > 0,
                    [.. prototype.GetComponentsInChildren<EnemyCat>(includeInactive: true).Select(e => e.AiDifficulty.ToString())]);
            }
        }
        return pieces;
    }
}
