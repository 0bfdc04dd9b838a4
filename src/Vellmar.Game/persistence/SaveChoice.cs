namespace Vellmar.Game;

/// <summary>
/// The one choice between saves of an account: at a start (the device's and the servers' saves, in the order they
/// were parsed), at a late load (the servers' saves, then the game in play) and in the guest question. Pure: it
/// reads the saves and changes nothing.
///
/// The rule, from the first test that tells two saves apart:
/// 1. A save that counts as none (nothing earned, bought or granted, no reset) never wins over one that counts.
/// 2. More hard resets is further: a save made after a hard reset is further than every save made before it,
///    whatever either holds, since the reset is the player's choice over them.
/// 3. More money ever is further (a richer save made after the reset still wins over a poorer one after it).
/// 4. At equal money ever, more soft resets is further: at large money the reset's starting money is lost to
///    rounding, so a save from before the reset would tie and then win by its money this run.
/// 5. More money this run is further.
/// 6. A full tie goes to the later candidate: at a start the later answer, in a late load the game in play,
///    which comes last (it has moved on since, by a claim or a purchase, without its money changing).
/// A save of an older build has no reset counts: it reads as made before any reset it is compared with.
///
/// Whichever save is kept, it gets every paid grant that any candidate names and it lacks (made again once its game
/// is entered), and reset counts no lower than any candidate's, so that no save it was chosen over (or the player
/// chose it over) wins over it later by the counts alone.
/// </summary>
public static class SaveChoice
{
    /// <summary>What the rule reads of a save.</summary>
    public readonly record struct Standing(bool Counts, int HardResets, double Ever, int SoftResets, double ThisRun)
    {
        public static Standing Of(TempVariables s)
        {
            var stats = s.statisticsSave;
            return new Standing(SaveChoice.Counts(s), stats.hardResetsMade, StatisticsScript.Clean(stats.allTimeMoney), stats.softResetsMade,
                StatisticsScript.Clean(stats.moneyThisRun));
        }

        /// <summary>This standing with reset counts no lower than <paramref name="floor"/>'s.</summary>
        public Standing LiftedTo(Marks floor) =>
            this with { HardResets = Math.Max(HardResets, floor.HardResets), SoftResets = Math.Max(SoftResets, floor.SoftResets) };
    }

    /// <summary>The highest reset counts among some saves.</summary>
    public readonly record struct Marks(int SoftResets, int HardResets)
    {
        public static Marks Of(IEnumerable<TempVariables> saves)
        {
            var m = new Marks(0, 0);
            foreach (var s in saves)
                m = new Marks(Math.Max(m.SoftResets, s.statisticsSave.softResetsMade), Math.Max(m.HardResets, s.statisticsSave.hardResetsMade));
            return m;
        }
    }

    /// <summary>
    /// The outcome: the index of the save kept, the grant entries of the others it lacks (each name once, in candidate
    /// order), the highest reset counts among the candidates, and why it was kept (for the log line).
    /// </summary>
    public sealed record Result(int Winner, IReadOnlyList<string> Grants, Marks Marks, string Reason);

    /// <summary>A save counts when it holds anything earned, bought or granted, or went through a reset.</summary>
    public static bool Counts(TempVariables s) =>
        s.statisticsSave.allTimeMoney > 0 || s.statisticsSave.hardResetsMade > 0 || s.statisticsSave.softResetsMade > 0
        || s.HoldsBoughtOrGranted() || s.HoldsWhatOutlivesAHardReset();

    /// <summary>What each test of the rule is called in the log line, in the rule's order; the last is the full tie.</summary>
    private static readonly string[] Tests =
    [
        "the other counts as no save",
        "made after a hard reset the other was made before",
        "more money ever",
        "as much money ever, and made after a soft reset the other was made before",
        "as much money ever, and more money this run",
        "a full tie, which goes to the later",
    ];

    /// <summary>
    /// Which of two standings is further: &gt; 0 when <paramref name="a"/> is, &lt; 0 when <paramref name="b"/> is, 0 on a
    /// full tie; <paramref name="why"/> names the test that told them apart.
    /// </summary>
    public static int Compare(in Standing a, in Standing b, out string why)
    {
        var c = Compare(a, b, out int test);
        why = Tests[test];
        return c;
    }

    /// <summary><see cref="Compare(in Standing, in Standing, out string)"/>, with the test's place in the rule.</summary>
    private static int Compare(in Standing a, in Standing b, out int test)
    {
        int c;
        if ((c = a.Counts.CompareTo(b.Counts)) != 0) { test = 0; return c; }
        if ((c = a.HardResets.CompareTo(b.HardResets)) != 0) { test = 1; return c; }
        if ((c = a.Ever.CompareTo(b.Ever)) != 0) { test = 2; return c; }
        if ((c = a.SoftResets.CompareTo(b.SoftResets)) != 0) { test = 3; return c; }
        if ((c = a.ThisRun.CompareTo(b.ThisRun)) != 0) { test = 4; return c; }
        test = 5;
        return 0;
    }

    /// <summary>
    /// The index of the furthest standing (the later one on a full tie) and why; -1 for none. Why is the test that
    /// decided the choice: of the kept save against each other, the first in the rule's order that told them apart.
    /// Two saves that tie beside one they both beat (the servers' copies of one save) do not hide why that one lost.
    /// </summary>
    public static (int Winner, string Reason) Rank(IReadOnlyList<Standing> standings)
    {
        var winner = -1;
        for (var i = 0; i < standings.Count; i++)
            if (winner < 0 || Compare(standings[i], standings[winner], out int _) >= 0) winner = i;
        if (standings.Count < 2) return (winner, "the only save");
        var decided = Tests.Length - 1;
        for (var i = 0; i < standings.Count; i++)
        {
            if (i == winner) continue;
            Compare(standings[winner], standings[i], out int test);
            decided = Math.Min(decided, test);
        }
        return (winner, Tests[decided]);
    }

    /// <summary>Chooses among <paramref name="candidates"/> (in the order they came); null for none.</summary>
    public static Result? Choose(IReadOnlyList<TempVariables> candidates)
    {
        var (winner, reason) = Rank(candidates.Select(Standing.Of).ToList());
        return winner < 0 ? null : Keep(candidates, candidates[winner], winner, reason);
    }

    /// <summary>
    /// What keeping <paramref name="kept"/> over <paramref name="candidates"/> carries into it (the player's pick, or
    /// the game in play); <paramref name="kept"/> may be one of them or not.
    /// </summary>
    public static Result Keep(IReadOnlyList<TempVariables> candidates, TempVariables kept, int index = -1, string reason = "chosen by the player")
    {
        var held = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in kept.storeSave?.grantedOrders ?? [])
            if (PaidGrants.TryRead(e, out var g)) held.Add(g.Name);
        var grants = new List<string>();
        foreach (var s in candidates)
        {
            if (ReferenceEquals(s, kept)) continue;
            foreach (var g in PaidGrants.Read(s.storeSave))
                if (held.Add(g.Name)) grants.Add(PaidGrants.Carried(g));
        }
        return new Result(index, grants, Marks.Of(candidates), reason);
    }

    /// <summary>Raises a kept save's reset counts to at least the candidates' (see the rule above).</summary>
    public static void Lift(StatisticsScript.Save kept, Marks marks)
    {
        kept.softResetsMade = Math.Max(kept.softResetsMade, marks.SoftResets);
        kept.hardResetsMade = Math.Max(kept.hardResetsMade, marks.HardResets);
        kept.hardResetDone |= kept.hardResetsMade > 0;
    }
}
