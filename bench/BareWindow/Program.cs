using Raylib_cs;

// The baseline the game's window is measured against: a Raylib-cs window that clears itself at 60 fps
// and does nothing else. --frames N exits after N presented frames, as the game does. --draw also draws
// a rectangle and a line of Raylib's own text each frame: what drawing anything at all costs in memory.
var at = Array.IndexOf(args, "--frames");
var limit = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : int.MaxValue;
var draw = args.Contains("--draw");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "BareWindow");
Raylib.SetTargetFPS(60);
var background = new Color(30, 27, 58, 255);
for (var frames = 0; frames < limit && !Raylib.WindowShouldClose(); frames++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    if (draw)
    {
        Raylib.DrawRectangle(100, 100, 400, 200, Color.Gold);
        Raylib.DrawText("A line of text", 120, 340, 40, Color.White);
    }
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
