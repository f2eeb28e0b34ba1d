using System.Globalization;
using Raylib_cs;

// bare-window            open a window, draw one frame, close (start-up floor)
// bare-window --hold S   keep the window open S seconds, drawing at 60 frames a second (idle floor);
//                        a line "count" on standard input answers "frames N" (frames drawn so far),
//                        a line "quit" ends it early
var hold = args.Length == 2 && args[0] == "--hold" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 0;
if (args.Length != 0 && hold <= 0)
{
    Console.Error.WriteLine("Usage: bare-window [--hold SECONDS]");
    return 2;
}
var frames = 0L;
var quit = false;
if (hold > 0)
{
    new Thread(() =>
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Trim() == "count")
            {
                Console.Out.WriteLine("frames " + Interlocked.Read(ref frames).ToString(CultureInfo.InvariantCulture));
                Console.Out.Flush();
            }
            else if (line.Trim() == "quit")
            {
                Volatile.Write(ref quit, true);
            }
        }
    })
    { IsBackground = true }.Start();
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare");
if (hold > 0)
{
    Raylib.SetTargetFPS(60);
}
var started = Raylib.GetTime();
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("one frame", 40, 40, 30, Color.White);
    Raylib.EndDrawing();
    Interlocked.Increment(ref frames);
}
while (Raylib.GetTime() - started < hold && !Raylib.WindowShouldClose() && !Volatile.Read(ref quit));
Raylib.CloseWindow();
return 0;
