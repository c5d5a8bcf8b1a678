namespace Whiskerfling.Game.Services.Device;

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
