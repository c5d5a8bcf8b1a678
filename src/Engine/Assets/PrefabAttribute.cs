namespace Whiskerfling.Engine.Assets;

/// <summary>
/// A field holding a template that its component places copies of. Data gives it as <c>{"template": "Key"}</c>
/// (or null); an object of the file itself, or a template that contains the one being built, would make copies
/// inside copies without end and fails the load.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PrefabAttribute : Attribute;
