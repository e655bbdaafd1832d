/*
 * Plays two scripted fingers into a world while a component logs, once per update, what Input
 * reports, then compares the whole log.
 */
using Engine;

namespace Engine.Tests.UI;

public class TouchInputTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> seen = new();
        protected internal override void Update()
        {
            var first = Input.touchCount > 0 ? Input.GetTouch(0) : default;
            seen.Add($"{Input.touchCount}:{(Input.touchCount > 0 ? first.phase : "-")}:{Input.GetMouseButton(0)}:{Input.mousePosition.X}");
        }
    }

    [Fact]
    public void A_scripted_finger_goes_through_its_phases_and_the_first_one_is_the_primary_pointer()
    {
        Recorder rec = null!;
        var input = new InputScript()
            .At(2).TouchDown(7, 100f, 200f)
            .At(3).TouchMove(7, 150f, 200f)
            .At(4).TouchDown(8, 900f, 900f)   // a second finger does not move the pointer
            .At(5).TouchUp(7)
            .At(6).TouchUp(8);
        using var host = TestWorld.Run(() => rec = new GameObject("R").AddComponent<Recorder>(), input);
        host.RunFrames(7);

        // The nth entry belongs to frame n. A lifted finger still counts in the frame it ends,
        // hence 2 at frame 5; at frame 6 the touch at index 0 is finger 8, yet the pointer stays
        // at 150.
        Assert.Equal(
        [
            "0:-:False:0", "1:Began:True:100", "1:Moved:True:150", "2:Stationary:True:150",
            "2:Ended:False:150", "1:Ended:False:150", "0:-:False:150",
        ], rec.seen);
    }
}
