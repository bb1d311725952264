/*
 * Takes one headless engine through lifecycle callbacks, coroutines, delayed calls, tweens and
 * swept contacts in a single test. The nested Probe records its callbacks in its own log, and time
 * moves only when the test steps the host. The stages share that engine, and objects from earlier
 * stages stay alive in later ones.
 */
using System.Collections;
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat.Platform.Tests.Engine;

[Collection("engine")]
public class CoreSmokeTests
{
    sealed class Probe : Behaviour
    {
        public readonly List<string> log = new();
        protected override void Awake() => log.Add("awake");
        protected override void Start() => log.Add("start");
        protected override void Update() => log.Add("update");
        public IEnumerator Waits()
        {
            log.Add("r0");
            yield return new WaitForSeconds(0.5f);
            log.Add("r1");
        }
        public void Later() => log.Add("later");
        protected internal override void OnTriggerEnter(Collider other) => log.Add("hit:" + other.tag);
    }

    static (Platform.Engine e, HeadlessHost h) Make()
    {
        var h = new HeadlessHost();
        var e = new Platform.Engine(h, new EngineOptions { Seed = 1 });
        h.Engine = e;
        return (e, h);
    }

    [Fact]
    public void Lifecycle_routines_invokes_tweens_and_swept_contact()
    {
        var (e, h) = Make();
        var go = new GameObject("p");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "awake" }, p.log);
        // The routine runs up to its first yield inside this call, so "r0" is there before any
        // frame.
        p.StartCoroutine(p.Waits(), "Waits");
        Assert.Contains("r0", p.log);
        // Due at 0.2 s, while the object is inactive for the whole 0.3 s that follows.
        p.Invoke(nameof(Probe.Later), 0.2f);
        go.SetActive(false);
        h.RunSeconds(0.3);
        Assert.Contains("later", p.log);          // delayed call survives deactivation
        go.SetActive(true);
        // One second outlasts the routine's 0.5 s wait, so a routine that was only suspended would
        // have logged "r1" by now.
        h.RunSeconds(1);
        Assert.DoesNotContain("r1", p.log);       // routine was stopped by deactivation

        var t = new GameObject("t");
        t.transform.TweenLocalMoveX(10, 1).SetEase(Ease.Linear);
        h.Step(0.5);
        Assert.Equal(5, t.transform.localPosition.X, 3);
        // The total is now 1.1 s of a 1 s tween, so the value must stop at 10 and not overshoot.
        h.Step(0.6);
        Assert.Equal(10, t.transform.localPosition.X, 3);

        // a sphere moving 1000 units in one 0.5 s frame still hits a box it passes
        var box = new GameObject("box") { tag = "boxy" };
        box.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        var ball = new GameObject("ball") { tag = "ball" };
        ball.transform.localPosition = new Vector3(0, 0, -500);
        ball.AddComponent<SphereCollider>().radius = 5;
        var probe = ball.AddComponent<Probe>();
        // This frame registers the ball at -500. The move then ends at 500, and neither end
        // touches the box, which spans -5 to 5, so only a sweep can find the contact.
        h.Step(0.016);
        ball.transform.Translate(new Vector3(0, 0, 1000));
        h.Step(0.5);
        Assert.Single(probe.log.FindAll(s => s == "hit:boxy"));
        h.Step(0.016);
        Assert.Single(probe.log.FindAll(s => s == "hit:boxy"));
    }
}
