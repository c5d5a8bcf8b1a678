namespace Whiskerfling.Engine.Core;

/// <summary>A scene that can be loaded: a name, its build index and what fills it.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);
