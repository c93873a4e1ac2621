using Raylib_cs;

// The baseline the game's start-up and frames are measured against: the same window (size, flags, frame
// cap) opened by raylib alone, drawing a cleared frame, nothing of the game. It ends after the number of
// frames given as its argument (default 1); BARE_UNCAPPED=1 and BARE_MSAA=0 match the game's switches.
var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 1;
var uncapped = Environment.GetEnvironmentVariable("BARE_UNCAPPED") == "1";
var msaa = Environment.GetEnvironmentVariable("BARE_MSAA") != "0";

Raylib.SetTraceLogLevel(TraceLogLevel.None);
var flags = ConfigFlags.ResizableWindow;
if (msaa) flags |= ConfigFlags.Msaa4xHint;
if (!uncapped) flags |= ConfigFlags.VSyncHint;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(540, 960, "Fenwold baseline");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(uncapped ? 0 : 60);
for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(51, 38, 31, 255));
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
return 0;
