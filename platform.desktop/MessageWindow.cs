using Raylib_cs;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// A small window with one message, for what must be said before the game's own window can open (the game is
/// already running). It closes on a key, a click, the window's close button or after <c>seconds</c>.
/// </summary>
public static class MessageWindow
{
    /// <summary>Shows the message. Returns false when no window could be opened (the caller has said it on the
    /// terminal anyway). With <paramref name="screenshotPath"/> the window saves a picture of itself and closes.</summary>
    public static bool Show(string title, string message, double seconds = 15, string? screenshotPath = null, double screenshotAfter = 1)
    {
        if (!DisplayCheck.Available(out _)) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(640, 200, title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTargetFPS(30);
        var started = Raylib.GetTime();
        var lines = Wrap(message, 44);
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                double t = Raylib.GetTime() - started;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(13, 18, 33, 255));
                Raylib.DrawRectangle(0, 0, 640, 6, new Color(255, 170, 30, 255));
                Raylib.DrawText(title, 28, 26, 30, new Color(255, 255, 255, 255));
                for (int i = 0; i < lines.Count; i++) Raylib.DrawText(lines[i], 28, 76 + i * 28, 22, new Color(210, 220, 235, 255));
                Raylib.DrawText("Press any key to close", 28, 168, 16, new Color(140, 150, 170, 255));
                Raylib.EndDrawing();
                if (screenshotPath != null && t >= screenshotAfter)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, Path.GetFullPath(screenshotPath));
                    Raylib.UnloadImage(img);
                    break;
                }
                if (t >= seconds || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
            }
        }
        finally { Raylib.CloseWindow(); }
        return true;
    }

    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
