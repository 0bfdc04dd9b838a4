using Vellmar.Engine;
using Vellmar.Game;

namespace Vellmar.Game.Tests.Port;

public class ShipsLockTests
{
    private const string Slot1 = ShipsScript.path + "missions/currentMission1/";

    /// <summary>Whether a later entry of the draw list paints an opaque plain panel over the whole of this one.</summary>
    private static bool CoveredByAnOpaquePanel(DrawList list, GameObject o)
    {
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            if (!items[i].Graphic.IsAttached || items[i].Graphic.GameObject != o) continue;
            var under = items[i].Bounds;
            for (var j = i + 1; j < items.Length; j++)
            {
                var over = items[j];
                if (over.Kind != DrawKind.Image || over.Graphic is not Image { Sprite: null } panel || panel.Color.A != 255) continue;
                var b = over.Bounds;
                if (b.X <= under.X && b.Y <= under.Y && b.X + b.Width >= under.X + under.Width && b.Y + b.Height >= under.Y + under.Height)
                    return true;
            }
            return false;
        }
        throw new InvalidOperationException(o.Name + " is not drawn");
    }

    [Fact]
    public void TheSecondSlotsLockHidesTheSlotUnderIt()
    {
        var w = new PortWorld(PortWorld.At(13));
        w.Port.OpenMenu();
        w.Port.SwitchPortTabs(1);
        Assert.True(w.Active(Slot1 + "locked"));
        w.Game.Host.RunFrame();
        var desc = w.Engine.Find(Slot1 + "startMissionDesc")!;
        Assert.True(desc.ActiveInHierarchy);
        Assert.True(CoveredByAnOpaquePanel(w.Engine.DrawList, desc), "\"SEND A SHIP ON A MISSION\" shows through the lock");
        // The slot's own panel too: the lock is the whole slot, not a tint over it.
        Assert.True(CoveredByAnOpaquePanel(w.Engine.DrawList, w.Engine.Find(Slot1.TrimEnd('/'))!));
    }
}
