/*
 * Keeps one frame's picture of the pointer, buttons, keys and touches, and gives game code static
 * properties and methods to read it. An input source calls BeginFrame first, then reports changes
 * through the press, release and move methods. Held state lasts from frame to frame, while down
 * and up events last for one. The static readers look up the current world on each call, so they
 * follow whichever world is current.
 */
namespace Engine;

public enum KeyCode
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, Delete,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    /// <summary>
    /// Movement within this frame, already included in the position.
    /// </summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// What the input devices said this frame. Positions are pixels from the bottom-left corner, y up.
public sealed class InputState
{
    public const int ButtonCount = 3;

    public readonly bool[] buttonHeld = new bool[ButtonCount];
    public readonly bool[] buttonDown = new bool[ButtonCount];
    public readonly bool[] buttonUp = new bool[ButtonCount];
    public Vector2 pointerPosition;
    public Vector2 pointerDelta;
    public Vector2 scrollDelta;
    public readonly List<Touch> touches = new();
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysUp = new();
    public int screenWidth = 1080;
    public int screenHeight = 1920;
    public bool hasFocus = true;

    /// Clears the one-frame events before a new frame is read.
    public void BeginFrame()
    {
        // Held buttons and keys are left alone here; clearing them would make a button kept down
        // look released.
        Array.Clear(buttonDown);
        Array.Clear(buttonUp);
        keysDown.Clear();
        keysUp.Clear();
        scrollDelta = Vector2.Zero;
        pointerDelta = Vector2.Zero;
        touches.Clear();
    }

    public void MovePointer(Vector2 position)
    {
        // Must run before the position is overwritten. Moves add up within a frame: from 10 to 15
        // to 12 gives 5 - 3 = 2.
        pointerDelta += position - pointerPosition;
        pointerPosition = position;
    }

    public void Press(int button)
    {
        // A repeated press of a held button raises no second down event.
        if (buttonHeld[button]) return;
        buttonHeld[button] = true;
        buttonDown[button] = true;
    }

    public void Release(int button)
    {
        // A release without a matching press raises no up event.
        if (!buttonHeld[button] && !buttonDown[button]) return;
        buttonHeld[button] = false;
        buttonUp[button] = true;
    }

    public void PressKey(KeyCode key)
    {
        // Add returns false for a key already held, so key repeat does not count as a new press.
        if (keysHeld.Add(key)) keysDown.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        // The down event stays, so a key pressed and released within one frame reports both.
        if (keysHeld.Remove(key)) keysUp.Add(key);
    }
}

/// The input of the current frame. Button 0 is the primary pointer (left mouse button or first
/// touch), 1 the secondary button, 2 the middle button.
public static class Input
{
    private static InputState S => World.Current.Input;

    /// <summary>
    /// The cast turns a negative button into a huge number, so -1 fails the range check and gives
    /// false instead of throwing.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < InputState.ButtonCount && S.buttonDown[button];
    /// <summary>
    /// Also checks the down event, so a click that starts and ends within one frame still reads as
    /// held for that frame.
    /// </summary>
    public static bool GetMouseButton(int button) => (uint)button < InputState.ButtonCount && (S.buttonHeld[button] || S.buttonDown[button]);
    public static bool GetMouseButtonUp(int button) => (uint)button < InputState.ButtonCount && S.buttonUp[button];

    /// Pointer position in pixels, origin bottom-left, y up.
    public static Vector2 mousePosition => S.pointerPosition;
    public static Vector2 mousePositionDelta => S.pointerDelta;
    public static Vector2 mouseScrollDelta => S.scrollDelta;

    public static int touchCount => S.touches.Count;
    /// <summary>
    /// The index must be below touchCount, or the list throws.
    /// </summary>
    public static Touch GetTouch(int index) => S.touches[index];

    /// <summary>
    /// Unlike the mouse version, this is false for a key pressed and released within the same
    /// frame; GetKeyDown still sees it.
    /// </summary>
    public static bool GetKey(KeyCode key) => S.keysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => S.keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => S.keysUp.Contains(key);
    /// <summary>
    /// Counts new presses only, of keys or of the three buttons; something merely held does not
    /// count.
    /// </summary>
    public static bool anyKeyDown => S.keysDown.Count > 0 || S.buttonDown[0] || S.buttonDown[1] || S.buttonDown[2];
}

/// The size of the game's screen in pixels.
public static class Screen
{
    /// <summary>
    /// Reads 1080 by 1920 until the input source sets another size.
    /// </summary>
    public static int width => World.Current.Input.screenWidth;
    public static int height => World.Current.Input.screenHeight;
}
