/*
 * Tests the icon animation of the businesses by driving the animation script on a loaded world.
 * Some tests run whole host frames, so that the script's own watcher starts the animation; others
 * call the script directly and feed it time through Step. What plays is read back from the icon's
 * sprite and the script's fields. Units must be owned before an animation starts, because the
 * pending list is built from them.
 */
using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Payouts;

public class AnimationTests
{
    private static Sprite? Icon(PayoutWorld w, int code) => w.World.BusinessScript.businessIconImg[code]!.Sprite;

    /// <summary>Advances the animations by steps of game time.</summary>
    private static void Step(PayoutWorld w, float step, int times = 1)
    {
        w.World.GameUpdates.centralTime = step;
        for (var i = 0; i < times; i++) w.World.AnimationsScript.AnimationBusinessUpdate();
    }

    [Fact]
    public void EveryFrameOfTheTenAnimationsLoads()
    {
        var a = new PayoutWorld().World.AnimationsScript;
        Assert.Equal(248, a.businessAnimationSprites.Sum(f => f.Length));
        Assert.All(a.businessAnimationSprites.SelectMany(f => f), s => Assert.NotNull(s));
    }

    /// <summary>
    /// The pause is 10 s for one qualifying business and drops 2 s for each further one, down to 2
    /// s: three give 10 - 2 * 2 = 6, and eight still give 2.
    /// </summary>
    [Theory]
    [InlineData(1, 10f)]
    [InlineData(2, 8f)]
    [InlineData(3, 6f)]
    [InlineData(4, 4f)]
    [InlineData(5, 2f)]
    [InlineData(8, 2f)]
    public void ThePauseShortensAsMoreBusinessesQualify(int qualifying, float pause)
    {
        var w = new PayoutWorld();
        for (var i = 0; i < qualifying; i++) w.Own(i, 5);
        // Four units stay under the five needed, so business 9 must show up neither in the pause
        // nor in the pending list.
        w.Own(9, 4);
        w.World.AnimationsScript.PopulateBusinessAnimationList();
        Assert.Equal(pause, w.World.AnimationsScript.animationDeadTimeCycle);
        Assert.Equal(Enumerable.Range(0, qualifying), w.World.AnimationsScript.businessAnimationPending);
    }

    [Fact]
    public void OneBusinessPlaysItsFramesEveryFifthOfASecondThenRestsTenSeconds()
    {
        var w = new PayoutWorld();
        w.Own(0, 5);
        var a = w.World.AnimationsScript;
        // The watcher starts the animations a second of frame time after five Boutiques are owned.
        w.Host.RunSeconds(1.1);
        Assert.True(a.allowAnimationToRun);
        Assert.Equal(0, a.currentAnimatedBusiness);
        // The central tick ran on after the start; count from the first frame.
        a.currentBusinessFrame = 0;
        a.animationTimePassed = 0;
        Assert.Same(w.World.SpritesScript.businessSprite[0], Icon(w, 0));

        Step(w, 0.1f);
        Assert.Same(w.World.SpritesScript.businessSprite[0], Icon(w, 0));
        Step(w, 0.1f);
        Assert.Same(a.businessAnimationSprites[0][1], Icon(w, 0));
        // A long frame still moves one frame only.
        Step(w, 5f);
        Assert.Same(a.businessAnimationSprites[0][2], Icon(w, 0));
        // From frame 2, 22 steps reach frame 24. This also shows that the surplus of the 5 s step
        // was dropped, not carried over.
        Step(w, 0.2f, 22);
        Assert.Same(a.businessAnimationSprites[0][24], Icon(w, 0));
        Step(w, 0.2f);
        Assert.Same(a.businessAnimationSprites[0][25], Icon(w, 0));
        Assert.True(a.allowAnimationToRun);
        Step(w, 0.2f);
        // Past the last frame: the static picture and the pause.
        Assert.Same(w.World.SpritesScript.businessSprite[0], Icon(w, 0));
        Assert.False(a.allowAnimationToRun);
        Assert.True(a.animationDeadTime);
        // Nine whole seconds and a half make 9.5 s of rest; the next half second completes the
        // ten.
        Step(w, 1f, 9);
        Step(w, 0.5f);
        Assert.True(a.animationDeadTime);
        Step(w, 0.5f);
        Assert.True(a.allowAnimationToRun);
        Assert.Equal(0, a.currentAnimatedBusiness);
    }

    [Fact]
    public void TheWatcherLooksAtTheBoutiqueOnly()
    {
        var w = new PayoutWorld();
        w.Own(0, 4);
        // Fifty units of business 3 do not wake the watcher; the fifth Boutique does, within about
        // a second.
        w.Own(3, 50);
        w.Host.RunSeconds(3);
        Assert.False(w.World.AnimationsScript.allowAnimationToRun);
        w.Own(0, 5);
        w.Host.RunSeconds(1.1);
        Assert.True(w.World.AnimationsScript.allowAnimationToRun);
    }

    [Fact]
    public void StopKeepsTheCounterAndThePictureOnScreen()
    {
        var w = new PayoutWorld();
        w.Own(0, 5);
        var a = w.World.AnimationsScript;
        a.ChoseTheNextAnimation();
        // Three steps of 0.2 s reach frame 3, a point where a reset of the counter or the picture
        // would be noticed.
        Step(w, 0.2f, 3);
        a.StopAnimation();
        Assert.False(a.allowAnimationToRun);
        Assert.False(a.animationDeadTime);
        Assert.Empty(a.businessAnimationPending);
        Assert.Equal(3, a.currentBusinessFrame);
        Assert.Same(a.businessAnimationSprites[0][3], Icon(w, 0));
    }
}
