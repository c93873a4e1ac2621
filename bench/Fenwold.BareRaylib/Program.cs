using Fenwold.BareRaylib;
using Fenwold.Desktop;
using Fenwold.Desktop.Rendering;
using Raylib_cs;

// The baseline the game's start-up, frames and memory are measured against: the same window (size, flags,
// frame cap) opened by raylib alone. Without a scene it draws a cleared frame; with BARE_SCENE=<file> (a
// dump the game writes when FENWOLD_SCENE_DUMP is set) it draws that frame's meshes every frame, shadow
// pass included, with the game's own lit shaders (compiled in from its source; BARE_SHADOWS=single reads the shadow map texel by texel instead of by gathers). It ends after the number of frames given as its argument
// (default 1); BARE_SIZE=WxH opens it at another size than 540x960; BARE_UNCAPPED=1 and BARE_MSAA=0|4 match the game's switches, and multisampling is off by
// default where the game turns it off (OpenGL drawn in software). glibc's allocator gets the game's
// thresholds, since left alone the software renderer's per-frame buffers fault in anew every frame (a
// cost of the C library, not of drawing); BARE_MALLOPT=0 leaves it alone.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
var uncapped = Environment.GetEnvironmentVariable("BARE_UNCAPPED") == "1";
var msaa = Environment.GetEnvironmentVariable("BARE_MSAA") switch
{
    "0" => false,
    "4" => true,
    _ => !DrawsInSoftware(),
};
var scenePath = Environment.GetEnvironmentVariable("BARE_SCENE");
// the window's size, as "1080x1920": a scene should be dumped by the game at that size
var size = Environment.GetEnvironmentVariable("BARE_SIZE")?.Split('x');
int width = 540, height = 960;
if (size is [var w, var h] && (!int.TryParse(w, out width) || !int.TryParse(h, out height) || width <= 0 || height <= 0))
{
    Console.Error.WriteLine("bare: BARE_SIZE must be WIDTHxHEIGHT");
    return 1;
}

SceneDump? dump = null;
if (!string.IsNullOrEmpty(scenePath))
{
    try
    {
        using var file = File.OpenRead(scenePath);
        dump = SceneDump.Read(file);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
    {
        Console.Error.WriteLine($"bare: cannot read the scene {scenePath}: {e.Message}");
        return 1;
    }
}

if (Environment.GetEnvironmentVariable("BARE_MALLOPT") != "0") NativeHeap.Configure();
Raylib.SetTraceLogLevel(TraceLogLevel.None);
var flags = ConfigFlags.ResizableWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
if (!uncapped) flags |= ConfigFlags.VSyncHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "Fenwold baseline");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(uncapped ? 0 : 60);
SceneDrawer? scene = null;
if (dump != null)
{
    scene = SceneDrawer.Create(dump, out var error);
    if (scene == null)
    {
        Console.Error.WriteLine("bare: " + error);
        Raylib.CloseWindow();
        return 1;
    }
}
if (dump != null) Console.WriteLine($"bare: {dump.Describe()}");
dump = null; // the drawer keeps what it uploaded; the file's arrays can go
for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    if (scene == null) Raylib.ClearBackground(new Color(51, 38, 31, 255));
    else
    {
        Raylib.ClearBackground(Color.Black);
        scene.Draw();
    }
    Raylib.EndDrawing();
}
scene?.Dispose();
Raylib.CloseWindow();
return 0;

// as the game guesses it before its window opens: Mesa told to draw in software, or no GPU device nodes
static bool DrawsInSoftware() =>
    Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" ||
    (OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidia0"));
