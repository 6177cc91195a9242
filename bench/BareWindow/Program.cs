using Raylib_cs;

// The baseline the game's window is measured against: a Raylib-cs window that clears itself at 60 fps
// and does nothing else. --frames N exits after N presented frames, as the game does.
var at = Array.IndexOf(args, "--frames");
var limit = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : int.MaxValue;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "BareWindow");
Raylib.SetTargetFPS(60);
var background = new Color(30, 27, 58, 255);
for (var frames = 0; frames < limit && !Raylib.WindowShouldClose(); frames++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(background);
    Raylib.EndDrawing();
}
Raylib.CloseWindow();
