namespace Whiskerfling.Engine.Core;

/// <summary>Marks a non-public field as template data (copied on instantiation, settable from files).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
    public SerializedAttribute(string? name = null) => Name = name;

    /// <summary>The field's name in template files, when it differs from the code name.</summary>
    public string? Name { get; }
}
