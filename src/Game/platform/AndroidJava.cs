using Whiskerfling.Engine;

namespace Whiskerfling.Game;

/// <summary>A Java object held through the bridge; release it after use.</summary>
public sealed class JavaObject(string className, object? native = null) : IDisposable
{
    public string ClassName { get; } = className;

    /// <summary>The bridge's own handle.</summary>
    public object? Native { get; } = native;

    public bool Released { get; private set; }

    public void Dispose()
    {
        if (!Released)
        {
            Released = true;
            AndroidJava.Bridge.Release(this);
        }
    }
}

/// <summary>Calls into Android Java classes: static fields, constructors and instance calls.</summary>
public interface IAndroidJavaBridge
{
    int GetStaticInt(string className, string field);

    JavaObject? GetStaticObject(string className, string field);

    JavaObject New(string className, params object?[] args);

    /// <summary>Calls a method with an object result (none for a Java null or a void method).</summary>
    JavaObject? Call(JavaObject target, string method, params object?[] args);

    bool CallBool(JavaObject target, string method, params object?[] args);

    void Release(JavaObject obj);
}

/// <summary>The host's Java bridge; where there is none every call fails with <see cref="PlatformNotSupportedException"/>.</summary>
public static class AndroidJava
{
    /// <summary>The engine's Android player activity class.</summary>
    public const string PlayerActivityClass = "com.whiskerfling.engine.PlayerActivity";

    public static IAndroidJavaBridge Bridge => GameHost.Current?.Services.Get<IAndroidJavaBridge>() ?? Unavailable.Instance;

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

        public void Release(JavaObject obj)
        {
        }
    }
}
