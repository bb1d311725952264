namespace Chromabeat.Analysis;

/// <summary>
/// What a player can do on the road: how far a node ball reaches the player ball, where the ball can be held, how
/// fast a careful player steers and the track speeds the chart runs at (one per pass of every play mode).
/// </summary>
public sealed record PlayLimits
{
    /// <summary>Contact radius of a node ball.</summary>
    public double BallRadius { get; init; } = 45;
    /// <summary>Half the player's contact box, across and along the road.</summary>
    public double PlayerHalf { get; init; } = 45;
    public double LaneSpacing { get; init; } = 100;
    /// <summary>The ball is held within ± this of the centre line.</summary>
    public double HoldLimit { get; init; } = 185;
    /// <summary>Road units a second a careful player moves the ball sideways.</summary>
    public double SteerSpeed { get; init; } = 900;
    /// <summary>Track speeds (road units a second) the chart is played at.</summary>
    public IReadOnlyList<double> TrackSpeeds { get; init; } = [600];
}

/// <summary>
/// Whether a chart can be played clean: every right ball taken and no wrong ball touched by a player who steers no
/// faster than <see cref="PlayLimits.SteerSpeed"/>. The check follows every place the ball can be at each moment
/// (with the right balls of the nodes in reach taken or not yet), with the contact shape of the road (a ball's
/// sphere against the player's box), so two nodes that are far enough apart in time can still close the ball in
/// when the track runs slowly and their reaches overlap.
/// A two-ball node in the middle lane is taken to have a wrong ball on both sides: the chart text picks the side.
/// </summary>
public static class ChartPlayability
{
    /// <summary>Steps a second while balls are in reach.</summary>
    const double StepsPerSecond = 480;

    /// <summary>Whether a careful player can play the chart clean at every track speed.</summary>
    public static bool IsClean(IReadOnlyList<DesignedNode> nodes, PlayLimits limits)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(limits);
        var balls = nodes.Where(n => !n.ColourChange).OrderBy(n => n.Time).Select(Ball.Of).ToList();
        foreach (double v in limits.TrackSpeeds)
        {
            var sim = new Sim(limits, v);
            foreach (var b in balls)
            {
                if (!sim.AdvanceTo(b.Time - sim.Span)) return false;
                sim.Admit(b);
            }
            if (!sim.AdvanceTo(double.PositiveInfinity)) return false;
        }
        return true;
    }

    /// <summary>Indices of the nodes <see cref="Mend"/> changes or drops.</summary>
    public static List<int> Unsafe(IReadOnlyList<DesignedNode> nodes, PlayLimits limits) => Run(nodes, limits).Changed;

    /// <summary>
    /// The chart with the nodes a careful player cannot meet clean made fair, first to last: a node loses its
    /// wrong balls; if that is not enough its right ball goes to the lane of the node before; failing that it is
    /// dropped (and when even that leaves no way through, the node before is taken further). Times are never moved,
    /// so gaps only grow, and no lane move makes a two-lane jump quicker than <see cref="ChartDesigner.MinWideJumpSec"/>.
    /// </summary>
    public static List<DesignedNode> Mend(IReadOnlyList<DesignedNode> nodes, PlayLimits limits) => Run(nodes, limits).Nodes;

    sealed record Step(int Index, int Level, Sim[] Before, DesignedNode? Kept);

    static (List<DesignedNode> Nodes, List<int> Changed) Run(IReadOnlyList<DesignedNode> nodes, PlayLimits limits)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        ArgumentNullException.ThrowIfNull(limits);
        var order = Enumerable.Range(0, nodes.Count).Where(i => !nodes[i].ColourChange).OrderBy(i => nodes[i].Time).ToList();
        var sims = limits.TrackSpeeds.Select(v => new Sim(limits, v)).ToArray();
        var done = new List<Step>();
        int at = 0, level = 0;
        // each backtrack raises a level for good, so the search is bounded; past the bound the rest is dropped
        for (int budget = 8 * order.Count + 16; at <= order.Count; budget--)
        {
            if (at == order.Count)
            {
                if (sims.All(s => s.Clone().AdvanceTo(double.PositiveInfinity)) || budget <= 0) break;
                if (!Back(done, ref at, ref level, ref sims)) break;
                continue;
            }
            var n = nodes[order[at]];
            double nextTime = at + 1 < order.Count ? nodes[order[at + 1]].Time : double.PositiveInfinity;
            int prev = done.Count > 0 ? LastLane(done) : 0;
            Sim[]? passed = null;
            DesignedNode? kept = null;
            for (; level <= 3 && passed == null; level++)
            {
                if (budget <= 0 && level < 3) continue;
                DesignedNode? v = level switch
                {
                    0 => n,
                    1 => n.Balls > 1 ? n with { Balls = 1 } : null,
                    2 => prev != n.Lane && JumpFair(done, n.Time, prev, at + 1 < order.Count ? nodes[order[at + 1]] : null) ? n with { Lane = prev, Balls = 1 } : null,
                    _ => null,
                };
                if (v == null && level < 3) continue;
                var trial = sims.Select(s => s.Clone()).ToArray();
                bool ok = true;
                foreach (var s in trial)
                {
                    if (v is { } keep) s.Admit(Ball.Of(keep));
                    if (!s.AdvanceTo(nextTime - s.Span)) { ok = false; break; }
                }
                if (ok) { passed = trial; kept = v; }
            }
            if (passed != null)
            {
                done.Add(new Step(at, level - 1, sims, kept));
                sims = passed;
                at++;
                level = 0;
            }
            else if (!Back(done, ref at, ref level, ref sims))
            {
                // nothing before to take further: leave this node out and go on
                done.Add(new Step(at, 3, sims, null));
                at++;
                level = 0;
            }
        }

        var byIndex = done.ToDictionary(d => order[d.Index]);
        var result = new List<DesignedNode>(nodes.Count);
        var changed = new List<int>();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].ColourChange) { result.Add(nodes[i]); continue; }
            if (!byIndex.TryGetValue(i, out var d)) { changed.Add(i); continue; }   // dropped past the bound
            if (d.Level > 0) changed.Add(i);
            if (d.Kept is { } k) result.Add(k);
        }
        return (result, changed);
    }

    static bool Back(List<Step> done, ref int at, ref int level, ref Sim[] sims)
    {
        // the last node that can still be taken further
        while (done.Count > 0)
        {
            var last = done[^1];
            done.RemoveAt(done.Count - 1);
            if (last.Level >= 3) continue;
            at = last.Index;
            level = last.Level + 1;
            sims = last.Before;
            return true;
        }
        return false;
    }

    static int LastLane(List<Step> done)
    {
        for (int i = done.Count - 1; i >= 0; i--) if (done[i].Kept is { } k) return k.Lane;
        return 0;
    }

    static bool JumpFair(List<Step> done, double t, int lane, DesignedNode? next)
    {
        for (int i = done.Count - 1; i >= 0; i--)
        {
            if (done[i].Kept is not { } k) continue;
            if (Math.Abs(k.Lane - lane) == 2 && t - k.Time < ChartDesigner.MinWideJumpSec - 1e-9) return false;
            break;
        }
        return next is not { } x || Math.Abs(x.Lane - lane) != 2 || x.Time - t >= ChartDesigner.MinWideJumpSec - 1e-9;
    }

    /// <summary>Across the road, how far a ball <paramref name="along"/> units ahead or behind reaches; 0 when it
    /// is out of reach.</summary>
    public static double ReachAcross(double along, PlayLimits l)
    {
        ArgumentNullException.ThrowIfNull(l);
        double a = Math.Max(0, Math.Abs(along) - l.PlayerHalf);
        if (a >= l.BallRadius) return 0;
        return l.PlayerHalf + Math.Sqrt(l.BallRadius * l.BallRadius - a * a);
    }

    /// <summary>A node with a right ball: its time, the right ball's lane and its wrong lanes (bit 0 left .. bit 2 right).</summary>
    readonly record struct Ball(double Time, int Lane, int Wrong)
    {
        public static Ball Of(DesignedNode n)
        {
            int right = 1 << (n.Lane + 1);
            int wrong = n.Balls <= 1 ? 0 : n.Balls >= 3 || n.Lane == 0 ? 0b111 & ~right : 0b010;
            return new Ball(n.Time, n.Lane, wrong);
        }
    }

    /// <summary>Every place the ball can be, at one track speed, for each choice of the right balls in reach taken.</summary>
    sealed class Sim
    {
        readonly PlayLimits l;
        readonly double v;
        public readonly double Span;
        double t = double.NegativeInfinity;
        Dictionary<int, Spans> states;
        readonly List<Ball> inReach;
        readonly Spans free = new(), grown = new();

        public Sim(PlayLimits l, double v)
        {
            if (!(v > 0)) throw new ArgumentOutOfRangeException(nameof(v), "track speeds must be positive");
            this.l = l;
            this.v = v;
            Span = (l.PlayerHalf + l.BallRadius) / v;
            states = new Dictionary<int, Spans> { [0] = new Spans(-l.HoldLimit, l.HoldLimit) };
            inReach = new List<Ball>(4);
        }

        Sim(Sim o)
        {
            l = o.l; v = o.v; Span = o.Span; t = o.t;
            states = o.states.ToDictionary(p => p.Key, p => p.Value.Copy());
            inReach = new List<Ball>(o.inReach);
        }

        public Sim Clone() => new(this);

        /// <summary>A node comes into reach (the clock stands at or before its reach begins).</summary>
        public void Admit(Ball b)
        {
            if (inReach.Count == 0 && double.IsNegativeInfinity(t)) t = b.Time - Span;
            inReach.Add(b);
        }

        /// <summary>Steps the clock to <paramref name="until"/>; false when no place is left.</summary>
        public bool AdvanceTo(double until)
        {
            double dt = 1 / StepsPerSecond;
            while (true)
            {
                if (inReach.Count == 0)
                {
                    // nothing in reach: the ball goes wherever it can steer to meanwhile
                    if (double.IsPositiveInfinity(until) || double.IsNegativeInfinity(t)) { if (!double.IsPositiveInfinity(until)) t = until; return states.Count > 0; }
                    if (until > t) foreach (var s in states.Values) s.Grow(l.SteerSpeed * (until - t), l.HoldLimit);
                    t = Math.Max(t, until);
                    return states.Count > 0;
                }
                if (t >= until) return true;
                double t1 = Math.Min(t + dt, until);
                if (!Step(t1)) return false;
            }
        }

        bool Step(double t1)
        {
            free.SetAll(-l.HoldLimit, l.HoldLimit);
            foreach (var b in inReach)
            {
                if (b.Wrong == 0) continue;
                double a0 = (b.Time - t) * v, a1 = (b.Time - t1) * v;
                double nearest = a0 > 0 && a1 < 0 ? 0 : Math.Min(Math.Abs(a0), Math.Abs(a1));
                double r = ReachAcross(nearest, l);
                if (r <= 0) continue;
                for (int lane = -1; lane <= 1; lane++)
                    if ((b.Wrong & (1 << (lane + 1))) != 0) free.Cut(lane * l.LaneSpacing - r, lane * l.LaneSpacing + r);
            }
            double steer = l.SteerSpeed * (t1 - t);
            var next = new Dictionary<int, Spans>(states.Count * 2);
            foreach (var (mask, s) in states)
            {
                grown.CopyFrom(s);
                grown.Grow(steer, l.HoldLimit);
                grown.IntersectWith(free);
                if (!grown.IsEmpty) Add(next, mask, grown);
            }
            // a right ball in reach at the end of the step is taken by any place within its reach
            for (int j = 0; j < inReach.Count; j++)
            {
                double r = ReachAcross((inReach[j].Time - t1) * v, l);
                if (r <= 0 || next.Count == 0) continue;
                double c = inReach[j].Lane * l.LaneSpacing;
                foreach (var (mask, s) in next.ToArray())
                {
                    if ((mask & (1 << j)) != 0) continue;
                    var hit = s.Clip(c - r, c + r);
                    if (!hit.IsEmpty) Add(next, mask | (1 << j), hit);
                }
            }
            states = next;
            t = t1;
            // nodes past reach leave; their right ball must have been taken
            while (inReach.Count > 0 && inReach[0].Time + Span <= t)
            {
                inReach.RemoveAt(0);
                var kept = new Dictionary<int, Spans>(states.Count);
                foreach (var (mask, s) in states) if ((mask & 1) != 0) Add(kept, mask >> 1, s);
                states = kept;
            }
            return states.Count > 0;
        }
    }

    static void Add(Dictionary<int, Spans> states, int mask, Spans s)
    {
        if (states.TryGetValue(mask, out var have)) have.UnionWith(s);
        else states[mask] = s.Copy();
    }

    /// <summary>A few disjoint, sorted stretches across the road.</summary>
    sealed class Spans
    {
        readonly List<(double Lo, double Hi)> parts = new(4);

        public Spans() { }
        public Spans(double lo, double hi) => parts.Add((lo, hi));

        public bool IsEmpty => parts.Count == 0;

        public Spans Copy()
        {
            var c = new Spans();
            c.parts.AddRange(parts);
            return c;
        }

        public void CopyFrom(Spans o)
        {
            parts.Clear();
            parts.AddRange(o.parts);
        }

        public void SetAll(double lo, double hi)
        {
            parts.Clear();
            parts.Add((lo, hi));
        }

        public void Grow(double by, double limit)
        {
            for (int i = 0; i < parts.Count; i++)
                parts[i] = (Math.Max(-limit, parts[i].Lo - by), Math.Min(limit, parts[i].Hi + by));
            Merge();
        }

        /// <summary>Takes the open stretch (lo, hi) out.</summary>
        public void Cut(double lo, double hi)
        {
            var old = parts.ToArray();
            parts.Clear();
            foreach (var (a, b) in old)
            {
                if (b <= lo || a >= hi) { parts.Add((a, b)); continue; }
                if (a < lo) parts.Add((a, lo));
                if (b > hi) parts.Add((hi, b));
            }
        }

        public void IntersectWith(Spans o)
        {
            var old = parts.ToArray();
            parts.Clear();
            foreach (var (a, b) in old)
                foreach (var (c, d) in o.parts)
                {
                    double lo = Math.Max(a, c), hi = Math.Min(b, d);
                    if (lo < hi) parts.Add((lo, hi));
                }
        }

        public Spans Clip(double lo, double hi)
        {
            var r = new Spans();
            foreach (var (a, b) in parts)
            {
                double x = Math.Max(a, lo), y = Math.Min(b, hi);
                if (x < y) r.parts.Add((x, y));
            }
            return r;
        }

        public void UnionWith(Spans o)
        {
            parts.AddRange(o.parts);
            parts.Sort((p, q) => p.Lo.CompareTo(q.Lo));
            Merge();
        }

        void Merge()
        {
            int w = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                if (w > 0 && parts[i].Lo <= parts[w - 1].Hi) parts[w - 1] = (parts[w - 1].Lo, Math.Max(parts[w - 1].Hi, parts[i].Hi));
                else parts[w++] = parts[i];
            }
            parts.RemoveRange(w, parts.Count - w);
        }
    }
}
