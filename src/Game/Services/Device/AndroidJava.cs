/*
 * Gives callers one way into Java, looked up in the current host's services at each access rather
 * than kept. With no bridge registered, a private fallback takes its place, so callers need no
 * null check on the bridge, but calls that must reach Java throw. JavaObject.Dispose releases its
 * handle through the same property.
 */
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Game.Services.Device;

/// <summary>The host's Java bridge; where there is none every call fails with <see cref="PlatformNotSupportedException"/>.</summary>
public static class AndroidJava
{
    /// <summary>The engine's Android player activity class.</summary>
    public const string PlayerActivityClass = "com.whiskerfling.engine.PlayerActivity";

    public static IAndroidJavaBridge Bridge => GameHost.Current.Services.Get<IAndroidJavaBridge>() ?? Unavailable.Instance;

    /// <summary>The running activity (release it after use).</summary>
    public static JavaObject? CurrentActivity() => Bridge.GetStaticObject(PlayerActivityClass, "currentActivity");

    private sealed class Unavailable : IAndroidJavaBridge
    {
        public static readonly Unavailable Instance = new();

        private const string Message = "the Android Java bridge is not available on this platform";

        public int GetStaticInt(string className, string field) => throw new PlatformNotSupportedException(Message);

        public JavaObject? GetStaticObject(string className, string field) => throw new PlatformNotSupportedException(Message);

        public JavaObject New(string className, params object?[] args) => throw new PlatformNotSupportedException(Message);

        public JavaObject? Call(JavaObject target, string method, params object?[] args) => throw new PlatformNotSupportedException(Message);

        public bool CallBool(JavaObject target, string method, params object?[] args) => throw new PlatformNotSupportedException(Message);

        /// <summary>
        /// Does nothing rather than throw, so disposing a JavaObject on a platform without Java
        /// raises no exception from cleanup code.
        /// </summary>
        public void Release(JavaObject obj)
        {
        }
    }
}
