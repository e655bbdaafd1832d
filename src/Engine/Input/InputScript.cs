namespace Engine;

/// Scripted input for headless runs: events placed on frames, played back as the frames come.
/// Build it fluently (<c>At(10).PointerDown(x, y).At(20).PointerUp()</c>) or queue events for the
/// next frame while the game runs (bots).
public sealed class InputScript : IInputSource
{
    private readonly SortedDictionary<int, List<Action<InputState>>> _events = new();
    private int _cursor = 1;
    private int _lastPolled;
    private int _width = 1080, _height = 1920;
    private readonly SortedDictionary<int, (Vector2 position, Vector2 delta, TouchPhase phase)> _fingers = new();
    private int _primaryFinger = -1;

    public InputScript WithScreen(int width, int height)
    {
        (_width, _height) = (width, height);
        return this;
    }

    /// Places the following events on frame <paramref name="frame"/> (the first frame is 1).
    public InputScript At(int frame)
    {
        _cursor = frame;
        return this;
    }

    /// Moves the cursor <paramref name="frames"/> frames on.
    public InputScript Wait(int frames)
    {
        _cursor += frames;
        return this;
    }

    /// Places the following events on the frame after the last one read.
    public InputScript Next()
    {
        _cursor = _lastPolled + 1;
        return this;
    }

    public InputScript PointerDown(float x, float y, int button = 0) => Add(s => { s.MovePointer(new Vector2(x, y)); s.Press(button); });
    public InputScript PointerMove(float x, float y) => Add(s => s.MovePointer(new Vector2(x, y)));
    public InputScript PointerUp(int button = 0) => Add(s => s.Release(button));
    public InputScript PointerUp(float x, float y, int button = 0) => Add(s => { s.MovePointer(new Vector2(x, y)); s.Release(button); });
    public InputScript Scroll(float dy) => Add(s => s.scrollDelta += new Vector2(0f, dy));
    /// A finger touches the screen. The first finger down also drives the primary pointer (button 0),
    /// as a touch screen's first touch does.
    public InputScript TouchDown(int finger, float x, float y) => Add(s =>
    {
        var p = new Vector2(x, y);
        if (_fingers.Count == 0) { _primaryFinger = finger; s.MovePointer(p); s.Press(0); }
        _fingers[finger] = (p, Vector2.Zero, TouchPhase.Began);
    });

    public InputScript TouchMove(int finger, float x, float y) => Add(s =>
    {
        if (!_fingers.TryGetValue(finger, out var f)) return;
        var p = new Vector2(x, y);
        _fingers[finger] = (p, f.delta + p - f.position, f.phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
        if (finger == _primaryFinger) s.MovePointer(p);
    });

    public InputScript TouchUp(int finger) => Add(s =>
    {
        if (!_fingers.TryGetValue(finger, out var f)) return;
        _fingers[finger] = (f.position, f.delta, TouchPhase.Ended);
        if (finger == _primaryFinger) { s.Release(0); _primaryFinger = -1; }
    });

    public InputScript KeyDown(KeyCode key) => Add(s => s.PressKey(key));
    public InputScript KeyUp(KeyCode key) => Add(s => s.ReleaseKey(key));

    /// Press and release on the same frame pair: down now, up on the next frame.
    public InputScript Tap(float x, float y, int button = 0) => PointerDown(x, y, button).Wait(1).PointerUp(button);

    public InputScript KeyPress(KeyCode key) => KeyDown(key).Wait(1).KeyUp(key);

    /// Holds the pointer and moves it in a straight line over <paramref name="frames"/> frames.
    public InputScript Drag(Vector2 from, Vector2 to, int frames, int button = 0)
    {
        PointerDown(from.X, from.Y, button);
        for (int i = 1; i <= frames; i++)
        {
            Wait(1);
            var p = Vector2.Lerp(from, to, i / (float)Math.Max(1, frames));
            PointerMove(p.X, p.Y);
        }
        return this;
    }

    public InputScript Add(Action<InputState> change)
    {
        if (!_events.TryGetValue(_cursor, out var list)) _events[_cursor] = list = new();
        list.Add(change);
        return this;
    }

    public bool HasPendingEvents => _events.Keys.Any(k => k > _lastPolled);

    public void Poll(InputState state, int frame)
    {
        state.BeginFrame();
        state.screenWidth = _width;
        state.screenHeight = _height;
        _lastPolled = frame;
        if (_events.Remove(frame, out var list))
            foreach (var e in list) e(state);
        // Events for frames already gone (queued late) play now rather than never.
        while (_events.Count > 0 && _events.Keys.First() < frame)
        {
            var k = _events.Keys.First();
            _events.Remove(k, out var late);
            foreach (var e in late!) e(state);
        }
        ReportTouches(state);
    }

    /// The fingers on the screen this frame; one lifted this frame is reported once as ended.
    private void ReportTouches(InputState state)
    {
        if (_fingers.Count == 0) return;
        foreach (var (id, f) in _fingers)
            state.touches.Add(new Touch { fingerId = id, position = f.position, deltaPosition = f.delta, phase = f.phase });
        foreach (var id in _fingers.Keys.ToArray())
        {
            var f = _fingers[id];
            if (f.phase == TouchPhase.Ended) _fingers.Remove(id);
            else _fingers[id] = (f.position, Vector2.Zero, TouchPhase.Stationary);
        }
    }
}
