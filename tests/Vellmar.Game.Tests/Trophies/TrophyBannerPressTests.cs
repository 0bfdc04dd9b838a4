using System.Numerics;
using Vellmar.Engine;

namespace Vellmar.Game.Tests.Trophies;

/// <summary>The trophy banner shows over the top of the main screen: presses where it lies reach what is under it.</summary>
public class TrophyBannerPressTests
{
    private const string Banner = "Canvas/trophyReached/trophyReachedBg";

    private static IEnumerable<Button> ButtonsOf(GameObject o)
    {
        if (o.GetComponent<Button>() is { } b) yield return b;
        foreach (var c in o.Children)
            foreach (var x in ButtonsOf(c)) yield return x;
    }

    private static string PathOf(GameObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Fact]
    public void PressesOnTheButtonsUnderTheBannerReachThem()
    {
        var w = new TrophyWorld();
        // Playing: the splash, which the stand-in load leaves on its progress panel, is gone.
        w.World.SplashScreenScript.PlayGame(0);
        w.Engine.Find("Canvas/splashScreen")!.SetActive(false);
        // The thousandth Boutique reaches a trophy while playing: the banner shows for its 3 seconds.
        w.Reload(g => g.CharacterScript.business[0].save.businessBought = 999);
        w.Buy(0, 1);
        Assert.True(w.Active(Banner));
        w.Economy.Host.RunFrame();
        var list = w.Engine.DrawList;
        var banner = list.RectOf(w.Engine.Find(Banner)!)!.Value;

        var covered = new List<(Button Button, Vector2 At)>();
        foreach (var b in ButtonsOf(w.Engine.Find("Canvas")!))
        {
            if (!b.GameObject.ActiveInHierarchy || b.GameObject.Name == "trophyReached" || list.RectOf(b.GameObject) is not RectF r) continue;
            var x0 = Math.Max(r.X, banner.X); var y0 = Math.Max(r.Y, banner.Y);
            var x1 = Math.Min(r.X + r.Width, banner.X + banner.Width); var y1 = Math.Min(r.Y + r.Height, banner.Y + banner.Height);
            if (x1 <= x0 || y1 <= y0) continue;
            var at = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
            // Only a button that would take the press without the banner: not one under another panel.
            var hit = list.HitTest(at, out _, out var hitObject);
            Assert.True(hit == b, $"{PathOf(b.GameObject)} is under the banner: the press at {at} goes to "
                                  + (hitObject == null ? "nothing" : PathOf(hitObject)));
            covered.Add((b, at));
        }
        // The banner lies over the top business panels' buy buttons.
        var buyUnder = covered.Where(c => w.World.BusinessScript.buyButton.Contains(c.Button)).ToList();
        Assert.NotEmpty(buyUnder);

        // A real press there buys the unit, while the banner still shows.
        var (button, point) = buyUnder[0];
        var code = Array.IndexOf(w.World.BusinessScript.buyButton, button);
        w.World.CharacterScript.save.money = 1e30;
        w.B(code).EnableDisableBusiness();
        var before = w.B(code).businessTotal;
        w.Engine.Pointer.Position = point;
        w.Engine.Pointer.SetButton(true);
        w.Economy.Host.RunFrame();
        w.Engine.Pointer.SetButton(false);
        w.Economy.Host.RunFrame();
        Assert.True(w.Active(Banner));
        Assert.Equal(before + 1, w.B(code).businessTotal);
    }
}
