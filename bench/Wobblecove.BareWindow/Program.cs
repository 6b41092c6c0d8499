using System.Diagnostics;
using Raylib_cs;

// The yardstick for the game's start: the least a program on the same window library does before its
// first frame is on the screen. It opens a window of the game's size, makes one texture (a picture the
// size of a room's background, filled in memory, so that no file is read) and draws it once, then logs
// the time since the process started in the very words the game uses.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare window");
var image = Raylib.GenImageGradientLinear(1280, 720, 0, Color.SkyBlue, Color.Beige);
var texture = Raylib.LoadTextureFromImage(image);
Raylib.UnloadImage(image);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.White);
Raylib.DrawTexture(texture, 0, 0, Color.White);
Raylib.EndDrawing();
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.Error.WriteLine($"first frame drawn {since.TotalMilliseconds:0} ms after start");
Raylib.UnloadTexture(texture);
Raylib.CloseWindow();
