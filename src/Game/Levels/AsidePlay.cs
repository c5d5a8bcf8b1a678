namespace Whiskerfling.Game.Levels;

/// <summary>
/// A level played outside the game's progress: a replay of a won level from the levels screen, or a try of a level
/// being edited. While one is set the game manager loads it instead of the level at "levelnumber", and its end
/// changes neither progress counter: a loss plays it again, a win goes back where it came from. Kept by the host
/// across scenes.
/// </summary>
public sealed class AsidePlay
{
    /// <summary>The level's key, or null when the game plays its progress.</summary>
    public string? Key { get; private set; }

    /// <summary>What the level number shows instead of "Lv." and the displayed number.</summary>
    public string Label { get; private set; } = "";

    public AsideReturn ReturnTo { get; private set; }

    /// <summary>The levels screen opens when the game scene starts (asked for from another scene).</summary>
    public bool OpenLevelsScreen { get; set; }

    public bool Active => Key is not null;

    /// <summary>The last level played aside ended won (the editor says so on coming back).</summary>
    public bool LastWon { get; set; }

    public void Begin(string key, string label, AsideReturn returnTo)
    {
        LastWon = false;
        Key = key;
        Label = label;
        ReturnTo = returnTo;
    }

    public void End()
    {
        Key = null;
        Label = "";
    }
}
