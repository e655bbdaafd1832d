using System.Collections;
using Engine;

namespace Game.Presentation;

/// A frame-rate read-out: a smoothed frame time, written as frames per second and milliseconds
/// twice a second. With a toggle key the label is hidden until the player presses it; the choice
/// holds for the rest of the run, in every level.
public sealed class FPSDisplay : Component
{
    public UIText textui = null!;
    public float deltaTime;
    public float fps;
    public float msec;

    /// The key that shows and hides the label; with none the label is always shown.
    public KeyCode toggleKey = KeyCode.None;

    /// Whether the player has the label shown, for every read-out with a toggle key.
    public static bool shownByPlayer;

    private static readonly WaitForSeconds Refresh = new(0.5f);

    protected override void Start()
    {
        if (toggleKey != KeyCode.None) textui.enabled = shownByPlayer;
        StartTask(ReadOut());
    }

    protected override void Update()
    {
        Smooth();
        if (toggleKey == KeyCode.None) return;
        if (Input.GetKeyDown(toggleKey)) shownByPlayer = !shownByPlayer;
        textui.enabled = shownByPlayer;
    }

    // Real frame time, so a paused game still reads its true frame rate.
    private void Smooth() => deltaTime += (Time.unscaledDeltaTime - deltaTime) * 0.1f;

    private IEnumerator ReadOut()
    {
        Smooth();
        while (true)
        {
            WriteReadOut();
            yield return Refresh;
        }
    }

    public void WriteReadOut()
    {
        fps = 1f / deltaTime;
        msec = deltaTime * 1000f;
        textui.text = "FPS: " + string.Format("{1:0.} fps ({0:0.0} ms)", msec, fps);
    }
}
