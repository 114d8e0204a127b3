using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Game.Tests.UI;

/// <summary>A fresh engine and toolkit with the game's package added and its classes registered.</summary>
public sealed class UiScope : IDisposable
{
    public HeadlessHost Host { get; }

    /// <summary>The checkout the tests were built from (assets/ sits in it).</summary>
    public static string RepositoryRoot => Path.GetDirectoryName(Path.GetFullPath(GameResources.AssetsRoot).TrimEnd('/', '\\'))!;

    public UiScope(bool addPackage = true, bool bind = true)
    {
        Host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "mossling-ui-tests"));
        UiRuntime.Reset();
        if (addPackage) Assert.NotNull(UiPackages.Add("UIWimbrel"));
        if (bind) UIWimbrel.UIWimbrelBinder.BindAll();
    }

    public void Dispose() => Host.Dispose();
}
