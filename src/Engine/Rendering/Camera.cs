namespace Engine;

/// A perspective view of the world. The screen it draws to is the window: pixels from the
/// bottom-left corner with y up; its size comes from the input state the backend fills.
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// Vertical field of view in degrees.
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// The sky: what the screen is cleared to, and the colour distant things fade into.
    public ColorRGBA backgroundColor = ColorRGBA.FromHex("#8FD3F4");

    /// Lower draws first when several cameras are enabled; the renderer draws the main camera.
    public float depth;

    /// The enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.
    public static Camera? main => MainOf(World.Current);

    public static Camera? MainOf(World world)
    {
        var cams = world.Registry<Camera>();
        Camera? first = null;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (c.destroyed) continue;
            if (c.gameObject.tag == MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    public int pixelWidth => Math.Max(1, gameObject.world?.Input.screenWidth ?? World.Current.Input.screenWidth);
    public int pixelHeight => Math.Max(1, gameObject.world?.Input.screenHeight ?? World.Current.Input.screenHeight);
    public float aspect => (float)pixelWidth / pixelHeight;

    public Matrix4x4 worldToCameraMatrix => RenderMath.View(transform.position, transform.rotation);

    public Matrix4x4 projectionMatrix => RenderMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    /// Screen pixels (x, y) and the distance in front of the camera (z, world units).
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// 0–1 across the screen (x, y) and the distance in front of the camera (z).
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, worldToCameraMatrix);
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float z = view.Z;
        // A point level with the camera has no image; it is kept finite and far off screen.
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(0.5f + 0.5f * view.X / (w * t * aspect), 0.5f + 0.5f * view.Y / (w * t), z);
    }

    /// The world point at screen pixels (x, y) and distance z in front of the camera.
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var local = ScreenToLocal(screen.X, screen.Y) * screen.Z;
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z));

    /// The ray from the near plane through screen pixels (x, y).
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var local = ScreenToLocal(screen.X, screen.Y);
        var dir = Vector3.Normalize(Vector3.Transform(local, transform.rotation));
        return new Ray(transform.position + Vector3.Transform(local * nearClipPlane, transform.rotation), dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    // The view-space point at depth 1 under screen pixels (x, y).
    private Vector3 ScreenToLocal(float x, float y)
    {
        float t = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
        float nx = x / pixelWidth * 2f - 1f, ny = y / pixelHeight * 2f - 1f;
        return new Vector3(nx * t * aspect, ny * t, 1f);
    }

    protected internal override void OnEnable() => gameObject.world?.Registry<Camera>().Add(this);

    protected internal override void OnDisable() => gameObject.world?.Registry<Camera>().Remove(this);
}
