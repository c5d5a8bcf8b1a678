namespace Whiskerfling.Engine.Core;

/// <summary>
/// Marks a plain data class or struct held in template fields: copied field by field on instantiation (not shared),
/// so scene references inside it are remapped to the copy.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class TemplateDataAttribute : Attribute;
