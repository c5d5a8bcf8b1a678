namespace Whiskerfling.Game.Services.Device;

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
