using Engine;

namespace Brickfall;

/// One entry of the demo inventory: the mark shown on its slot of the inventory bar while it is
/// selected, the objects shown while it is selected and the objects hidden meanwhile.
public sealed class Item : ICloneForCopy
{
    public UIImage? overlay;
    public List<GameObject> activateObj = [];
    public List<GameObject> deactivateObj = [];

    // A copied inventory gets its own items, pointing at the copies of the objects inside the copy.
    object ICloneForCopy.CloneForCopy(Func<object?, object?> remap) => new Item
    {
        overlay = (UIImage?)remap(overlay),
        activateObj = (List<GameObject>)remap(activateObj)!,
        deactivateObj = (List<GameObject>)remap(deactivateObj)!,
    };
}
