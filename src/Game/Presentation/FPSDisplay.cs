using System.Collections;
using Engine;

namespace Game.Presentation;

/// A frame-rate read-out: a smoothed frame time, written as frames per second and milliseconds
/// twice a second.
public sealed class FPSDisplay : Component
{
    public UIText textui = null!;
    public float deltaTime;
    public float fps;
    public float msec;

    private static readonly WaitForSeconds Refresh = new(0.5f);

    protected override void Start() => StartTask(ReadOut());

    protected override void Update() => Smooth();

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
