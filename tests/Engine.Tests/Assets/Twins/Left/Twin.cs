using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Tests.Assets.Twins.Left;

/// <summary>One of two components with the same name in different namespaces: content naming "Twin" is ambiguous.</summary>
public sealed class Twin : Component;
