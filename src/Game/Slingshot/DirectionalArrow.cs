using Engine;

namespace Game.Slingshot;

/// The arrow in front of the car while the player aims: its texture scrolls along it without end,
/// and its colour runs along a gradient with the pull.
public sealed class DirectionalArrow : Component
{
    public bool changeColour = true;
    public Material? arrowMat;
    public MeshRenderer arrowMesh = null!;

    /// Seconds for one scroll of the texture along the arrow.
    public float arrowAnimSpeed = 1f;

    public Gradient _gradient = new();
    public SwereMovement _swereMovement = null!;

    protected override void Start()
    {
        arrowMat = arrowMesh.material;
        arrowMat.TweenOffset(new Vector2(0f, 1f), arrowAnimSpeed).SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void Update()
    {
        if (changeColour && arrowMat is not null)
            arrowMat.SetColor(Material.ColorProperty, _gradient.Evaluate(_swereMovement.GetCurrentPercentage()));
    }

    public void TurnIt(bool state) => gameObject.SetActive(state);
}
