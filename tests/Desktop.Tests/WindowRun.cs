using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SkiaSharp;

namespace Mossling.Desktop.Tests;

/// <summary>
/// Runs the executable in a small test mode under Xvfb. Window tests are skipped, with the reason, when
/// no virtual display can be made here.
/// </summary>
public static class WindowRun
{
    const string Screen = "-screen 0 1400x1200x24";
    static readonly Lazy<string?> Unavailable = new(Probe);

    public static string? WhyNot => Unavailable.Value;

    static string? Probe()
    {
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb == null) return "window tests need a display: xvfb-run is not installed (apt-get install -y xvfb xauth)";
        var (code, _, err) = Exec(xvfb, new[] { "-a", "-s", Screen, "true" }, null, TimeSpan.FromSeconds(30));
        return code == 0 ? null : "window tests need a display: xvfb-run could not start Xvfb: " + err.Trim();
    }

    public sealed record Result(int ExitCode, string Output, string Errors, string DataDir)
    {
        public string SettingsText => File.Exists(Path.Combine(DataDir, "settings.json")) ? File.ReadAllText(Path.Combine(DataDir, "settings.json")) : "";
    }

    /// <summary>Runs the demonstration with the given options; the data folder is fresh for each run.</summary>
    public static Result Demo(params string[] options) => Program(new[] { "--demo" }.Concat(options).ToArray());

    /// <summary>Runs the program as a player starts it, plus the given options, on a fresh data folder.</summary>
    public static Result Program(params string[] options)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Mossling.dll");
        Assert.True(File.Exists(exe), "the executable is built next to the tests");
        var data = Path.Combine(Path.GetTempPath(), "desk-win-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var args = new List<string> { "-a", "-s", Screen, DotnetHost(), exe, "--no-sound" };
        args.AddRange(options);
        var (code, output, errors) = Exec(FindOnPath("xvfb-run")!, args, new Dictionary<string, string> { ["MOSSLING_DATA_DIR"] = data },
            TimeSpan.FromSeconds(90));
        return new Result(code, output, errors, data);
    }

    /// <summary>The dotnet that runs these tests (so the exe runs on the same runtime), else "dotnet" from PATH.</summary>
    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    static (int Code, string Out, string Err) Exec(string file, IEnumerable<string> args, Dictionary<string, string>? env, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            return (-1, stdout.Result, "timed out\n" + stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public static string Pointer(params (int Frame, string Phase, Vector2 At)[] events) =>
        string.Join(";", events.Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.Frame}:{e.Phase}:{e.At.X:F1},{e.At.Y:F1}")));
}

/// <summary>A fact that needs a window; skipped with the reason when no virtual display can be made.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.WhyNot is { } why) Skip = why;
    }
}

/// <summary>A window theory: skipped, with the reason, where no virtual display can be made.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowRun.WhyNot is { } why) Skip = why;
    }
}

/// <summary>A screenshot's pixels, read with the design's coordinates in mind.</summary>
public sealed class Shot : IDisposable
{
    readonly SKBitmap _bitmap;

    public Shot(string path)
    {
        Assert.True(File.Exists(path), $"screenshot {path} was written");
        _bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException("unreadable screenshot");
    }

    public int Width => _bitmap.Width;
    public int Height => _bitmap.Height;

    public SKColor At(float x, float y) => _bitmap.GetPixel((int)x, (int)y);

    /// <summary>How many pixels of a window rectangle are close to a colour.</summary>
    public int Count(float x, float y, float w, float h, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var yy = (int)y; yy < (int)(y + h); yy++)
            for (var xx = (int)x; xx < (int)(x + w); xx++)
                if (match(_bitmap.GetPixel(xx, yy))) n++;
        return n;
    }

    public static bool Near(SKColor c, uint rgb, int tolerance = 24) =>
        Math.Abs(c.Red - (int)((rgb >> 16) & 255)) <= tolerance &&
        Math.Abs(c.Green - (int)((rgb >> 8) & 255)) <= tolerance &&
        Math.Abs(c.Blue - (int)(rgb & 255)) <= tolerance;

    public void Dispose() => _bitmap.Dispose();
}
