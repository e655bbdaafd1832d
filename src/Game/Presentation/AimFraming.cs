using Engine;

namespace Game.Presentation;

/// Fits a camera shot to a screen: given the shot a level placed, finds the smallest widening of
/// its field of view, with the least tilt up or down, that shows some points inside a horizontal
/// band of the screen (the building between the HUD and the cards) and others anywhere on it (the
/// ramp). A shot that already fits is kept as it is; one that cannot be fitted keeps the widest try.
public static class AimFraming
{
    public readonly record struct Shot(Vector3 position, Quaternion rotation, float fieldOfView);

    /// How far in from the screen's sides the band's points stay, as a share of the width.
    public const float SideMargin = 0.03f;

    public const float MaxWidening = 45f, MaxFieldOfView = 105f, MaxTilt = 20f;

    /// <paramref name="placeAt"/>, when given, puts the camera for a rotation, as a camera that
    /// frames a target from a fixed distance is put; without it the camera stays where it was placed.
    public static Shot Fit(Shot designed, float aspect, float bandBottom, float bandTop, ReadOnlySpan<Vector3> bandPoints, ReadOnlySpan<Vector3> screenPoints,
        Func<Quaternion, Vector3>? placeAt = null, float maxTilt = MaxTilt)
    {
        if (placeAt is not null) designed = designed with { position = placeAt(designed.rotation) };
        if (Fits(designed, aspect, bandBottom, bandTop, bandPoints, screenPoints)) return designed;
        var right = Vector3.Transform(Vector3.UnitX, designed.rotation);
        float top = MathF.Min(MaxFieldOfView, designed.fieldOfView + MaxWidening);
        Shot widest = designed;
        for (float fov = designed.fieldOfView + 0.5f; fov <= top + 1e-3f; fov += 0.5f)
        {
            // Tilts tried nearest the placed one first; a positive tilt looks further down.
            for (int k = 0; k <= (int)(maxTilt * 4f) * 2; k++)
            {
                float tilt = (k + 1) / 2 * 0.25f * (k % 2 == 0 ? 1f : -1f);
                var rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(right, tilt * Mathf.Deg2Rad) * designed.rotation);
                var shot = new Shot(placeAt?.Invoke(rotation) ?? designed.position, rotation, fov);
                if (Fits(shot, aspect, bandBottom, bandTop, bandPoints, screenPoints)) return shot;
            }
            widest = designed with { fieldOfView = fov };
        }
        return widest;
    }

    /// True when every band point shows inside the band (viewport heights, 0 at the bottom) within
    /// the side margins, and every screen point shows on the screen.
    public static bool Fits(in Shot shot, float aspect, float bandBottom, float bandTop, ReadOnlySpan<Vector3> bandPoints, ReadOnlySpan<Vector3> screenPoints)
    {
        foreach (var p in bandPoints)
        {
            if (!Viewport(shot, aspect, p, out var v)) return false;
            if (v.X < SideMargin || v.X > 1f - SideMargin || v.Y < bandBottom || v.Y > bandTop) return false;
        }
        foreach (var p in screenPoints)
        {
            if (!Viewport(shot, aspect, p, out var v)) return false;
            if (v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) return false;
        }
        return true;
    }

    /// Where <paramref name="p"/> shows, 0–1 across and up the screen; false behind the camera.
    public static bool Viewport(in Shot shot, float aspect, Vector3 p, out Vector2 viewport)
    {
        var local = Vector3.Transform(p - shot.position, Quaternion.Conjugate(shot.rotation));
        viewport = default;
        if (local.Z <= 0.01f) return false;
        float t = MathF.Tan(shot.fieldOfView * Mathf.Deg2Rad * 0.5f);
        viewport = new Vector2(0.5f + 0.5f * local.X / (local.Z * t * aspect), 0.5f + 0.5f * local.Y / (local.Z * t));
        return true;
    }
}
