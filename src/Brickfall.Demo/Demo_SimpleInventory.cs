/*
 * Keeps one item of the list in force by switching scene objects on and off. Start hides the
 * overlays and enters item 0; after that Update turns wheel movement into an index and hands it to
 * SelectItem, which undoes the old item before Enter applies the new one. Both paths rely on
 * currentItem naming the item whose objects are now switched.
 */
using Engine;

namespace Brickfall;

/// The demo's item bar: one item selected at a time, switched with the scroll wheel, wrapping
/// around at both ends.
public sealed class Demo_SimpleInventory : Component
{
    public List<Item> items = [];

    private int currentItem;

    public int current => currentItem;

    protected override void Start()
    {
        foreach (var item in items) Show(item.overlay, false);
        currentItem = 0;
        if (items.Count == 0)
        {
            Log.Warning($"inventory \"{name}\" has no items; the scroll wheel selects nothing", this);
            return;
        }
        Enter(items[0]);
    }

    protected override void Update()
    {
        float s = Input.mouseScrollDelta.Y;
        if (s == 0f || items.Count == 0) return;
        // Scrolling up lowers the index. Overshoot is not carried over: with three items, index 2
        // plus 2 gives 4 and lands on 0, not 1.
        int n = currentItem + Mathf.RoundToInt(-s);
        if (n >= items.Count) n = 0;
        if (n < 0) n = items.Count - 1;
        SelectItem(n);
    }

    public void SelectItem(int i)
    {
        if (i < 0 || i >= items.Count)
        {
            Log.Warning($"inventory \"{name}\" has items 0 to {items.Count - 1}; item {i} cannot be selected and item {currentItem} stays", this);
            return;
        }
        // The old item is undone first, so an object listed by both items ends in the state the
        // new one wants.
        var old = items[currentItem];
        SetAll(old.activateObj, false);
        SetAll(old.deactivateObj, true);
        Show(old.overlay, false);
        currentItem = i;
        Enter(items[i]);
    }

    private static void Enter(Item item)
    {
        Show(item.overlay, true);
        SetAll(item.activateObj, true);
        SetAll(item.deactivateObj, false);
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        foreach (var go in objects)
            if (go) go.SetActive(active);
    }

    private static void Show(UIImage? overlay, bool shown)
    {
        if (overlay) overlay!.gameObject.SetActive(shown);
    }
}
