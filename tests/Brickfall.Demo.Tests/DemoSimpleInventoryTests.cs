/*
 * Exercises the inventory bar through the wheel and through direct calls to `SelectItem`, checking
 * the index, the overlays and the objects each item switches on or off. `Start` builds a
 * three-item scene and hands back the host with a `Bar` of references; the caller disposes the
 * host. Most tests then run a set number of frames and compare the whole bar with
 * `AssertSelected`. The rest cover refused selections, an empty inventory and a copied one.
 */
using Engine;

namespace Brickfall.Demo.Tests;

public class DemoSimpleInventoryTests
{
    /// <summary>
    /// Holds what the scene builder creates, so that a test can reach the objects without searching
    /// the world. Its fields are filled while the host starts, not when it is constructed.
    /// </summary>
    private sealed class Bar
    {
        public Demo_SimpleInventory Inventory = null!;
        public readonly List<UIImage> Overlays = [];
        public readonly List<GameObject> Tools = [];
        public GameObject Hands = null!;
    }

    // Three items, each showing its own tool (only the first one's is out at the start); the first
    // also hides a pair of bare hands, which come back when another item is chosen.
    private static (GameHost host, Bar bar) Start(InputScript input)
    {
        var bar = new Bar();
        var host = GameHost.Headless([new SceneBuilder("Test", _ =>
        {
            var canvas = UIFactory.Canvas();
            bar.Hands = new GameObject("Hands");
            for (int i = 0; i < 3; i++)
            {
                bar.Overlays.Add(UIFactory.Image($"Overlay {i}", canvas.transform, ColorRGBA.white, new Vec2(100f)));
                bar.Tools.Add(new GameObject($"Tool {i}"));
                // The overlays are all left active here, unlike the tools, so the first frame has
                // to hide two of them for the selection check to pass.
                bar.Tools[i].SetActive(i == 0);
            }
            bar.Inventory = new GameObject("Inventory").AddComponent<Demo_SimpleInventory>();
            for (int i = 0; i < 3; i++)
                bar.Inventory.items.Add(new Item
                {
                    overlay = bar.Overlays[i],
                    activateObj = [bar.Tools[i]],
                    deactivateObj = i == 0 ? [bar.Hands] : [],
                });
        })], input).Start();
        return (host, bar);
    }

    /// <summary>
    /// Checks both sides of a switch: the chosen item's objects are on and those of the other items
    /// are off. The hands follow the opposite rule for item 0, which is the one that hides them.
    /// </summary>
    private static void AssertSelected(Bar bar, int item)
    {
        Assert.Equal(item, bar.Inventory.current);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == item, bar.Overlays[i].gameObject.activeSelf);
            Assert.Equal(i == item, bar.Tools[i].activeSelf);
        }
        Assert.Equal(item != 0, bar.Hands.activeSelf);
    }

    [Fact]
    public void On_the_first_frame_only_the_first_item_is_shown_and_selected()
    {
        var (host, bar) = Start(new InputScript());
        using var _ = host;
        host.RunFrames(1);
        AssertSelected(bar, 0);
    }

    /// <summary>
    /// A negative scroll moves to a higher index, so −1, −1, 1 goes from 0 to 1, 2 and back to 1.
    /// Three steps of −1 go 1, 2, 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1f }, 1)]
    [InlineData(new[] { 1f }, 2)]              // up on the first item wraps to the last
    [InlineData(new[] { -1f, -1f, -1f }, 0)]   // down on the last item wraps to the first
    [InlineData(new[] { -0.5f }, 0)]           // rounds to 0: the current item again
    [InlineData(new[] { -1.5f }, 2)]           // rounds to 2, halves to even
    [InlineData(new[] { -2.5f }, 2)]           // rounds to 2 as well
    [InlineData(new[] { -1f, 0.4f }, 1)]       // rounds to 0
    [InlineData(new[] { -1f, -1f, 1f }, 1)]
    public void Scrolling_moves_through_the_items_and_wraps_at_both_ends(float[] scrolls, int expected)
    {
        var input = new InputScript();
        // The scrolls fall on every other frame, each as a separate step. Three of them come at
        // frames 3, 5 and 7, and the run below goes on to frame 9, two frames past the last.
        for (int i = 0; i < scrolls.Length; i++) input.At(3 + 2 * i).Scroll(scrolls[i]);
        var (host, bar) = Start(input);
        using var _ = host;
        host.RunFrames(3 + 2 * scrolls.Length);
        AssertSelected(bar, expected);
    }

    [Fact]
    public void An_item_out_of_range_is_refused_and_the_current_one_stays()
    {
        using var log = Log.Capture();
        var (host, bar) = Start(new InputScript());
        using var _ = host;
        host.RunFrames(1);
        // Item 1 is chosen first so that staying put can be told from falling back to item 0.
        // Index 3 is the first one past the end of three items.
        bar.Inventory.SelectItem(1);
        bar.Inventory.SelectItem(3);
        AssertSelected(bar, 1);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("item 3 cannot be selected"));
    }

    [Fact]
    public void An_empty_inventory_ignores_the_wheel()
    {
        using var log = Log.Capture();
        using var host = GameHost.Headless([new SceneBuilder("Test", _ => new GameObject("Inventory").AddComponent<Demo_SimpleInventory>())],
            new InputScript().At(3).Scroll(1f)).Start();
        host.RunFrames(5);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("has no items"));
    }

    [Fact]
    public void A_copied_inventory_switches_the_copies_of_its_objects()
    {
        var (host, bar) = Start(new InputScript());
        using var _ = host;
        host.RunFrames(1);
        // Both tools live under the inventory, so a copy of it carries its own.
        var root = bar.Inventory.gameObject;
        foreach (var tool in bar.Tools) tool.transform.SetParent(root.transform, false);
        var copy = EngineObject.Instantiate(bar.Inventory);
        // The copy gets a frame of its own before the selection, since an inventory selects its
        // first item on its first frame.
        host.RunFrames(1);
        copy.SelectItem(2);
        // The copy's item must point at the tool cloned with it. Otherwise selecting item 2 on the
        // copy would switch the tools of the first inventory, which the last two assertions rule
        // out.
        Assert.NotSame(bar.Tools[2], copy.items[2].activateObj[0]);
        Assert.True(copy.items[2].activateObj[0].activeSelf);
        Assert.False(copy.items[0].activateObj[0].activeSelf);
        Assert.False(bar.Tools[2].activeSelf);
        Assert.True(bar.Tools[0].activeSelf);
    }
}
