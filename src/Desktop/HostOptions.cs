using System.Globalization;
using System.Numerics;

namespace Mossling.Desktop;

/// <summary>A pointer event in window pixels, given on the command line for tests: "frame:down|move|up:x,y".</summary>
public readonly record struct ScriptedPointer(int Frame, PointerPhase Phase, Vector2 Window);

public enum PointerPhase { Down, Move, Up }

/// <summary>How the executable was asked to run. Without options it is the game in a window.</summary>
public sealed class HostOptions
{
    public string? Scene { get; set; }
    public bool Demo { get; set; }
    /// <summary>Start the game's own first scene instead of the demonstration.</summary>
    public bool Game { get; set; }
    /// <summary>Stop after this many frames (0 = run until the window closes).</summary>
    public int Frames { get; set; }
    public string? Screenshot { get; set; }
    public (int W, int H)? Size { get; set; }
    /// <summary>Resize the window to this size at the given frame (tests of input after a resize).</summary>
    public (int Frame, int W, int H)? ResizeAt { get; set; }
    /// <summary>The benchmark's scene list ("main", "levelN"; "all" expanded); null when not benchmarking.</summary>
    public List<string>? Bench { get; set; }
    /// <summary>Steady frames the benchmark measures per scene.</summary>
    public int BenchFrames { get; set; } = Benchmark.DefaultFrames;
    public List<ScriptedPointer> Pointer { get; } = new();
    /// <summary>Text typed at a frame, as the keyboard would ("frame:text").</summary>
    public List<(int Frame, string Text)> Typed { get; } = new();
    public bool Hidden { get; set; }
    /// <summary>Only a bare window (a clear a frame): the yardstick start-up is measured against.</summary>
    public bool BareWindow { get; set; }
    public bool NoSound { get; set; }
    /// <summary>Every frame shown from frame <c>From</c> to <c>To</c> saved as <c>Folder/frame-NNNN.png</c> (tests: what a player sees frame by frame).</summary>
    public (int From, int To, string Folder)? Shots { get; set; }

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--demo": o.Demo = true; break;
                case "--game": o.Game = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--frames": o.Frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--size": o.Size = ParseSize(Next()); break;
                case "--resize-at":
                    var parts = Next().Split(':');
                    var s = ParseSize(parts[1]);
                    o.ResizeAt = (int.Parse(parts[0], CultureInfo.InvariantCulture), s.W, s.H);
                    break;
                case "--bench":
                    var list = Next();
                    // A bare number is the older form: the main screen for that many frames.
                    if (int.TryParse(list, NumberStyles.None, CultureInfo.InvariantCulture, out var frames)) { o.Bench = new() { "main" }; o.BenchFrames = frames; }
                    else o.Bench = Benchmark.ParseScenes(list);
                    break;
                case "--bench-frames": o.BenchFrames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--pointer":
                    foreach (var e in Next().Split(';', StringSplitOptions.RemoveEmptyEntries)) o.Pointer.Add(ParsePointer(e));
                    break;
                case "--type":
                    var t = Next();
                    var colon = t.IndexOf(':');
                    o.Typed.Add((int.Parse(t[..colon], CultureInfo.InvariantCulture), t[(colon + 1)..]));
                    break;
                case "--hidden": o.Hidden = true; break;
                case "--bare-window": o.BareWindow = true; break;
                case "--no-sound": o.NoSound = true; break;
                case "--shots":
                    var shot = Next().Split(':', 3);
                    if (shot.Length != 3) throw new ArgumentException("--shots needs FROM:TO:FOLDER");
                    o.Shots = (int.Parse(shot[0], CultureInfo.InvariantCulture), int.Parse(shot[1], CultureInfo.InvariantCulture), shot[2]);
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return o;
    }

    static (int W, int H) ParseSize(string text)
    {
        var p = text.ToLowerInvariant().Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    static ScriptedPointer ParsePointer(string text)
    {
        var p = text.Split(':');
        var xy = p[2].Split(',');
        var phase = p[1] switch
        {
            "down" => PointerPhase.Down,
            "move" => PointerPhase.Move,
            "up" => PointerPhase.Up,
            _ => throw new ArgumentException($"unknown pointer phase {p[1]}"),
        };
        return new ScriptedPointer(int.Parse(p[0], CultureInfo.InvariantCulture), phase,
            new Vector2(float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture)));
    }
}
