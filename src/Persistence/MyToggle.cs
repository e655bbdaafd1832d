using Engine;

namespace Persistence;

/// One switch of the settings panel: its button and the two icons it shows.
public sealed class MyToggle
{
    public UIButton button = null!;
    public Sprite? OnSprite;
    public Sprite? OffSprite;
    public UIImage SpriteImage = null!;

    /// Makes <paramref name="call"/> the button's only click listener and finds the button's own image.
    public void AddListener(Action call)
    {
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(call);
        SpriteImage = button.GetComponent<UIImage>()!;
    }

    public void SetState(bool Toggle) => SpriteImage.sprite = Toggle ? OnSprite : OffSprite;
}
