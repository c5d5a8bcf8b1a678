using System.Runtime.CompilerServices;

namespace Whiskerfling.Engine.Core;

/// <summary>
/// Where a component sits in each of the lifecycle runner's lists (-1: in none), held inside the component itself:
/// a component costs no array of its own.
/// </summary>
[InlineArray(4)]
internal struct LifecycleSlots
{
    private int _first;

    /// <summary>In none of the lists.</summary>
    public static LifecycleSlots None
    {
        get
        {
            var slots = default(LifecycleSlots);
            ((Span<int>)slots).Fill(-1);
            return slots;
        }
    }
}
