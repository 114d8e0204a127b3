namespace Mossling.Engine;

public sealed class JavaUnavailableException : Exception
{
    public JavaUnavailableException(string what) : base("Java bridge is not available on this platform: " + what) { }
}

/// <summary>
/// Stand-in for the phone's bridge to Java classes. There is no Java here, so every call fails with
/// the same error and each caller's own off-phone answer applies.
/// </summary>
public static class JavaBridge
{
    public static bool Available => false;

    public static object? CallStatic(string className, string method, params object?[] args) => throw new JavaUnavailableException(className + "." + method);
    public static T CallStatic<T>(string className, string method, params object?[] args) => throw new JavaUnavailableException(className + "." + method);
    public static object? GetStatic(string className, string field) => throw new JavaUnavailableException(className + "." + field);
    public static JavaObject New(string className, params object?[] args) => throw new JavaUnavailableException("new " + className);
}

/// <summary>A Java object reference; none can exist here.</summary>
public sealed class JavaObject
{
    JavaObject() { }
    public object? Call(string method, params object?[] args) => throw new JavaUnavailableException(method);
    public T Call<T>(string method, params object?[] args) => throw new JavaUnavailableException(method);
}

/// <summary>Messages a host platform sends to named scene objects. Nothing sends them here but tests and debug tools.</summary>
public static class HostMessages
{
    public static void Deliver(string objectName, string method, string? arg = null)
    {
        MainThread.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target == null) { EngineLog.Warning($"host message {method} for missing object '{objectName}'"); return; }
            target.SendMessage(method, arg);
        });
    }
}
