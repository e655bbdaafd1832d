using Engine;
using Raylib_cs;

namespace Engine.Desktop;

/// The window's size and position, kept in the preference store so the next run opens it where
/// the player left it. A remembered place that no longer lies on a monitor is not used.
public sealed class WindowMemory
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    private int _x = int.MinValue, _y, _w, _h;

    /// The size remembered from the last run, for opening the window at it.
    public static (int width, int height)? RememberedSize()
    {
        if (!Prefs.HasKey(WidthKey) || !Prefs.HasKey(HeightKey)) return null;
        int w = Prefs.GetInt(WidthKey), h = Prefs.GetInt(HeightKey);
        return w >= DesktopPlatform.MinimumWidth && h >= DesktopPlatform.MinimumHeight && w <= 16384 && h <= 16384 ? (w, h) : null;
    }

    /// Puts the window back at the remembered size and position.
    public void Restore()
    {
        if (RememberedSize() is { } size && (size.width != Raylib.GetScreenWidth() || size.height != Raylib.GetScreenHeight()))
            Raylib.SetWindowSize(size.width, size.height);
        if (!Prefs.HasKey(XKey) || !Prefs.HasKey(YKey)) return;
        int x = Prefs.GetInt(XKey), y = Prefs.GetInt(YKey);
        if (OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
    }

    /// Writes the size and position when they changed (the store saves at the end of the frame).
    public void Track()
    {
        if (Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if ((x, y, w, h) == (_x, _y, _w, _h)) return;
        bool first = _x == int.MinValue;
        (_x, _y, _w, _h) = (x, y, w, h);
        if (first && Prefs.HasKey(WidthKey)) return;   // the window as opened, before the restore has shown
        Prefs.SetInt(XKey, x);
        Prefs.SetInt(YKey, y);
        Prefs.SetInt(WidthKey, w);
        Prefs.SetInt(HeightKey, h);
    }

    private static bool OnSomeMonitor(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // The title bar must be reachable: the top-left corner within the monitor, less a margin.
            if (x >= at.X - 50 && x < at.X + mw - 100 && y >= at.Y - 10 && y < at.Y + mh - 100) return true;
        }
        return false;
    }
}
