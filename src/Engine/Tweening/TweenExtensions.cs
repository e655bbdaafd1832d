/*
 * Builds tweens whose getter and setter close over a transform, and hands them to `Tween.To`,
 * which registers them with the current world's runner. The getter runs when the tween first
 * advances past its delay, so the start value is the one held then, not at the call.
 */
namespace Engine;

/// Tweens of transform values; each is tied to the transform and dies with it.
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Rereads the whole position at each step and replaces Y alone, so X and Z changes made
    /// meanwhile survive.
    /// </summary>
    public static Tween TweenLocalPositionY(this Transform t, float end, float duration) =>
        Tween.To(() => t.localPosition.Y, v => t.localPosition = t.localPosition.WithY(v), end, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    public static Tween TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Interpolates by slerp, which takes the shorter arc: a 270° turn runs as 90° the other way.
    /// </summary>
    public static Tween TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tween.To(() => t.rotation, v => t.rotation = v, end, duration).SetTarget(t);

    public static Tween TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Tween.To(() => t.localRotation, v => t.localRotation = v, end, duration).SetTarget(t);

    /// Local Euler angles in degrees, interpolated per axis (so 0→360 turns once round).
    public static Tween TweenLocalEulerAngles(this Transform t, Vector3 endDegrees, float duration)
    {
        // Read at the call, so a rotation made during a delay is overwritten once the tween
        // starts.
        var current = t.localEulerAngles;
        return Tween.To(() => current, v => { current = v; t.localRotation = Rotation.Euler(v); }, endDegrees, duration).SetTarget(t);
    }

    /// Kills every tween tied to this transform.
    public static int KillTweens(this Transform t, bool complete = false) => Tween.KillTweensOf(t, complete);
}
