namespace Whiskerfling.Engine.Assets;

/// <summary>A parsed data file: the key it was loaded for, its path relative to the content root and its values.</summary>
public sealed record TemplateDocument(string Key, string File, DataNode Root);
