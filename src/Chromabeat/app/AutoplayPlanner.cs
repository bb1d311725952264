using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Where the autoplay holds the ball next frame. It looks a little over half a second down the road and keeps to
/// the places from which a hand no faster than <see cref="SteerSpeed"/> (a flick where nothing slower will do) can stay clear of every wrong ball (their
/// round reach against the player's box, with a small margin), and among those takes the most right balls.
/// Works in fixed arrays: it runs every frame of a run, which must not allocate.
/// </summary>
public sealed class AutoplayPlanner
{
    const int Frames = 40;
    const float Cell = 5;
    const float SteerSpeed = 2000;
    /// <summary>Kept clear of a wrong ball's reach, and inside a right ball's.</summary>
    const float WrongMargin = 4, RightMargin = 15;
    static readonly int Cells = (int)(2 * PlayerController.Limit / Cell) + 1;
    const float Half = TrackNodeTemplate.BallTrigger;

    readonly float[] value, nextValue;
    readonly float[] reward;
    readonly bool[] unsafeAt;
    readonly (float Z, float X)[] wrong = new (float, float)[64];
    readonly (float Z, float X, float Gain)[] right = new (float, float, float)[32];

    public AutoplayPlanner()
    {
        value = new float[Cells];
        nextValue = new float[Cells];
        reward = new float[(Frames + 1) * Cells];
        unsafeAt = new bool[(Frames + 1) * Cells];
    }

    static float XOf(int cell) => -PlayerController.Limit + cell * Cell;
    static int CellOf(float x) => Math.Clamp((int)MathF.Round((x + PlayerController.Limit) / Cell), 0, Cells - 1);
    /// <summary>Worth of a frame at a lane's centre: far less than a right ball, more than the cost of the move.</summary>
    const float LaneRest = 0.01f;

    /// <summary>How far across a ball <paramref name="along"/> units ahead or behind reaches the player ball.</summary>
    static float ReachAcross(float along)
    {
        float a = MathF.Max(0, MathF.Abs(along) - Half);
        return a >= Half ? 0 : Half + MathF.Sqrt(Half * Half - a * a);
    }

    public float Next(PlayerController pc, float dt)
    {
        float x0 = pc.transform.position.X;
        var sp = SpawnNode.instance;
        if (sp == null) return x0;
        float step = Math.Max(1f / 240, dt);
        float move = sp.SpeedSong * step;
        int maxMove = Math.Max(1, (int)(SteerSpeed * step / Cell));
        Gather(sp, pc.transform.position.Z);

        Array.Clear(reward);
        Array.Clear(unsafeAt);
        for (int f = 1; f <= Frames; f++)
        {
            int row = f * Cells;
            // at rest the ball sits in a lane, as a player's does, where a hand taking over finds it
            for (int lane = -1; lane <= 1; lane++) reward[row + CellOf(lane * TrackLayout.SizeCheckNode)] += LaneRest;
            for (int w = 0; w < wrongCount; w++)
            {
                // the nearest the ball comes over this frame's motion (the order of updates leaves a frame either way)
                float z1 = wrong[w].Z - move * f;
                float near = z1 - move > 0 ? z1 - move : z1 + move < 0 ? -(z1 + move) : 0;
                float r = ReachAcross(near);
                if (r <= 0) continue;
                r += WrongMargin;
                Mark(row, wrong[w].X - r, wrong[w].X + r);
            }
            for (int k = 0; k < rightCount; k++)
            {
                // a right ball counts once, at the frame it passes the ball
                int at = (int)MathF.Round(right[k].Z / move);
                if (at != f && !(f == 1 && at < 1)) continue;
                float r = ReachAcross(right[k].Z - move * f) - RightMargin;
                for (int c = 0; c < Cells; c++) if (MathF.Abs(XOf(c) - right[k].X) < r) reward[row + c] += right[k].Gain;
            }
        }

        int from = CellOf(x0);
        int to = Plan(from, maxMove, out float best);
        // shut in at a hand's speed (a tight spot of a fast track): a flick of the pointer goes anywhere at once
        if (float.IsNegativeInfinity(best)) to = Plan(from, Cells, out best);
        // shut in either way: the least bad is to stay put
        if (float.IsNegativeInfinity(best)) return x0;
        // staying where it already is, when that is as good, keeps the hand still
        return to == from ? x0 : XOf(to);
    }

    int Plan(int from, int maxMove, out float best)
    {
        // best total from each place, back from the far end
        for (int c = 0; c < Cells; c++) value[c] = unsafeAt[Frames * Cells + c] ? float.NegativeInfinity : 0;
        for (int f = Frames - 1; f >= 1; f--)
        {
            int row = f * Cells;
            for (int c = 0; c < Cells; c++)
            {
                if (unsafeAt[row + c]) { nextValue[c] = float.NegativeInfinity; continue; }
                nextValue[c] = reward[row + c] + Best(c, maxMove, out _);
            }
            Array.Copy(nextValue, value, Cells);
        }
        best = Best(from, maxMove, out int to);
        return to;
    }

    // best value within reach of cell c in the next frame; a little for moving less, so the hand does not wander
    float Best(int c, int maxMove, out int at)
    {
        float best = float.NegativeInfinity;
        at = c;
        int lo = Math.Max(0, c - maxMove), hi = Math.Min(Cells - 1, c + maxMove);
        for (int d = lo; d <= hi; d++)
        {
            float v = value[d] - 0.001f * Math.Abs(d - c);
            if (v > best) { best = v; at = d; }
        }
        return best;
    }

    void Mark(int row, float lo, float hi)
    {
        int a = Math.Max(0, (int)MathF.Floor((lo + PlayerController.Limit) / Cell));
        int b = Math.Min(Cells - 1, (int)MathF.Ceiling((hi + PlayerController.Limit) / Cell));
        for (int c = a; c <= b; c++)
        {
            float x = XOf(c);
            if (x > lo && x < hi) unsafeAt[row + c] = true;
        }
    }

    int wrongCount, rightCount;

    void Gather(SpawnNode sp, float ballZ)
    {
        wrongCount = rightCount = 0;
        var pool = sp.Pool;
        for (int i = 0; i < pool.Count; i++)
        {
            var n = pool[i];
            if (!n.gameObject.activeInHierarchy) continue;
            float z = n.transform.position.Z - ballZ;
            if (z < -2 * Half - 30) continue;
            AddWrong(n.BallFalse_1, z);
            AddWrong(n.BallFalse_2, z);
            if (rightCount < right.Length)
            {
                if (n.BallTrue != null && n.BallTrue.activeInHierarchy) right[rightCount++] = (z, n.BallTrue.transform.position.X, 1);
                // the colour change is worth a little: it keeps the ball's colour with the road's
                else if (n.BallConvert != null && n.BallConvert.activeInHierarchy) right[rightCount++] = (z, n.BallConvert.transform.position.X, 0.2f);
            }
        }
    }

    void AddWrong(GameObject? ball, float z)
    {
        if (ball == null || !ball.activeInHierarchy || wrongCount >= wrong.Length) return;
        wrong[wrongCount++] = (z, ball.transform.position.X);
    }
}
