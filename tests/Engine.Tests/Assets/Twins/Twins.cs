/*
 * Declares two components that differ only by namespace, both named Twin.
 */
namespace Whiskerfling.Engine.Tests.Assets.Left
{
    public sealed class Twin : Component;
}

namespace Whiskerfling.Engine.Tests.Assets.Right
{
    public sealed class Twin : Component;
}
