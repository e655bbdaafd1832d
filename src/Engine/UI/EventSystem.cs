using System.Runtime.CompilerServices;

namespace Engine;

/// The user interface's pointer and keyboard handling, once per frame before Update: it lays the
/// canvases out for the screen, finds the topmost raycast target under the pointer, and turns a
/// press and a release over the same interactable element into a click. Enter or Space clicks the
/// focused element and Tab moves the focus. The pointer stays visible to game code either way.
public sealed class EventSystem
{
    private static readonly ConditionalWeakTable<World, EventSystem> All = new();

    private readonly World _world;
    private readonly List<UIGraphic> _graphics = new();
    private readonly List<Canvas> _canvases = new();
    private UISelectable? _focused;

    private EventSystem(World world) => _world = world;

    public static EventSystem For(World world) => All.GetValue(world, static w => new EventSystem(w));

    public static EventSystem current => For(World.Current);

    /// The element that Enter and Space click: the last one pressed, or one given focus in code.
    public UISelectable? focused
    {
        get => Usable(_focused) ? _focused : null;
        set => _focused = value;
    }

    /// The interactable element under the pointer, if any.
    public UISelectable? hovered { get; private set; }

    /// The element that the pointer went down on, while the pointer is held.
    public UISelectable? pressed { get; private set; }

    /// The topmost raycast target under the pointer this frame.
    public UIGraphic? pointerOver { get; private set; }

    /// True when the pointer is over a raycast target of the user interface.
    public bool IsPointerOverUI() => pointerOver is not null;

    /// True when the pointer is over an element the player can act on (a button or a slider that
    /// is interactable), as opposed to a picture, a text or a backdrop.
    public bool IsPointerOverInteractable() => hovered is not null;

    /// The engine's step for the player's input before Update: user-interface events, then the
    /// global mute key.
    public static void Process(World world)
    {
        For(world).Run();
        AudioListener.HandleMuteKey(world);
    }

    private void Run()
    {
        var input = _world.Input;
        LayOut(input.screenWidth, input.screenHeight);

        var pos = input.pointerPosition;
        pointerOver = Raycast(pos);
        var over = pointerOver is null ? null : SelectableOf(pointerOver);
        hovered = over is not null && over.IsInteractable() ? over : null;

        if (input.buttonDown[0])
        {
            pressed = over;
            if (over is not null && over.IsInteractable())
            {
                _focused = over;
                over.PointerDown(pos);
            }
        }
        else if (input.buttonHeld[0] && pressed is not null && pressed.IsInteractable())
        {
            pressed.Drag(pos);
        }

        if (input.buttonUp[0])
        {
            var p = pressed;
            pressed = null;
            if (p is not null && ReferenceEquals(p, over) && p.IsInteractable()) p.Click();
        }

        if (input.keysDown.Contains(KeyCode.Return) || input.keysDown.Contains(KeyCode.Space))
        {
            if (focused is { } f && f.IsInteractable()) f.Submit();
        }
        if (input.keysDown.Contains(KeyCode.Tab)) MoveFocus(input.keysHeld.Contains(KeyCode.LeftShift) || input.keysHeld.Contains(KeyCode.RightShift) ? -1 : 1);

        UpdateTints(over);
    }

    /// Lays every root canvas out for a screen of this size.
    public void LayOut(int screenWidth, int screenHeight)
    {
        var reg = _world.Registry<Canvas>();
        for (int i = 0; i < reg.Count; i++)
            if (reg[i].isRootCanvas) reg[i].Refresh(screenWidth, screenHeight);
    }

    /// The topmost raycast target at a screen point, or null.
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        CollectGraphics(_graphics);
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.raycastTarget) continue;
            if (!g.rectTransform.ContainsScreenPoint(screenPoint)) continue;
            if (!CanvasGroup.BlocksRaycastsAt(g.transform)) continue;
            return g;
        }
        return null;
    }

    /// The graphics of every active canvas in drawing order: canvases by sorting order, then each
    /// tree depth-first with children after their parent, so later ones are drawn on top.
    public void CollectGraphics(List<UIGraphic> into)
    {
        into.Clear();
        _canvases.Clear();
        var reg = _world.Registry<Canvas>();
        for (int i = 0; i < reg.Count; i++)
            if (reg[i].isRootCanvas && reg[i].isActiveAndEnabled) _canvases.Add(reg[i]);
        // Stable: canvases of equal order keep the order they were enabled in.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases) Walk(c.transform, into);
    }

    private static void Walk(Transform t, List<UIGraphic> into)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIGraphic { enabled: true, destroyed: false } g) into.Add(g);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], into);
    }

    /// The selectable that a press on this graphic reaches: on its object or the nearest above it.
    private static UISelectable? SelectableOf(UIGraphic g)
    {
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<UISelectable>();
            if (s is { enabled: true }) return s;
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return null;
    }

    private static bool Usable(UISelectable? s) => s is not null && Alive(s) && s.isActiveAndEnabled;

    private static bool Alive(EngineObject o) => EngineObject.Alive(o);

    private void MoveFocus(int direction)
    {
        var reg = _world.Registry<UISelectable>();
        var candidates = new List<UISelectable>();
        for (int i = 0; i < reg.Count; i++)
            if (reg[i] is UIButton && reg[i].IsInteractable()) candidates.Add(reg[i]);
        if (candidates.Count == 0) return;
        int at = focused is { } f ? candidates.IndexOf(f) : -1;
        int next = at < 0 ? (direction > 0 ? 0 : candidates.Count - 1) : (at + direction + candidates.Count) % candidates.Count;
        _focused = candidates[next];
    }

    private void UpdateTints(UISelectable? over)
    {
        float dt = _world.Clock.unscaledDeltaTime;
        var reg = _world.Registry<UISelectable>();
        var f = focused;
        for (int i = 0; i < reg.Count; i++)
        {
            var s = reg[i];
            if (s.targetGraphic is not { } g || !Alive(g)) continue;
            bool isPressed = ReferenceEquals(pressed, s) && ReferenceEquals(over, s);
            var target = s.TargetTint(ReferenceEquals(hovered, s), isPressed, ReferenceEquals(f, s));
            float fade = s.colors.fadeDuration;
            g.stateTint = fade <= 0f ? target : ColorRGBA.Lerp(g.stateTint, target, Math.Clamp(dt / fade, 0f, 1f));
        }
    }
}
