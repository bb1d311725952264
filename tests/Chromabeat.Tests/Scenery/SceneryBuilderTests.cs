/*
 * Builds the complete play scene on a headless host and inspects its scenery and sound managers as
 * built, without stepping a frame. The checks cover the conditions the scenery relies on later:
 * draw order of the background layers, transparent overlays, decor on both sides of the road and
 * the direction its height runs in. The last part matches the sound manager's clips with their
 * names.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Scenery;

public class SceneryBuilderTests
{
    [Fact]
    public void Play_scene_has_the_layers_race_pictures_decor_and_clips()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cb-scb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var host = new HeadlessHost(540, 960);
            var engine = new Engine(host, new EngineOptions { DataDir = dir, Seed = 1, LogToStdout = false });
            host.Engine = engine;
            // Statics outlive a test within the process, so they are reset before the scene is
            // built.
            GameStatics.Reset();
            var ctx = GameScenes.BuildPlay(engine, new GameOptions { DataDir = dir, Offline = true, Headless = true });

            var scenery = ctx.scenery!;
            var bg = scenery.GetComponent<BGController>()!;
            var other = scenery.GetComponent<OtherController>()!;
            Assert.Equal(3, bg.lstRace.Count);
            Assert.All(bg.lstRace, s => Assert.True(s.texture.width > 0));
            Assert.NotNull(bg.BGTruoc); Assert.NotNull(bg.BGSau); Assert.NotNull(bg.RaceTruoc); Assert.NotNull(bg.RaceSau);
            // BGTruoc has to draw above BGSau, because a change fades it out to reveal the next
            // picture underneath.
            Assert.True(bg.BGTruoc!.sortingOrder > bg.BGSau!.sortingOrder);
            // The second race layer starts transparent; the first change is what fades it in.
            Assert.Equal(0f, bg.RaceSau!.color.a);
            Assert.NotNull(ctx.GAMEPLAY);
            Assert.True(bg.BGTruoc.transform.IsChildOf(ctx.GAMEPLAY!.transform));

            Assert.True(other.lstOther.Count >= 6);
            // Local X is negative on one side of the road and positive on the other, and both need
            // decor.
            Assert.Contains(other.lstOther, o => o.transform.localPosition.X < 0);
            Assert.Contains(other.lstOther, o => o.transform.localPosition.X > 0);
            foreach (var o in other.lstOther)
            {
                Assert.InRange(o.transform.localPosition.Y, 0, o.maxPosOther);
                Assert.Equal(0f, o.srOtherTruoc!.color.a);
                // A cross-fade shows the old picture on one renderer and the new one on the other,
                // so they cannot be the same component.
                Assert.NotSame(o.srOther, o.srOtherTruoc);
            }
            // decor height runs along the road, away from the player
            var frame = ctx.decorFrame!.transform;
            // Subtracting two transformed points cancels the frame's own position and leaves
            // direction and scale: 1200 local units must give over 1000 world units along Z and
            // almost nothing along X and Y.
            var d = frame.TransformPoint(new Vector3(0, 1200, 0)) - frame.TransformPoint(Vector3.Zero);
            Assert.True(d.Z > 1000 && MathF.Abs(d.Y) < 1 && MathF.Abs(d.X) < 1, d.ToString());

            var sfx = ctx.SFXMANAGER.GetComponent<SfxManager>()!;
            Assert.Same(ctx.SFXMANAGER.GetComponent<AudioSource>(), sfx.aSource);
            Assert.Same(ctx.MUSICMANAGER.GetComponent<AudioSource>(), ctx.MUSICMANAGER.GetComponent<MusicManager>()!.aSource);
            var asm = typeof(SfxManager).Assembly;
            // The order must match SfxManager.ClipNames, since one index reads both; a clip added
            // or moved there has to be added or moved here too.
            var clips = new[] { sfx.Click, sfx.ClickStatus, sfx.Play, sfx.GoldUp, sfx.GoldDown, sfx.GoldNot, sfx.GoldShow, sfx.BoxReward,
                sfx.Count, sfx.StarEnd, sfx.ScoreUp, sfx.StarLine, sfx.BallDrop, sfx.EndGame, sfx.ModeOn };
            for (int i = 0; i < clips.Length; i++)
            {
                var name = SfxManager.ClipNames[i];
                if (asm.GetManifestResourceInfo("sfx/" + name + ".wav") == null) continue;   // not shipped in this build
                Assert.NotNull(clips[i]);
                Assert.Equal(name, clips[i]!.name);
                Assert.InRange(clips[i]!.length, 0.03f, 2f);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
