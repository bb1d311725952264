/*
 * Plays a whole run while noting the song time at which each node crosses the ball's place at z =
 * 0, then compares it with the beat the layout gives that entry. Pool nodes are reused, so Nearest
 * works out which entry a node carries from its position on the track. The frame rates vary
 * because the crossing falls between frames.
 */
using Chromabeat.Tests.Audio;

namespace Chromabeat.Tests.Gameplay;

/// <summary>Every node of every pass reaches the ball on its beat in the song, the repeats of modes 3 and 4
/// included: the song restarts where the repeat's start line lies.</summary>
public sealed class SongSyncTests
{
    public static TheoryData<int, double> Runs => new()
    {
        // mode, frame time
        { 1, 1.0 / 60 }, { 3, 1.0 / 60 }, { 4, 1.0 / 60 }, { 3, 1.0 / 30 }, { 4, 1.0 / 144 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_node_meets_the_ball_on_its_beat_in_every_pass(int mode, double dt)
    {
        const int N = 20;
        // Beats run from 1.0 s to 8.6 s, within the 9 s clip.
        var entries = Enumerable.Range(0, N).Select(i => (2, 1000 + i * 400)).ToArray();
        using var rig = new GameplayRig(GameplayRig.Catalogue600(entries[^1].Item2 / 1000.0));
        rig.Lay(GameplayRig.Chart(entries), mode);
        var song = MusicManager.instance!.aSource!;
        MusicManager.instance.LoadMusic(AudioRig.Clip("song", 9f));
        rig.PressStart();

        var sp = rig.sp;
        var layout = sp.Layout!;
        var prevZ = new float[sp.PoolSize];
        var prevEntry = Enumerable.Repeat(-1, sp.PoolSize).ToArray();
        var met = new List<(int entry, double offset)>();
        double prevSong = double.NaN;
        for (int f = 0; f < 100000 && rig.pc.isStartPlay; f++)
        {
            rig.host.Step(dt);
            double now = song.isPlaying ? song.timeAsDouble : double.NaN;
            for (int i = 0; i < sp.PoolSize; i++)
            {
                var node = sp.Pool[i];
                float z = node.transform.localPosition.Z;
                int entry = Nearest(layout.Nodes, z + sp.Motion.Distance);
                // A re-placed node jumps ahead and changes entry, so a crossing counts only when
                // both frames show the same one; the initial -1 rules out the first frame.
                if (entry == prevEntry[i] && prevZ[i] > 0 && z <= 0)
                {
                    // A song time that fell since the last frame means a restart in between, which
                    // would make the interpolation meaningless.
                    Assert.False(double.IsNaN(now) || double.IsNaN(prevSong) || now < prevSong, $"no song running as entry {entry} reached the ball");
                    // Linear between frames: from z 6 at 1.000 s to z -4 at 1.017 s, the crossing
                    // is 6/10 of the way, at about 1.010 s.
                    double at = prevSong + (now - prevSong) * prevZ[i] / (prevZ[i] - z);
                    met.Add((entry, at - layout.BeatOf(entry)));
                }
                prevZ[i] = z;
                prevEntry[i] = entry;
            }
            prevSong = now;
        }
        Assert.Equal(1, rig.Count("WIN"));
        // Equal sequences prove that each entry was met once and in order, repeats included.
        Assert.Equal(Enumerable.Range(0, layout.Nodes.Count), met.Select(m => m.entry));
        Assert.All(met, m => Assert.InRange(m.offset, -0.020, 0.020));
    }

    /// <summary>
    /// On a tie the lower index wins.
    /// </summary>
    static int Nearest(IReadOnlyList<InfoDataNode> nodes, double pos)
    {
        int best = 0;
        for (int i = 1; i < nodes.Count; i++) if (Math.Abs(nodes[i].posnode - pos) < Math.Abs(nodes[best].posnode - pos)) best = i;
        return best;
    }
}
