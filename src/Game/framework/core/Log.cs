using Mossling.Engine;

namespace ETModel;

/// <summary>The logging facade the game writes through; every line goes to the engine's log.</summary>
public static class Log
{
    public static void Trace(string msg) => EngineLog.Info(msg);
    public static void Warning(string msg) => EngineLog.Warning(msg);
    public static void Info(string msg) => EngineLog.Info(msg);
    /// <summary>Any object, written as its text.</summary>
    public static void Info(object? msg) => EngineLog.Info(msg?.ToString() ?? "");
    /// <summary>The exception's full text: type, message and stack.</summary>
    public static void Error(Exception e) => EngineLog.Error(e.ToString());
    public static void Error(string msg) => EngineLog.Error(msg);
    public static void Debug(string msg) => EngineLog.Info(msg);
}
