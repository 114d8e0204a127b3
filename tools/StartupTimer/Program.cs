using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

// Start-up to the first frame on screen, measured from outside the program: an X client starts it and
// reads the screen's pixel where the window appears until it changes (for the game, until it is neither
// what was there before nor black: the logo, not the black frame the window first shows). The bare window
// (--bare-window) and the game run in turn, so a machine whose load comes and goes weighs on both alike.
//
//   dotnet run -c Release --project tools/StartupTimer -- PROGRAM [PAIRS] [X,Y]
//
// PROGRAM is the game's executable (a published release: src/Desktop/bin/publish/linux-x64/Mossling);
// PAIRS 10 by default; X,Y the screen point to watch (the screen's middle by default, where the window
// is centred). Run it inside Xvfb (or any X server); MOSSLING_DATA_DIR is left to the caller.

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: StartupTimer PROGRAM [PAIRS] [X,Y]");
    return 2;
}
var program = args[0];
var pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
var display = X11.XOpenDisplay(null);
if (display == 0)
{
    Console.Error.WriteLine("no X display (set DISPLAY)");
    return 3;
}
var root = X11.XDefaultRootWindow(display);
int x, y;
if (args.Length > 2)
{
    var xy = args[2].Split(',');
    (x, y) = (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
}
else
{
    var screen = X11.XDefaultScreen(display);
    (x, y) = (X11.XDisplayWidth(display, screen) / 2, X11.XDisplayHeight(display, screen) / 2);
}
// A point whose pixel is not black before the start, so that the bare window's black frame shows as a change.
for (var i = 0; i < 8 && Pixel() == 0; i++) x++;

var bare = new List<double>();
var game = new List<double>();
for (var i = 0; i < pairs; i++)
{
    bare.Add(Time("--bare-window --frames 1000 --no-sound", logo: false));
    game.Add(Time("--no-sound", logo: true));
    Console.WriteLine($"pair {i + 1}: bare {Show(bare[^1])}, game {Show(game[^1])}");
}
var b = Median(bare);
var g = Median(game);
Console.WriteLine($"median: bare window {Show(b)}, game {Show(g)}, ratio {g / b:0.00}x ({pairs} pairs, at {x},{y})");
return 0;

double Time(string arguments, bool logo)
{
    var before = Pixel();
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
    p.OutputDataReceived += (_, _) => { };
    p.ErrorDataReceived += (_, _) => { };
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var seen = double.NaN;
    while (clock.Elapsed.TotalSeconds < 10 && !p.HasExited)
    {
        var now = Pixel();
        if (now >= 0 && now != before && (!logo || now != 0)) { seen = clock.Elapsed.TotalMilliseconds; break; }
        Thread.Sleep(TimeSpan.FromMilliseconds(0.5));
    }
    Thread.Sleep(300);
    if (!p.HasExited) p.Kill(entireProcessTree: true);
    p.WaitForExit();
    return seen;
}

long Pixel()
{
    var image = X11.XGetImage(display, root, x, y, 1, 1, ~0UL, 2 /* ZPixmap */);
    if (image == 0) return -1;
    try { return (long)(X11.XGetPixel(image, 0, 0) & 0xffffff); }
    finally { X11.XDestroyImage(image); }
}

static double Median(List<double> v)
{
    var s = v.Where(d => !double.IsNaN(d)).Order().ToList();
    if (s.Count == 0) return double.NaN;
    return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

static string Show(double ms) => double.IsNaN(ms) ? "no frame seen" : ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

static unsafe class X11
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] public static extern nint XOpenDisplay(string? name);
    [DllImport(Lib)] public static extern nint XDefaultRootWindow(nint display);
    [DllImport(Lib)] public static extern int XDefaultScreen(nint display);
    [DllImport(Lib)] public static extern int XDisplayWidth(nint display, int screen);
    [DllImport(Lib)] public static extern int XDisplayHeight(nint display, int screen);
    [DllImport(Lib)] public static extern nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planes, int format);

    // XGetPixel and XDestroyImage are macros over the image's own function table
    // (XImage: width, height, xoffset, format, data, ..., then the functions at the end of the record).
    [StructLayout(LayoutKind.Sequential)]
    struct XImage
    {
        public int width, height, xoffset, format;
        public nint data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
        public ulong red_mask, green_mask, blue_mask;
        public nint obdata;
        public nint create_image, destroy_image, get_pixel, put_pixel, sub_image, add_pixel;
    }

    public static ulong XGetPixel(nint image, int x, int y) =>
        ((delegate* unmanaged<nint, int, int, ulong>)((XImage*)image)->get_pixel)(image, x, y);

    public static void XDestroyImage(nint image) =>
        ((delegate* unmanaged<nint, int>)((XImage*)image)->destroy_image)(image);
}
