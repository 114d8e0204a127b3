/*
 * Gives each toolkit test its own engine and toolkit: xUnit makes a new instance of the test class
 * for each test, so the constructor runs before it and Dispose after it. Derived tests place
 * objects with OnRoot and pass time with Seconds.
 */
using System.Numerics;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Toolkit.Tests;

/// <summary>A fresh engine and toolkit with the test package added, on the manual clock.</summary>
public abstract class ToolkitTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly UiPackage Pkg;
    protected static string PackageFolder => Path.Combine(AppContext.BaseDirectory, "TestPackage");

    protected ToolkitTest()
    {
        Host = new HeadlessHost();
        UiRuntime.Reset();
        Pkg = UiPackages.AddFromFolder(PackageFolder) ?? throw new InvalidOperationException("test package missing");
        UiRoot.Instance.SetSize(640, 1136);
    }

    protected static T Create<T>(string item) where T : UiObject =>
        (T)(UiPackages.CreateObject("TestPkg", item) ?? throw new InvalidOperationException("no item " + item));

    /// <summary>
    /// Hands back the object it was given, typed, so creating, placing and keeping it fit one
    /// expression.
    /// </summary>
    protected static T OnRoot<T>(T o, float x = 0, float y = 0) where T : UiObject
    {
        o.SetXY(x, y);
        UiRoot.Instance.AddChild(o);
        return o;
    }

    protected void Seconds(float s) => Host.Advance(s);

    protected static Vector2 V(float x, float y) => new(x, y);

    public void Dispose() => Host.Dispose();
}
