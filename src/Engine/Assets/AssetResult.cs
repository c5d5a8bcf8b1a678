using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>What an asynchronous instantiation produced: the instance, or why there is none.</summary>
public sealed class AssetResult
{
    private AssetResult(string key, SceneObject? instance, string? error)
    {
        Key = key;
        Instance = instance;
        Error = error;
    }

    /// <summary>The key that was asked for.</summary>
    public string Key { get; }

    /// <summary>The new instance, placed and tracked by the catalogue; null on failure.</summary>
    public SceneObject? Instance { get; }

    /// <summary>Why the load failed; null on success.</summary>
    public string? Error { get; }

    public bool Succeeded => Instance is not null;

    public static AssetResult Success(string key, SceneObject instance) => new(key, instance ?? throw new ArgumentNullException(nameof(instance)), null);

    public static AssetResult Failure(string key, string error) => new(key, null, error);

    public override string ToString() => Succeeded ? $"{Key}: {Instance!.Name}" : $"{Key}: failed: {Error}";
}
