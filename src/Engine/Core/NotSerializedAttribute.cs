namespace Whiskerfling.Engine.Core;

/// <summary>Keeps a public field out of template data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;
