namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// Marks a test class whose tests take long all told (one slow fixture, or many slow rows that run one after another):
/// <see cref="LongRunningFirst"/> starts it before the others.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LongRunningAttribute : Attribute;
