using System.Numerics;

namespace Chromabeat.Platform.Tests.Engine;

[Collection("engine")]
public class ContactTests
{
    static (Probe probe, GameObject go) Ball(List<string> log, Vector3 at, string tag = "ball", float radius = 5)
    {
        var go = new GameObject("ball") { tag = tag };
        go.transform.localPosition = at;
        go.AddComponent<SphereCollider>().radius = radius;
        Probe.NextLog = log;
        try { return (go.AddComponent<Probe>(), go); } finally { Probe.NextLog = null; }
    }

    static GameObject Box(List<string> log, string tag = "box")
    {
        var go = new GameObject("box") { tag = tag };
        go.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        Probe.NextLog = log;
        try { go.AddComponent<Probe>(); } finally { Probe.NextLog = null; }
        return go;
    }

    static List<string> Hits(List<string> log) => log.FindAll(s => s.Contains(":hit:"));

    [Fact]
    public void A_contact_fires_once_per_overlap_to_both_sides_with_the_others_tag()
    {
        var rig = new Rig();
        var log = new List<string>();
        Box(log);
        var (_, ball) = Ball(log, new Vector3(0, 0, -30));
        rig.Step();
        for (int i = 0; i < 6; i++) { ball.transform.Translate(new Vector3(0, 0, 5)); rig.Step(); }  // into and through the box
        Assert.Equal(new[] { "box:hit:ball", "ball:hit:box" }, Hits(log));
        for (int i = 0; i < 10; i++) { ball.transform.Translate(new Vector3(0, 0, 5)); rig.Step(); }  // out the far side
        Assert.Equal(2, Hits(log).Count);
        for (int i = 0; i < 10; i++) { ball.transform.Translate(new Vector3(0, 0, -5)); rig.Step(); } // back in: a new overlap
        Assert.Equal(4, Hits(log).Count);
    }

    // (how the ball gets past the box in one frame, expected contacts)
    [Theory]
    [InlineData("move", 2)]          // swept: 1000 units in one 0.5 s frame still hits
    [InlineData("tween", 2)]
    [InlineData("place", 0)]         // a placement is a jump, not a sweep
    [InlineData("place-between", 0)] // also when placed between frames
    [InlineData("place-parent", 0)]
    public void Long_frames_are_swept_and_placements_are_not(string how, int contacts)
    {
        var rig = new Rig();
        var log = new List<string>();
        Box(log);
        var track = new GameObject("track");
        var (_, ball) = Ball(log, new Vector3(0, 0, -500));
        ball.transform.SetParent(track.transform);
        rig.Step(0.016);
        rig.Step(0.016);
        var far = new Vector3(0, 0, 500);
        switch (how)
        {
            case "move": ball.transform.Translate(new Vector3(0, 0, 1000)); rig.Step(0.5); break;
            case "tween": ball.transform.TweenLocalMoveZ(500, 0.5f).SetEase(Ease.Linear); rig.Step(0.5); break;
            case "place": ball.GetComponent<Probe>()!.onUpdate = p => p.transform.localPosition = far; rig.Step(0.5); break;
            case "place-between": ball.transform.localPosition = far; rig.Step(0.5); break;
            case "place-parent": track.transform.localPosition = new Vector3(0, 0, 1000); rig.Step(0.5); break;
        }
        rig.Step(0.016);
        Assert.Equal(contacts, Hits(log).Count);
    }

    [Fact]
    public void A_copy_of_an_active_collider_is_not_swept_from_the_templates_place()
    {
        var rig = new Rig();
        var log = new List<string>();
        Box(log);
        var (_, template) = Ball(log, new Vector3(0, 0, -500));
        rig.Run(2);
        var copy = GameObject.Instantiate(template);
        copy.transform.localPosition = new Vector3(0, 0, 500);
        rig.Run(2);
        Assert.Empty(Hits(log));
    }

    [Fact]
    public void Disabled_volumes_report_nothing_and_report_again_when_re_enabled_inside()
    {
        var rig = new Rig();
        var log = new List<string>();
        var box = Box(log);
        var (_, ball) = Ball(log, Vector3.Zero);
        rig.Step();
        Assert.Equal(2, Hits(log).Count);
        box.SetActive(false);
        rig.Run(3);
        Assert.Equal(2, Hits(log).Count);
        box.SetActive(true);
        rig.Run(3);
        Assert.Equal(4, Hits(log).Count);           // a new overlap, reported to both
    }

    // box of half size 5 at the origin, sphere of radius 5: (start, end) of the sphere's centre in one frame
    [Theory]
    [InlineData(0, 0, -9.9f, 0, 0, -9.9f, 2)]        // touching a face
    [InlineData(8.6f, 8.6f, 0, 8.6f, 8.6f, 0, 0)]    // beside an edge: inside the grown box, 5.09 from the box
    [InlineData(8, 8, 0, 8, 8, 0, 2)]                // 4.24 from the box
    [InlineData(-8, 8, -8, -8, 8, -8, 0)]            // beside a corner: 5.2 from the box
    [InlineData(-20, 8.6f, 0, 20, 8.6f, 0, 2)]       // grazes the top in passing
    [InlineData(-20, 10.5f, 0, 20, 10.5f, 0, 0)]     // clears it
    [InlineData(-200, 12, -200, 200, 12, 200, 0)]    // a long diagonal pass that clears the corner
    [InlineData(-200, 0, -200, 200, 0, 200, 2)]      // the same through the middle
    public void A_sphere_meets_a_box_only_where_it_really_reaches(float sx, float sy, float sz, float ex, float ey, float ez, int contacts)
    {
        var rig = new Rig();
        var log = new List<string>();
        Box(log);
        var (_, ball) = Ball(log, new Vector3(sx, sy, sz));
        rig.Step();
        ball.transform.Translate(new Vector3(ex - sx, ey - sy, ez - sz));
        rig.Step();
        Assert.Equal(contacts, Hits(log).Count);
    }

    sealed class Node : Behaviour
    {
        public int crossings, reports;
        protected override void Update()
        {
            float z0 = transform.localPosition.Z;
            transform.Translate(new Vector3(0, 0, -600 * Time.deltaTime));
            float z1 = transform.localPosition.Z;
            if (z0 > -144 && z1 <= -144) crossings++; // touching: the half depths 5 + 1 from the trigger's -150
        }
        protected internal override void OnTriggerEnter(Collider other)
        {
            if (!other.CompareTag("spawnball")) return;
            reports++;
            transform.localPosition += new Vector3(0, 0, 3000); // recycled: re-placed ahead, which is not a sweep
        }
    }

    [Theory]
    [InlineData(1.0 / 60, 0)]
    [InlineData(1.0 / 144, 0)]
    [InlineData(1.0 / 30, 7)]     // with a 0.5 s hitch every 7th frame
    public void Every_pass_of_a_pooled_node_through_a_thin_trigger_is_reported_exactly_once(double dt, int hitchEvery)
    {
        var rig = new Rig();
        var trigger = new GameObject("recycle") { tag = "spawnball" };
        trigger.transform.localPosition = new Vector3(0, 0, -150);
        trigger.AddComponent<BoxCollider>().size = new Vector3(400, 50, 2);
        var track = new GameObject("track");
        var nodes = new List<Node>();
        for (int i = 0; i < 15; i++)
        {
            var n = new GameObject("node" + i, track.transform);
            n.transform.localPosition = new Vector3(0, 0, 200 * i);
            n.AddComponent<BoxCollider>().size = new Vector3(300, 10, 10);
            nodes.Add(n.AddComponent<Node>());
        }
        for (int f = 0; f < 1500; f++) rig.Step(hitchEvery > 0 && f % hitchEvery == 0 ? 0.5 : dt);
        Assert.All(nodes, n => Assert.Equal(n.crossings, n.reports));
        Assert.True(nodes.Sum(n => n.reports) > 30);
        Assert.Empty(rig.Errors);
    }
}
