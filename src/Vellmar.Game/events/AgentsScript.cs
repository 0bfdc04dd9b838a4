/*
 * Runs the agents menu: it turns saved levels into profit factors, shows them and sells level-ups.
 * Initialize must run first, as it creates the agents and binds the scene objects; Load then works
 * from the save record. The record holds the levels, the coins and the two offered agent numbers,
 * while the Agent objects only mirror it for display. A purchase in AgentLevelUp changes the
 * record, recalculates that agent, draws new offers and then has the profits, the agents bonus and
 * the achievements brought up to date.
 */
using System.Globalization;
using Vellmar.Engine;

namespace Vellmar.Game;

/// <summary>
/// Ten agents, one per city business, bought with event coins: each level doubles its business's profit. Two
/// offers at a time, the first always among the agents of the lowest level.
/// </summary>
public sealed class AgentsScript(GameWorld world)
{
    public const string path = "Canvas/events/agents/";
    public const int AgentCount = 10;
    public const int AgentCost = 400;
    /// <summary>2^1023 is the largest power of two a double holds; a stored level above it is cut there.</summary>
    public const int MaxLevel = 1023;

    public sealed class Agent
    {
        public string name = "";
        /// <summary>
        /// Equal to the agent's index in the array, so one number selects the saved level, the
        /// factor in ExternalFactors and both sprites.
        /// </summary>
        public int target;
        public int level;
        /// <summary>
        /// Profit factor 2^level; it stays 0 after creation until CalculateAgentValues runs, which
        /// gives 1 for level 0.
        /// </summary>
        public double effect;
        public int cost = AgentCost;
    }

    public readonly Agent[] agent = new Agent[AgentCount];
    /// <summary>
    /// Scratch list that CreateRollList refills before a draw; its contents are stale once a level
    /// changes.
    /// </summary>
    public readonly List<int> lowestLevelAgentsForRoll = new(AgentCount);

    public GameObject? agentsMenuObj, agentsMainObj, allAgentsObj, infoSubmenuObj;
    public Text? coinsCounterText;
    public Button? openEvent, showAllAgents, infoSubmenuOpenButton, infoSubmenuCloseButton, closeMenuButton;
    public readonly Text?[] agentSlotName = new Text?[2], agentSlotLevel = new Text?[2], agentSlotEffect = new Text?[2],
        agentSlotCost = new Text?[2];
    public readonly Image?[] agentSlotAgentIcon = new Image?[2], agentSlotTargetIcon = new Image?[2];
    public readonly Button?[] agentSlotButton = new Button?[2];
    public readonly GameObject?[] agentObj = new GameObject?[AgentCount], agentCoverObj = new GameObject?[AgentCount];
    public readonly Text?[] agentName = new Text?[AgentCount], agentLevel = new Text?[AgentCount], agentEffect = new Text?[AgentCount];
    public readonly Image?[] agentIcon = new Image?[AgentCount], agentTargetIcon = new Image?[AgentCount];

    /// <summary>Uniform integer in [min, max); tests script it.</summary>
    public Func<int, int, int> RandomRange = null!;

    /// <summary>
    /// Looked up on each access instead of being stored, so the code works on whatever record
    /// EventsMainScript holds at that moment.
    /// </summary>
    private EventsMainScript.Save Save => world.EventsMainScript.save;
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>2^level in the general form, with the number culture's separators.</summary>
    public string EffectText(double value) => value.ToString("G15", world.NumberFormat.Culture);

    public void Initialize()
    {
        // A delegate assigned before Initialize is kept; the engine's generator only fills the
        // gap.
        RandomRange ??= (a, b) => world.Engine.Random.Range(a, b);
        InitializeAgents();
        var e = world.Engine;
        var at = new ScenePath(e, path);
        agentsMenuObj = e.Find("Canvas/events/agents");
        coinsCounterText = at.Get<Text>("counters/coins/counter");
        agentsMainObj = at.Find("agentsMain");
        openEvent = at.Get<Button>("agentsMain/openEvent");
        showAllAgents = at.Get<Button>("agentsMain/showAllAgents");
        for (var s = 0; s < 2; s++)
        {
            // A copy per pass for the listener to capture. Capturing s itself would leave both
            // buttons with its final value 2, which AgentLevelUp rejects.
            var slot = s;
            var p = "agentsMain/agentSlots/slot" + Decimal(s);
            agentSlotButton[s] = at.Get<Button>(p);
            agentSlotName[s] = at.Get<Text>(p + "/slotName");
            agentSlotLevel[s] = at.Get<Text>(p + "/slotLevel");
            agentSlotEffect[s] = at.Get<Text>(p + "/slotEffect");
            agentSlotCost[s] = at.Get<Text>(p + "/slotBuyButton/slotAgentCost");
            agentSlotAgentIcon[s] = at.Get<Image>(p + "/slotAgentIcon");
            agentSlotTargetIcon[s] = at.Get<Image>(p + "/slotTargetIcon");
            agentSlotButton[s]?.AddListener(() => AgentLevelUp(slot));
        }
        allAgentsObj = at.Find("allAgents");
        for (var i = 0; i < AgentCount; i++)
        {
            var p = "allAgents/agent" + Decimal(i);
            agentObj[i] = at.Find(p);
            agentName[i] = at.Get<Text>(p + "/agentName");
            agentLevel[i] = at.Get<Text>(p + "/agentLevel");
            agentEffect[i] = at.Get<Text>(p + "/agentEffect");
            agentIcon[i] = at.Get<Image>(p + "/agentIcon");
            agentTargetIcon[i] = at.Get<Image>(p + "/agentTargetIcon");
            agentCoverObj[i] = at.Find("allAgents/agentCover" + Decimal(i));
        }
        infoSubmenuOpenButton = at.Get<Button>("agentsMain/infoButton");
        infoSubmenuObj = at.Find("infoSubMenu");
        infoSubmenuCloseButton = at.Get<Button>("infoSubMenu/close");
        closeMenuButton = at.Get<Button>("close");
        agentsMainObj?.SetActive(true);
        // The list starts hidden because CloseMenu reads its active state to decide whether to
        // leave the menu or only step back from the list.
        allAgentsObj?.SetActive(false);
        infoSubmenuObj?.SetActive(false);
        openEvent?.AddListener(() => { world.EventsMainScript.OpenCurrentEvent(); CloseMenu(false); });
        showAllAgents?.AddListener(OpenAllAgents);
        infoSubmenuOpenButton?.AddListener(OpenInfoSubmenu);
        infoSubmenuCloseButton?.AddListener(CloseInfoSubmenu);
        closeMenuButton?.AddListener(() => CloseMenu(true));
        agentsMenuObj?.SetActive(false);
    }

    public void InitializeAgents()
    {
        var names = AgentNames.Load(world);
        for (var i = 0; i < AgentCount; i++)
            agent[i] = new Agent { name = names[i], target = i, level = 0, effect = 0, cost = AgentCost };
    }

    /// <summary>
    /// Needs the save record in place. Values come before texts, since the texts are read from the
    /// Agent objects. The closing SetAgentSlots fills the offers when FirstTimeRoll keeps the
    /// stored pair and so draws nothing.
    /// </summary>
    public void Load()
    {
        CalculateAgentValues(AgentCount);
        SetAgentValues(AgentCount);
        FirstTimeRoll();
        SetAgentSlots();
    }

    public void OpenMenu()
    {
        agentsMenuObj?.SetActive(true);
        world.MainScreenScript.CloseMainScreen();
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.Agents);
    }

    public void CloseMenu(bool ToMainScreen)
    {
        // With the full list open, closing goes back one step to the main agents view and ignores
        // ToMainScreen; a second call then closes the menu.
        if (allAgentsObj is { ActiveSelf: true })
        {
            CloseAllAgents();
            return;
        }
        if (ToMainScreen) world.MainScreenScript.OpenMainScreen();
        agentsMenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.Agents);
    }

    public void CloseMenuToMainScreen() => CloseMenu(true);

    public void OpenAllAgents()
    {
        agentsMainObj?.SetActive(false);
        allAgentsObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.AgentsAllAgentsSubmenu);
    }

    public void CloseAllAgents()
    {
        agentsMainObj?.SetActive(true);
        allAgentsObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.AgentsAllAgentsSubmenu);
    }

    public void OpenInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(true);
        world.NavigationControlScript.AddToMenuStack((int)OpenedName.AgentsInfoSubmenu);
    }

    public void CloseInfoSubmenu()
    {
        infoSubmenuObj?.SetActive(false);
        world.NavigationControlScript.RemoveFromMenuStack((int)OpenedName.AgentsInfoSubmenu);
    }

    /// <summary>
    /// Buys one level of the agent offered in the slot. Every check comes before the first change,
    /// so a refused press costs nothing. With 400 coins and an agent at level 3, the press spends
    /// the 400, saves level 4 and raises the factor from 8 to 16.
    /// </summary>
    public void AgentLevelUp(int Slot)
    {
        if (Slot is < 0 or > 1) return;
        var code = Save.agentsInSlots[Slot];
        if (code is < 0 or >= AgentCount) return;
        var a = agent[code];
        if (Save.coins < a.cost) return;
        // Tests the saved level, not the clamped copy, so a stored level above the limit is
        // refused too.
        if (Save.agentLevel[a.target] >= MaxLevel) return;
        world.CurrencyHandling.RemoveCoins(a.cost);
        Save.agentLevel[a.target] += 1;
        // Must precede the roll and the profit calculation: the slot texts read the agent's level,
        // and the new factor has to be in ExternalFactors by then.
        CalculateAgentValues(a.target);
        SetAgentValues(a.target);
        RollForTheSlots();
        world.BusinessScript.ProfitCalculations();
        world.EventSeams.CalculateFullAgentsBonus();
        world.EventSeams.CheckAchievements();
    }

    /// <summary>
    /// Passing AgentCount, one past the last index, means all agents; other numbers outside 0-9 are
    /// ignored. SetAgentValues follows the same convention.
    /// </summary>
    public void CalculateAgentValues(int AgentCode)
    {
        if (AgentCode == AgentCount)
        {
            for (var i = 0; i < AgentCount; i++) CalculateAgentValues(i);
            return;
        }
        if (AgentCode is < 0 or > AgentCount) return;
        var a = agent[AgentCode];
        // Only the copy is limited: a saved -3 counts as 0 and a saved 2000 as 1023, while the
        // record keeps its number.
        a.level = Math.Clamp(Save.agentLevel[AgentCode], 0, MaxLevel);
        a.effect = Math.Pow(2, a.level);
        world.ExternalFactors.agentEffect[AgentCode] = a.effect;
    }

    public void SetAgentValues(int AgentCode)
    {
        if (AgentCode == AgentCount)
        {
            for (var i = 0; i < AgentCount; i++) SetAgentValues(i);
            return;
        }
        if (AgentCode is < 0 or > AgentCount) return;
        var a = agent[AgentCode];
        // An agent not yet bought shows its cover instead, and its texts and icons are left as
        // they were.
        if (a.level < 1)
        {
            agentObj[AgentCode]?.SetActive(false);
            agentCoverObj[AgentCode]?.SetActive(true);
            return;
        }
        Ui.SetText(agentName[AgentCode], a.name);
        Ui.SetText(agentLevel[AgentCode], Decimal(a.level));
        Ui.SetText(agentEffect[AgentCode], "X " + EffectText(a.effect));
        Ui.SetImage(agentIcon[AgentCode], world.SpritesScript.agentsSprite[AgentCode]);
        Ui.SetImage(agentTargetIcon[AgentCode], world.SpritesScript.businessSprite[AgentCode]);
        agentObj[AgentCode]?.SetActive(true);
        agentCoverObj[AgentCode]?.SetActive(false);
    }

    /// <summary>
    /// Needs two passes, as the minimum must be known before its holders can be collected. Levels
    /// 2, 1, 1 and then seven 3s give the list 1, 2. The list is never empty, because at least one
    /// agent holds the minimum.
    /// </summary>
    public void CreateRollList()
    {
        var lowest = int.MaxValue;
        for (var i = 0; i < AgentCount; i++) lowest = Math.Min(lowest, Save.agentLevel[i]);
        lowestLevelAgentsForRoll.Clear();
        for (var i = 0; i < AgentCount; i++) if (Save.agentLevel[i] == lowest) lowestLevelAgentsForRoll.Add(i);
    }

    public void RollForTheSlots()
    {
        CreateRollList();
        // The clamp keeps the index valid even if a replaced RandomRange returns a number outside
        // its range.
        var first = lowestLevelAgentsForRoll[Math.Clamp(RandomRange(0, lowestLevelAgentsForRoll.Count), 0, lowestLevelAgentsForRoll.Count - 1)];
        // Draws from nine numbers, 0-8, and steps over the first agent, so the offers differ
        // without redrawing. With first = 4, k = 3 gives agent 3, k = 4 gives 5 and k = 8 gives 9.
        var k = Math.Clamp(RandomRange(0, AgentCount - 1), 0, AgentCount - 2);
        // The nine other agents in ascending order: the k-th of them.
        var second = k < first ? k : k + 1;
        // Both numbers go into the record before SetAgentSlots, which reads them back from there.
        Save.agentsInSlots[0] = first;
        Save.agentsInSlots[1] = second;
        SetAgentSlots();
    }

    /// <summary>
    /// Draws the offers for a fresh or reset record (both 0) and for a stored pair that cannot be offered: an
    /// agent number outside 0-9 or the same agent twice.
    /// </summary>
    public void FirstTimeRoll()
    {
        var s = Save.agentsInSlots;
        // A roll cannot produce 0 and 0, as its two agents differ, so this pair can serve as the
        // mark of an undrawn record. A pair such as 0 and 5 is a real offer and is kept.
        var fresh = s[0] == 0 && s[1] == 0;
        // Fresh is excluded because 0 and 0 would also match the same-agent test and log a
        // needless warning.
        var broken = !fresh && (s[0] is < 0 or >= AgentCount || s[1] is < 0 or >= AgentCount || s[0] == s[1]);
        if (broken) world.Engine.Log.Warn("save record 'eventMain': the agents' offers could not be offered; drawn again");
        if (fresh || broken) RollForTheSlots();
    }

    /// <summary>
    /// Shows what the purchase would give, not what is owned: an agent at level 3 appears with
    /// level 4 and "x 16". Call it after the levels have been calculated.
    /// </summary>
    public void SetAgentSlots()
    {
        for (var s = 0; s < 2; s++)
        {
            var code = Save.agentsInSlots[s];
            // A number outside 0-9 leaves that slot's earlier texts and icons standing.
            if (code is < 0 or >= AgentCount) continue;
            var a = agent[code];
            Ui.SetText(agentSlotName[s], a.name);
            Ui.SetText(agentSlotLevel[s], Decimal(a.level + 1));
            Ui.SetText(agentSlotEffect[s], "x " + EffectText(Math.Pow(2, a.level + 1)));
            Ui.SetText(agentSlotCost[s], Decimal(a.cost));
            Ui.SetImage(agentSlotAgentIcon[s], world.SpritesScript.agentsSprite[a.target]);
            Ui.SetImage(agentSlotTargetIcon[s], world.SpritesScript.businessSprite[a.target]);
        }
    }
}
