/*
 * Gives each test its own headless engine: xUnit creates the class anew per test, so the
 * constructor starts a host and clears the static log after start-up, and Dispose ends the host.
 */
using Mossling.Engine;

namespace Mossling.Framework.Tests;

/// <summary>A fresh engine on a private temporary data folder for one test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Host = new HeadlessHost();
        EngineLog.Clear();
    }

    protected string DataFolder => Host.DataFolder;

    protected static IEnumerable<LogLine> Logged(LogLevel level) => EngineLog.Lines.Where(l => l.Level == level);
    protected static bool LoggedText(string text) => EngineLog.Lines.Any(l => l.Text == text);
    protected static int CountText(string text) => EngineLog.Lines.Count(l => l.Text == text);

    public virtual void Dispose() => Host.Dispose();
}

internal static class TestExtensions
{
    /// <summary>
    /// Allows a change in the middle of an expression, such as patching bytes in an array before it
    /// is assigned.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
