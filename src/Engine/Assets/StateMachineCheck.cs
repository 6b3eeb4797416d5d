using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Assets;

/// <summary>
/// Finds rounds of states a machine would go through by itself, one transition a frame, for ever. Rounds are
/// fine when a trigger is on the way: a trigger is used up when its transition is taken, so something has to set
/// it again (Bounce → Spin on "Loop2", Spin → Bounce on "Loop4" is a sequence, not a fault). Bools are not used up,
/// so a round whose transitions need only bools that can all hold together turns every frame once they do, and
/// never plays a clip. Which transition the machine takes follows its own order (any-state ones first, the first
/// that holds wins), so the check runs the machine's choice for every setting of the bools that matter.
/// </summary>
internal static class StateMachineCheck
{
    /// <summary>The most bools that decide transitions needing no trigger; the check tries each of their settings.</summary>
    public const int MaxDecidingBools = 8;

    /// <summary>Refuses <paramref name="machine"/> at <paramref name="where"/> when it has such a round; <paramref name="kinds"/> is each parameter's kind by name.</summary>
    public static void RefuseRunaways(StateMachineDescription machine, IReadOnlyDictionary<string, AnimationParameterKind> kinds, PackageSettings where)
    {
        var states = machine.States.Select(s => s.Name).ToList();
        var free = machine.Transitions.Where(t => t.Conditions.All(c => kinds[c.Parameter] == AnimationParameterKind.Bool)).ToList();
        var bools = free.SelectMany(t => t.Conditions).Select(c => c.Parameter).Distinct().ToList();
        if (bools.Count > MaxDecidingBools)
            throw where.Refuse($"{bools.Count} bools decide transitions that need no trigger, more than {MaxDecidingBools}");

        // Each transition as the bits it needs: it holds when (setting & Mask) == Value.
        var needs = free.Select(t =>
        {
            int mask = 0, value = 0;
            bool possible = true;
            foreach (AnimationCondition c in t.Conditions)
            {
                int bit = 1 << bools.IndexOf(c.Parameter);
                if ((mask & bit) != 0 && ((value & bit) != 0) != c.Value) possible = false;
                mask |= bit;
                if (c.Value) value |= bit;
            }
            return (From: t.From is null ? -1 : states.IndexOf(t.From), To: states.IndexOf(t.To), Mask: mask, Value: value, Possible: possible);
        }).Where(t => t.Possible).ToList();

        var next = new int[states.Count];
        for (int setting = 0; setting < 1 << bools.Count; setting++)
        {
            // Where the machine goes from each state in the next frame with no trigger set; -1: it stays.
            for (int s = 0; s < states.Count; s++)
            {
                next[s] = -1;
                foreach (var t in needs)
                {
                    if (t.From == -1 && t.To != s && (setting & t.Mask) == t.Value) { next[s] = t.To; break; }
                }
                if (next[s] >= 0) continue;
                foreach (var t in needs)
                {
                    if (t.From == s && (setting & t.Mask) == t.Value) { next[s] = t.To; break; }
                }
            }
            if (Round(next) is { } round)
            {
                string path = string.Join(" → ", round.Append(round[0]).Select(i => states[i]));
                string when = bools.Count == 0 ? "" : " while " + string.Join(", ", bools.Select((b, i) => $"{b} is {(((setting >> i) & 1) == 1 ? "true" : "false")}"));
                throw where.Refuse($"the states {path} would change every frame by themselves{when}; a trigger must be on the way");
            }
        }
    }

    /// <summary>A cycle of the "next state" map, in order, or null when every walk ends in a state that stays.</summary>
    private static List<int>? Round(int[] next)
    {
        var mark = new int[next.Length]; // 0 unseen, 1 on the current walk, 2 known to end
        for (int start = 0; start < next.Length; start++)
        {
            var walk = new List<int>();
            int s = start;
            while (s >= 0 && mark[s] == 0)
            {
                mark[s] = 1;
                walk.Add(s);
                s = next[s];
            }
            if (s >= 0 && mark[s] == 1) return walk.GetRange(walk.IndexOf(s), walk.Count - walk.IndexOf(s));
            foreach (int w in walk) mark[w] = 2;
        }
        return null;
    }
}
