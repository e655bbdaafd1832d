namespace Engine;

/// What the game asks of the system pointer. A locked pointer is hidden and held in the window,
/// reporting only its movement (mouse look); the desktop backend locks it only while the window has
/// focus. Headless backends have no pointer to lock and ignore it.
public static class Cursor
{
    public static bool locked { get; set; }
}
