using Engine;
using Raylib_cs;

namespace Engine.Desktop;

/// Mouse, touch and keyboard from the raylib window, with y flipped to point up. It also keeps the
/// window's size and place in the preference store, and puts them back on the first frame.
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode code, KeyboardKey key)[] Keys = MakeKeys();

    private readonly Dictionary<int, Vector2> _touchesBefore = new();
    private readonly HashSet<int> _touchesNow = new();
    private bool _first = true;
    private bool _pointerLocked;
    private readonly WindowMemory _window = new();

    /// Whether the window opens where the player left it and its size and place are remembered.
    /// Off for runs that ask for a size of their own, and for screenshots, which must not depend on the last run.
    public bool RememberWindow { get; init; } = true;

    public void Poll(InputState state, int frame)
    {
        state.BeginFrame();
        if (!Raylib.IsWindowReady()) return;
        if (_first)
        {
            // Esc pauses the game; it must not close the window, as raylib would by default.
            Raylib.SetExitKey(KeyboardKey.Null);
            if (RememberWindow) _window.Restore();
        }
        if (RememberWindow) _window.Track();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        state.screenWidth = w;
        state.screenHeight = h;
        state.hasFocus = Raylib.IsWindowFocused();

        // The pointer is locked only while the window has focus, so another window can take it.
        bool lockPointer = Cursor.locked && state.hasFocus;
        bool pointerJumped = lockPointer != _pointerLocked;
        if (pointerJumped)
        {
            if (lockPointer) Raylib.DisableCursor(); else Raylib.EnableCursor();
            _pointerLocked = lockPointer;
        }

        var m = Raylib.GetMousePosition();
        var pointer = new Vector2(m.X, h - m.Y);
        // No jump from the origin on the first frame, nor from where the pointer was before a lock change.
        if (_first || pointerJumped) state.pointerPosition = pointer;
        else state.MovePointer(pointer);
        _first = false;

        for (int b = 0; b < InputState.ButtonCount; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) state.Press(b);
            if (Raylib.IsMouseButtonReleased(button) || (state.buttonHeld[b] && !Raylib.IsMouseButtonDown(button))) state.Release(b);
        }
        state.scrollDelta += Raylib.GetMouseWheelMoveV();

        foreach (var (code, key) in Keys)
        {
            if (Raylib.IsKeyPressed(key)) state.PressKey(code);
            if (Raylib.IsKeyReleased(key) || (state.keysHeld.Contains(code) && !Raylib.IsKeyDown(key))) state.ReleaseKey(code);
        }

        PollTouches(state, h);
    }

    private void PollTouches(InputState state, int h)
    {
        int count = Raylib.GetTouchPointCount();
        _touchesNow.Clear();
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var pos = new Vector2(p.X, h - p.Y);
            _touchesNow.Add(id);
            bool known = _touchesBefore.TryGetValue(id, out var before);
            state.touches.Add(new Touch
            {
                fingerId = id,
                position = pos,
                deltaPosition = known ? pos - before : Vector2.Zero,
                phase = !known ? TouchPhase.Began : pos == before ? TouchPhase.Stationary : TouchPhase.Moved,
            });
            _touchesBefore[id] = pos;
        }
        foreach (var id in _touchesBefore.Keys.ToArray())
        {
            if (_touchesNow.Contains(id)) continue;
            state.touches.Add(new Touch { fingerId = id, position = _touchesBefore[id], phase = TouchPhase.Ended });
            _touchesBefore.Remove(id);
        }
    }

    private static (KeyCode, KeyboardKey)[] MakeKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        ]);
        return list.ToArray();
    }
}
