/*
 * Calls a component's operation by name through reflection, looking it up anew on each call and
 * logging a missing operation or an exception from it instead of passing it on.
 */
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Engine.Core;

/// <summary>One listener bound in scene data: an operation of a component with fixed arguments.</summary>
public sealed record BoundListener(Component Target, string Method, object?[] Args)
{
    internal void Invoke(object? extra, bool passExtra)
    {
        var args = passExtra ? [.. Args, extra] : Args;
        // A null argument is typed as object here, so a null meant for a string parameter misses
        // this lookup and is found by the name and count search below.
        var method = Target.GetType().GetMethod(Method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            args.Select(a => a?.GetType() ?? typeof(object)).ToArray());
        method ??= Target.GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == Method && m.GetParameters().Length == args.Length);
        if (method is null)
        {
            Log.Error($"Event listener: {Target.GetType().Name} has no operation \"{Method}\" taking {args.Length} argument(s).");
            return;
        }
        // Checked after the lookup, so a wrong name is logged even when the target is destroyed.
        if (Target.IsDestroyed)
        {
            return;
        }
        try
        {
            method.Invoke(Target, args);
        }
        catch (System.Reflection.TargetInvocationException ex)
        {
            Log.Error($"Event listener {Target.GetType().Name}.{Method} threw: {ex.InnerException}");
        }
    }
}
