using Mossling.Engine;
using Mossling.Game;

// The start of the game on the folder given, as the desktop program makes it, without a window:
//   probe FOLDER            checks the lock first, as the program does, and says the already-running message
//   probe FOLDER --engine   leaves the check to the engine's start, which refuses the folder itself
// A copy that got the folder writes a value, says "running" and holds the folder until its input ends.
var folder = args[0];
var engineOnly = args.Length > 1 && args[1] == "--engine";
EngineLog.EchoToConsole = false;
if (!engineOnly && InstanceLock.TryAcquire(folder) == LockState.HeldByAnother)
{
    Console.WriteLine("already running: " + AlreadyRunning.Message(folder));
    return InstanceLock.AlreadyRunningExitCode;
}
try { EngineRuntime.Reset(folder); }
catch (DataFolderInUseException)
{
    Console.WriteLine("refused by the engine");
    return InstanceLock.AlreadyRunningExitCode;
}
StoredSettings.SetString("holder", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
StoredSettings.Save();
Console.WriteLine("running");
Console.In.ReadToEnd();
EngineRuntime.SendQuit();
return 0;
