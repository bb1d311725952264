/*
 * Checks the engine's object life cycle, frame order, coroutines, delayed calls, cloning and scene
 * loading by running real frames. A test builds a Rig before its first GameObject, attaches small
 * behaviours, steps the rig and then inspects what happened. Many tests use probes that write to
 * one shared list, so an assertion on the whole list fixes the order of steps as well as their
 * presence. Clearing the list between phases matters, because creation steps run inside the setup
 * calls and would otherwise mix with the frame being checked.
 */
using System.Collections;
using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests work through statics such
/// as Time, Probe.NextLog and Tweens, so two running at once would disturb each other.
/// </summary>
[Collection("engine")]
public class SceneTests
{
    /// <summary>
    /// AddComponent takes no arguments, so the log travels through a static. It must be set before
    /// the call, because on an active object the creation step already runs inside AddComponent.
    /// The finally block clears it even after an exception, so a later probe cannot inherit this
    /// test's list.
    /// </summary>
    static Probe Add(GameObject go, List<string> log)
    {
        Probe.NextLog = log;
        try { return go.AddComponent<Probe>(); } finally { Probe.NextLog = null; }
    }

    [Fact]
    public void Activating_an_inactive_parent_awakes_children_and_starts_them_before_their_first_update()
    {
        var rig = new Rig();
        var log = new List<string>();
        var root = new GameObject("root");
        // The root goes off before the children and probes are added, so the four Add calls leave
        // the log empty.
        root.SetActive(false);
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        var hidden = new GameObject("hidden", b.transform);
        hidden.SetActive(false);
        Add(root, log); Add(a, log); Add(b, log); Add(hidden, log);
        Assert.Empty(log);                          // nothing is created while inactive
        root.SetActive(true);
        // Parents come before children and siblings follow creation order. The hidden object is
        // missing because its own switch is still off, whatever its parents do.
        Assert.Equal(new[] { "root:awake", "a:awake", "b:awake" }, log);
        log.Clear();
        rig.Step();
        // The starts form a complete pass before the first update, rather than a start and update
        // pair for each object.
        Assert.Equal(new[] { "root:start", "a:start", "b:start", "root:update", "a:update", "b:update" }, log);
    }

    [Fact]
    public void A_component_added_during_update_starts_next_frame_before_its_first_update()
    {
        var rig = new Rig();
        var log = new List<string>();
        var host = Add(new GameObject("host"), log);
        // Run(2) plays frames 1 and 2, so the new object appears in the middle of the second
        // frame's updates.
        host.onUpdate = p => { if (Time.frameCount == 2) Add(new GameObject("late"), log); };
        rig.Run(2);
        // Being the last entry shows two things: the creation step ran inside AddComponent, and
        // neither a start nor an update followed in the same frame.
        Assert.Equal("late:awake", log[^1]);
        log.Clear();
        rig.Step();
        // The newcomer's start comes ahead of the older host's update because starts have their
        // own earlier pass. Its own update still comes after the host's.
        Assert.Equal(new[] { "late:start", "host:update", "late:update" }, log);
    }

    [Fact]
    public void Toggling_before_the_first_frame_starts_once_and_an_object_off_at_frame_time_waits()
    {
        var rig = new Rig();
        var log = new List<string>();
        var a = new GameObject("a");
        Add(a, log);
        // Three off and on rounds before any frame must leave one pending start, not several. The
        // expected log holds a single a:awake and a single a:start.
        for (int i = 0; i < 3; i++) { a.SetActive(false); a.SetActive(true); }
        var b = new GameObject("b");
        Add(b, log);
        // This object was created while active, so its awake is already logged. Being off when the
        // frames run holds back only its start and updates.
        b.SetActive(false);
        rig.Run(2);
        Assert.Equal(new[] { "a:awake", "b:awake", "a:start", "a:update", "a:update" }, log);
        log.Clear();
        b.SetActive(true);
        rig.Step();
        // Switching it back on brings the delayed start but no second awake.
        Assert.Equal(new[] { "b:start", "a:update", "b:update" }, log);
    }

    [Fact]
    public void A_creation_step_that_switches_its_parent_off_stops_the_walk_down()
    {
        var rig = new Rig();
        var log = new List<string>();
        var root = new GameObject("root");
        root.SetActive(false);
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        Add(root, log);
        // The callback runs while root.SetActive(true) is still walking down the tree, so the walk
        // has to check the parent again before it goes on to b.
        Add(a, log).onAwake = _ => root.SetActive(false);
        Add(b, log);
        root.SetActive(true);
        Assert.Equal(new[] { "root:awake", "a:awake" }, log);  // b is not created under an inactive parent
        // The root did awake, but it is off again by frame time, so its pending start must not
        // run.
        rig.Step();
        Assert.DoesNotContain("b:start", log);
        Assert.DoesNotContain("root:start", log);
    }

    [Fact]
    public void Objects_activated_in_a_start_step_start_in_that_frame()
    {
        var rig = new Rig();
        var log = new List<string>();
        var child = new GameObject("child");
        child.SetActive(false);
        Add(child, log);
        var host = Add(new GameObject("host"), log);
        // The child is activated from inside the start pass, so that pass must also pick up
        // entries added while it runs.
        host.onStart = _ => child.SetActive(true);
        rig.Step();
        // The child was created first, yet it updates after the host. Update order here follows
        // the moment of activation, not of creation.
        Assert.Equal(new[] { "host:awake", "host:start", "child:awake", "child:start", "host:update", "child:update" }, log);
    }

    [Fact]
    public void Destroy_during_frame_steps_skips_the_destroyed_and_keeps_the_rest()
    {
        var rig = new Rig();
        var log = new List<string>();
        var killer = Add(new GameObject("killer"), log);
        var victim = new GameObject("victim");
        var child = new GameObject("vchild", victim.transform);
        Add(victim, log); Add(child, log);
        var after = Add(new GameObject("after"), log);
        // This frame uses up the starts, so the next log holds updates only.
        rig.Step();
        killer.onUpdate = _ => GameObject.Destroy(victim);
        log.Clear();
        rig.Step();
        // The victim and its child were due after the killer in this same frame and are both
        // skipped. The object behind them still gets its turn, so the removal does not shift the
        // pass past it.
        Assert.Equal(new[] { "killer:update", "after:update" }, log);
        Assert.True(child.destroyedFlag);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Coroutine bodies that write to a log as they advance. Waits adds the frame number to each
    /// entry, so a test can tell in which frame a wait ended.
    /// </summary>
    sealed class Routines : Behaviour
    {
        public readonly List<string> log = new();
        public bool flag;
        public IEnumerator Waits()
        {
            log.Add("0@" + Time.frameCount);
            yield return null;
            log.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(0.5f);
            log.Add("secs@" + Time.frameCount);
            yield return new WaitUntil(() => flag);
            log.Add("cond@" + Time.frameCount);
            // Nesting is tried in two forms: a bare enumerator here and an already started
            // coroutine below. Both must hold the outer routine until the inner one ends.
            yield return Nested();
            log.Add("nested@" + Time.frameCount);
            yield return StartCoroutine(Nested());
            log.Add("end@" + Time.frameCount);
        }
        IEnumerator Nested() { yield return null; yield return null; }
        public IEnumerator Forever(string tag) { while (true) { log.Add(tag); yield return null; } }
        /// <summary>
        /// The first yield moves the stop into the frame's routine pass. Without it the stop would
        /// happen inside the StartCoroutine call and test nothing about changes during the pass.
        /// </summary>
        public IEnumerator Stopper(string victim) { yield return null; StopCoroutine(victim); log.Add("stopped " + victim); }
        /// <summary>
        /// The yield break makes this an iterator that ends without ever waiting.
        /// </summary>
        public IEnumerator Never() { log.Add("never0"); yield break; }
    }

    [Fact]
    public void Routine_waits_next_frame_seconds_condition_and_nested()
    {
        var rig = new Rig();
        var r = new GameObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.Waits());
        Assert.Equal(new[] { "0@0" }, r.log);       // start runs at once to the first wait
        rig.Run(1, 0.1);                           // frame 1
        Assert.Equal("next@1", r.log[^1]);
        rig.Run(4, 0.1);                           // frames 2..5; 0.5 s after frame 1 is frame 6
        Assert.Equal("next@1", r.log[^1]);
        rig.Run(1, 0.1);
        Assert.Equal("secs@6", r.log[^1]);
        // Frames 7 to 9 pass with the flag still false, so the condition wait has to hold until
        // frame 10.
        rig.Run(3, 0.1);
        r.flag = true;
        rig.Run(1, 0.1);                           // frame 10
        Assert.Equal("cond@10", r.log[^1]);
        rig.Run(10, 0.1);
        // Nested waits two frames. Entered in frame 10, it ends in frame 12 and the outer routine
        // goes on in that same frame. The second nesting then runs from 12 to 14, with no extra
        // frame lost on returning.
        Assert.Equal(new[] { "0@0", "next@1", "secs@6", "cond@10", "nested@12", "end@14" }, r.log);
        Assert.Equal(0, r.RunningRoutineCount);
        var none = r.StartCoroutine(r.Never());
        Assert.True(none.IsDone);                  // one that never waits ends inside the call
    }

    sealed class StartsInAwake : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Starts a routine while AddComponent is still running, before the caller has the
        /// component in hand.
        /// </summary>
        protected override void Awake() => StartCoroutine(Run());
        IEnumerator Run() { log.Add("first"); yield return null; log.Add("second"); }
    }

    [Fact]
    public void A_routine_started_in_the_creation_step_runs()
    {
        var rig = new Rig();
        var c = new GameObject("c").AddComponent<StartsInAwake>();
        Assert.Equal(new[] { "first" }, c.log);
        rig.Step();
        Assert.Equal(new[] { "first", "second" }, c.log);
    }

    sealed class Ticker : Behaviour
    {
        public int ticks;
        public IEnumerator Tick(float every) { while (true) { yield return new WaitForSeconds(every); ticks++; } }
    }

    // (wait, frame time, run for, ticks): chained waits count from the last due time, not from the late frame
    [Theory]
    [InlineData(0.25f, 0.1, 2.0, 8)]
    [InlineData(1f, 1.0 / 60, 5.0, 5)]
    [InlineData(0.1f, 0.1, 1.0, 10)]
    [InlineData(0.3f, 0.25, 3.0, 10)]
    public void Timed_waits_stay_on_the_clock(float every, double dt, double seconds, int ticks)
    {
        var rig = new Rig();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.StartCoroutine(t.Tick(every));
        // Rounding comes before the cast because a quotient just below a whole number would
        // otherwise lose a frame.
        rig.Run((int)Math.Round(seconds / dt), dt);
        // Take a wait of 0.3 s with 0.25 s frames. The due times are 0.3, 0.6 and so on up to 3.0,
        // which gives 10 ticks. Counting from the frame that noticed each wait would tick only at
        // 0.5, 1.0, 1.5 and so on, giving 6.
        Assert.Equal(ticks, t.ticks);
    }

    [Fact]
    public void Routines_stop_by_name_all_and_on_deactivation_and_a_stop_inside_a_pass_skips_no_other()
    {
        var rig = new Rig();
        var r = new GameObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.Forever("a"), "a");
        r.StartCoroutine(r.Forever("b"), "b");
        r.StartCoroutine(r.Forever("c"), "c");
        r.StartCoroutine(r.Stopper("a"), "stopper");
        r.StartCoroutine(r.Forever("d"), "d");
        // Each Forever routine already logged once inside its StartCoroutine call, so those
        // entries are dropped before the first frame.
        r.log.Clear();
        rig.Step();
        // Routine a runs before the stopper in this pass, so it still logs once. Routine d comes
        // after the stopper and would be missed if removing an earlier entry shifted the list
        // under the loop.
        Assert.Equal(new[] { "a", "b", "c", "stopped a", "d" }, r.log);
        r.log.Clear();
        rig.Step();
        Assert.Equal(new[] { "b", "c", "d" }, r.log);
        r.StopCoroutine("b");
        Assert.False(r.IsRoutineRunning("b"));
        // Deactivation ends the routines for good. Switching the object on again below does not
        // bring them back.
        r.gameObject.SetActive(false);
        Assert.Equal(0, r.RunningRoutineCount);
        r.gameObject.SetActive(true);
        r.log.Clear();
        rig.Run(3);
        Assert.Empty(r.log);                        // stopped, not paused
    }

    [Fact]
    public void Delayed_calls_survive_deactivation_repeat_and_cancel()
    {
        var rig = new Rig();
        var log = new List<string>();
        var p = Add(new GameObject("p"), log);
        p.Invoke(nameof(Probe.Later), 0.2f);
        // The object stays off for the rest of this test, so the repeating calls further down also
        // run on an inactive object. Coroutines behave differently and end on deactivation.
        p.gameObject.SetActive(false);
        Assert.True(p.IsInvoking(nameof(Probe.Later)));
        rig.Run(11, 0.02);                          // 0.22 s
        Assert.Equal(1, p.Count("p:later"));

        p.InvokeRepeating(nameof(Probe.Later), 0.1f, 0.1f);
        rig.Run(10, 0.05);                          // 0.5 s: at 0.1 .. 0.5
        Assert.Equal(1 + 5, p.Count("p:later"));
        p.CancelInvoke(nameof(Probe.Later));
        Assert.False(p.IsInvoking(nameof(Probe.Later)));
        // Another half second would add five calls if the cancel had not worked.
        rig.Run(10, 0.05);
        Assert.Equal(6, p.Count("p:later"));

        p.Invoke(nameof(Probe.Later), 0.1f);
        GameObject.Destroy(p.gameObject);           // a destroyed object's calls go with it
        rig.Run(10, 0.05);
        Assert.Equal(6, p.Count("p:later"));
    }

    /// <summary>
    /// Ping is private and declared in the base class. Reflection on DerivedCaller does not return
    /// a base class's private methods, so the lookup by name has to climb through the base types.
    /// </summary>
    class Caller : Behaviour
    {
        public int pings;
        void Ping() => pings++;
        int NotACall() => 1;
    }
    sealed class DerivedCaller : Caller { }

    [Fact]
    public void Delayed_calls_find_private_operations_of_base_classes_and_skip_what_they_cannot_call()
    {
        var rig = new Rig();
        var c = new GameObject("c").AddComponent<DerivedCaller>();
        c.Invoke("Ping", 0.1f);
        c.Invoke("NotACall", 0.1f);
        c.Invoke("Missing", 0.1f);
        rig.Run(10);
        Assert.Equal(1, c.pings);
        // A method that returns a value and a name that does not exist are passed over without an
        // error being reported.
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Has a field for each kind of value the cloning must treat differently: references inside the
    /// template, to itself and to something outside, collections of references, plain numbers and a
    /// bound delegate.
    /// </summary>
    sealed class Holder : Behaviour
    {
        public Transform? child;
        public GameObject? childObject;
        public Image? image;
        public Holder? self;
        public Transform? outside;
        public List<Transform> list = new();
        public Transform[] array = Array.Empty<Transform>();
        public List<int> numbers = new();
        public Action? bound;
        public int clicks, awakes;
        public Holder? seenAtCopy;
        protected override void Awake() => awakes++;
        public void OnClick() => clicks++;
        /// <summary>
        /// Records the self reference at the moment of the hook, so the test can tell whether
        /// remapping was already finished by then.
        /// </summary>
        protected internal override void AfterInstantiate() => seenAtCopy = self;
    }

    [Fact]
    public void Instantiate_deep_copies_and_remaps_references_inside_the_copy()
    {
        var rig = new Rig();
        // Lies outside the template's tree, so the copy must keep pointing at this same object
        // instead of a clone.
        var outside = new GameObject("outside").transform;
        var template = new GameObject("node");
        // Off before the Holder is added, so the template's own awake never runs and its counter
        // stays at 0.
        template.SetActive(false);
        template.tag = "tile";
        template.transform.localPosition = new Vector3(1, 2, 3);
        var kid = new GameObject("ball", template.transform);
        kid.transform.localScale = new Vector3(2, 2, 2);
        var img = kid.AddComponent<Image>();
        var inactiveKid = new GameObject("off", template.transform);
        inactiveKid.SetActive(false);
        var h = template.AddComponent<Holder>();
        var button = kid.AddComponent<Button>();
        h.child = kid.transform; h.childObject = kid; h.image = img; h.self = h; h.outside = outside;
        h.list.Add(kid.transform); h.list.Add(outside);
        h.array = new[] { template.transform, kid.transform };
        h.numbers.Add(5);
        h.bound = h.OnClick;
        // The listener sits on the child's button but its target is the Holder on the root, so
        // remapping has to work across objects of the copied tree.
        button.onClick.AddListener(h.OnClick);

        var copy = GameObject.Instantiate(template);
        Assert.False(copy.activeSelf);
        var ch = copy.GetComponent<Holder>()!;
        Assert.Equal(0, ch.awakes);                 // created on first activation, like the template
        copy.SetActive(true);
        Assert.Equal(1, ch.awakes);
        Assert.Equal(0, h.awakes);                  // the template itself was never active

        var copyKid = copy.transform.FindChild("ball")!;
        Assert.Equal("tile", copy.tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), copyKid.localScale);
        Assert.False(copy.transform.FindChild("off")!.gameObject.activeSelf);
        Assert.Same(copyKid, ch.child);
        Assert.Same(copyKid.gameObject, ch.childObject);
        Assert.Same(copyKid.gameObject.GetComponent<Image>(), ch.image);
        Assert.Same(ch, ch.self);
        Assert.Same(ch, ch.seenAtCopy);             // every reference was in place before the copy heard of it
        Assert.Same(outside, ch.outside);
        Assert.NotSame(h.list, ch.list);
        // One list mixes both cases: the inner entry is replaced by the copied child, the outer
        // one is kept, and the order is unchanged.
        Assert.Equal(new[] { copyKid, outside }, ch.list);
        Assert.Equal(new[] { copy.transform, copyKid }, ch.array);
        ch.numbers.Add(6);
        Assert.Equal(new[] { 5 }, h.numbers);       // the copy's own list

        ch.bound!();
        copyKid.gameObject.GetComponent<Button>()!.Click();
        // One click comes from the copied delegate and one from the copied button. The template's
        // count of 0 shows that neither is still bound to the original Holder.
        Assert.Equal(2, ch.clicks);
        Assert.Equal(0, h.clicks);
    }

    [Fact]
    public void A_frame_runs_input_start_update_routines_delayed_calls_tweens_then_contacts()
    {
        var rig = new Rig();
        var log = new List<string>();
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        var mover = new GameObject("mover");
        // Far from the box, so the first frame reports no contact.
        mover.transform.localPosition = new Vector3(0, 0, -50);
        mover.AddComponent<SphereCollider>().radius = 1;
        var p = Add(mover, log);
        rig.Step();
        log.Clear();
        p.onUpdate = _ => log.Add("update");
        p.StartCoroutine(Step(log));
        // A delay of 0 still waits for the frame. Its entry shows up after the Clear below, behind
        // the routine's.
        p.Invoke(nameof(Probe.Later), 0);
        // The tween's own update moves the sphere into the box. The hit can appear in the same
        // frame only because contacts are checked after tweens.
        Tweens.To(() => 0, _ => log.Add("tween"), 1, 1).OnUpdate(() => mover.transform.MoveLocalTo(Vector3.Zero));
        log.Clear();
        rig.Step();
        Assert.Equal(new[] { "mover:update", "update", "routine", "mover:later", "tween", "mover:hit:Untagged" }, log);

        static IEnumerator Step(List<string> log) { yield return null; log.Add("routine"); }
    }

    [Theory]
    [InlineData(1.0 / 60, 1.0 / 60)]
    [InlineData(0.5, 0.5)]      // a slow frame is played out whole, so the track keeps up with the song
    [InlineData(3.0, 1.0)]      // a gap longer than any frame is cut
    public void A_frame_lasts_the_real_elapsed_time(double elapsed, double expected)
    {
        var rig = new Rig();
        rig.Run(30);                                // fixed steps first, then the clock-measured loop
        rig.Host.Tick(0.01);
        Assert.Equal(0.01f, Time.deltaTime, 6);
        double before = Time.timeAsDouble;
        rig.Host.Tick(elapsed);
        // Accumulated time is a double and is compared to 9 places, while deltaTime is a float and
        // is held to only 6.
        Assert.Equal(expected, Time.timeAsDouble - before, 9);
        Assert.Equal((float)expected, Time.deltaTime, 6);
    }

    [Theory]
    [InlineData("panel", "panel")]
    [InlineData("panel/row/label", "label")]
    [InlineData("panel/missing/label", null)]
    [InlineData("panel/row/", null)]
    public void Find_walks_a_path_of_names(string path, string? found)
    {
        _ = new Rig();
        var root = new GameObject("root");
        var panel = new GameObject("panel", root.transform);
        var row = new GameObject("row", panel.transform);
        _ = new GameObject("label", row.transform);
        // The path starts below root, so root's own name is not part of it. A trailing slash
        // leaves an empty last name that matches no child, hence null.
        Assert.Equal(found, root.Find(path)?.name);
    }

    [Fact]
    public void Scenes_load_by_name_and_a_load_asked_for_while_building_or_in_a_frame_waits_for_its_end()
    {
        var rig = new Rig();
        var log = new List<string>();
        GameObject? first = null;
        rig.Engine.RegisterScene("Open", e =>
        {
            first = new GameObject("opener");
            Sys.LoadScene("Play");                                   // asked for during the build
            _ = new GameObject("after-the-ask");                     // still part of Open
        });
        rig.Engine.RegisterScene("Play", _ => Add(new GameObject("player"), log).onUpdate = _ => Sys.LoadScene("Open"));
        rig.Engine.LoadScene("Open");
        // Outside a frame the load runs at once. Open is built to its end, then the waiting
        // request for Play is carried out, all before LoadScene returns.
        Assert.Equal("Play", rig.Engine.ActiveScene.name);
        Assert.True(first!.destroyedFlag);
        // The object created after the request belonged to Open and went away with it, so only the
        // player remains.
        Assert.Equal(new[] { "player" }, rig.Engine.ActiveScene.Roots.Select(r => r.name));
        rig.Step();                                                    // the update asks for Open: loads after the frame
        Assert.Equal("Play", rig.Engine.ActiveScene.name);             // ... which asks for Play again while building
        Assert.Contains("player:update", log);
        Assert.Empty(rig.Errors);
    }
}
