using Vellmar.Engine;
using Vellmar.Platforms;

namespace Vellmar.Game;

/// <summary>
/// The window's picture of the ad stand-in: while a show waits for the player, "Canvas/adStandIn" names the
/// placement and its finish, skip and fail buttons answer it.
/// </summary>
public sealed class AdStandInOverlay(GameWorld world, ScriptedAdService service) : Behaviour
{
    public const string path = "Canvas/adStandIn";
    private GameObject? root;
    private Text? placementText;
    private bool bound;

    public override void Update()
    {
        if (!bound) Bind();
        if (root == null) return;
        var placement = service.OverlayPlacement;
        var show = placement != null;
        if (root.ActiveSelf != show) root.SetActive(show);
        if (show) Ui.SetText(placementText, placement!);
    }

    private void Bind()
    {
        var e = world.Engine;
        root = e.Find(path);
        if (root == null) return;
        bound = true;
        placementText = e.Find(path + "/placement")?.GetComponent<Text>();
        e.Find(path + "/finish")?.GetComponent<Button>()?.AddListener(() => service.AnswerOverlay(AdResult.Finished));
        e.Find(path + "/skip")?.GetComponent<Button>()?.AddListener(() => service.AnswerOverlay(AdResult.Skipped));
        e.Find(path + "/fail")?.GetComponent<Button>()?.AddListener(() => service.AnswerOverlay(AdResult.Failed));
        root.SetActive(false);
    }
}
