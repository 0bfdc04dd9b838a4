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
        // The tutorial's checks begin afresh, as at every start.
        GameLoading.LeaveTheGame += () =>
        {
            TutorialScript.tutorialIsOver = false;
            GameInitialize.AttachTutorialChecks();
        };
        OfflineEarningsScript.AttachBetaTesterReward = () => GameInitialize.scriptAttachingObj.AddComponent(new BetaTesterReward(this));
    }
}
