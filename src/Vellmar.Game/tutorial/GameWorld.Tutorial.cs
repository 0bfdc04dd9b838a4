/*
 * Creates the tutorial's objects and hooks them into the popup, loading and offline-earnings code
 * through delegates that run later.
 */
namespace Vellmar.Game;

public sealed partial class GameWorld
{
    public TutorialScript TutorialScript { get; private set; } = null!;
    public TutorialSeams TutorialSeams { get; private set; } = null!;

    partial void CreateTutorial()
    {
        TutorialScript = new TutorialScript(this);
        TutorialSeams = new TutorialSeams();
        PopupSeams.TutorialIsOver = () => TutorialScript.tutorialIsOver;
        // The thanks of a reward the replaced game gave go with it.
        GameLoading.LeaveTheGame += () => TutorialScript.tutorialBetaTester?.SetActive(false);
        // The component is built only when this delegate is invoked, so its ten-second wait cannot
        // start earlier.
        OfflineEarningsScript.AttachBetaTesterReward = () => GameInitialize.scriptAttachingObj.AddComponent(new BetaTesterReward(this));
    }
}
