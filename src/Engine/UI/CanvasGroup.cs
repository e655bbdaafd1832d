namespace Engine;

/// Fades and locks a whole subtree of the user interface: its alpha multiplies every element's,
/// and with <see cref="interactable"/> or <see cref="blocksRaycasts"/> off the elements under it
/// neither click nor catch the pointer.
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// Alpha of every group from <paramref name="t"/> up to its canvas, multiplied.
    internal static float AlphaAt(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g) a *= Math.Clamp(g.alpha, 0f, 1f);
        return a;
    }

    internal static bool InteractableAt(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { enabled: true, interactable: false }) return false;
        return true;
    }

    internal static bool BlocksRaycastsAt(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false }) return false;
        return true;
    }
}
