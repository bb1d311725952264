/*
 * Assembles the play view in code: Build creates the objects, sets their components' fields and
 * stores the shared ones in the SceneContext, and Wire later copies in references to the other
 * screens. The order inside Build matters, because the camera follows the player, the HUD's start
 * button calls the player's handler, and both the HUD and the cover fill fields of the
 * GamePlayManager made first. One list of three ball materials serves track and player, and its
 * index is the colour index used for rings, bursts and trails too. The private helpers each build
 * one branch and hand back what a later step needs.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Scene content of the play view: the road, the track's node template and recycling trigger, the player ball
/// with its effects, the camera, the HUD (score, star bar, bursts, sky glow, electric sparks, start button) and
/// the black cover with its loading caption.
/// </summary>
public static class PlayViewBuilder
{
    // World layout (road units). Ball centres sit at height 0; the road surface lies a ball radius below.
    public const float BallSize = 56;
    /// <summary>
    /// Half a ball below height 0, which is -28. The road layers, tiles and player shadow are all
    /// placed relative to this, so a new BallSize moves them together.
    /// </summary>
    public const float RoadY = -BallSize / 2;
    public const float RoadHalfWidth = 200;
    public const float RecycleZ = -420;
    public static readonly Vector3 CameraPosition = new(0, 420, -620);
    /// <summary>
    /// Degrees the camera tilts down. From 420 up, the view axis meets height 0 about 1040 units
    /// ahead, near z 420, so the ball at z 0 appears below the middle of the screen and the road
    /// ahead gets the larger share.
    /// </summary>
    public const float CameraPitch = 22;

    /// <summary>Across the road, a node ball and the player ball meet when their centres are at most this far apart:
    /// every place the ball can be held (±185) meets some lane, and a ball in the middle of a lane meets only
    /// that lane's balls.</summary>
    public const float ContactReach = 90;
    // half of the reach on each side; the player's volume is a box tall enough for the hop of a colour change
    const float BallTrigger = ContactReach / 2;
    /// <summary>
    /// Centred on the player, the box spans 100 up and 100 down. The player can therefore rise 100
    /// units while its box still covers height 0, where the node balls' centres lie, and the
    /// sideways reach stays 45 + 45 = 90.
    /// </summary>
    const float PlayerTriggerHeight = 200;
    /// <summary>
    /// The cover's canvas has the higher order, so it draws over the HUD.
    /// </summary>
    const int HudOrder = 10, CoverOrder = 60;

    /// <summary>
    /// Needs ctx.SPAWNBALL, carrying a SpawnNode, and ctx.DATAMANAGER to exist already. It fills
    /// ctx.GAMEPLAY, PLAYER, camera, playCanvas, startButton and recycleTrigger for the code that
    /// runs afterwards.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var gameplay = new GameObject("GAMEPLAY");
        ctx.GAMEPLAY = gameplay;
        var gpm = gameplay.AddComponent<GamePlayManager>();

        var materials = BallMaterials();
        BuildRoad(gameplay.transform);
        BuildTrack(ctx, materials);
        var player = BuildPlayer(ctx, gameplay.transform, materials);
        var cam = BuildCamera(ctx, gameplay.transform, player.gameObject);
        // Set here and not in BuildPlayer, because the camera is built after the player it
        // follows.
        player.Cam = cam;
        BuildHud(ctx, gameplay.transform, player, gpm);
        BuildCover(ctx, gameplay.transform, gpm);

        var data = ctx.DATAMANAGER.GetComponent<DataManager>();
        // The song catalogue is loaded only if the manager component is present; without it the
        // scene is still built.
        if (data != null) data.AssetData = DataManager.ReadShippedCatalogue();

        // The development driver is created only when the options name a level above 0 or ask for
        // autoplay.
        if (ctx.options.Level > 0 || ctx.options.Autoplay) DevPlay.Create(ctx);

        // the play object waits, inactive, for the menu to start a run
        gameplay.SetActive(false);
    }

    /// <summary>
    /// Call it after Build and after the other screens have stored themselves in ctx, since it
    /// copies the references as they are at that moment. Without a GAMEPLAY object or its manager
    /// it returns without doing anything.
    /// </summary>
    public static void Wire(SceneContext ctx)
    {
        var gpm = ctx.GAMEPLAY?.GetComponent<GamePlayManager>();
        if (gpm == null) return;
        gpm.GAMEMENU = ctx.GAMEMENU;
        // the end screen switches the player off; a run started from the menu switches it on again through this
        gpm.PLAYER = ctx.PLAYER;
        gpm.CONTINUES = ctx.CONTINUES;
        gpm.ENDGAME = ctx.ENDGAME;
        gpm.LoadAB = ctx.LoadAB;
    }

    // ---- materials ----

    static List<Material> BallMaterials()
    {
        // The position in this list is the colour index, matching Palette.Ball. SpawnNode keeps
        // this very list and the player starts with its first entry, so editing one of these
        // materials changes balls on the track and the player alike.
        var list = new List<Material>(3);
        for (int i = 0; i < 3; i++)
        {
            var c = Palette.Ball[i];
            list.Add(new Material("ball_" + i, c)
            {
                gloss = 0.9f,
                emission = new Color(c.r, c.g, c.b, 0.28f),
                pattern = i + 1,
            });
        }
        return list;
    }

    /// <summary>
    /// For lines and edges that should show their plain colour whatever the lighting.
    /// </summary>
    static Material Unlit(string name, Color c) => new(name, c) { unlit = true, gloss = 0 };

    /// <summary>
    /// Position and scale are local to the parent, so a part moves with the road or node it belongs
    /// to.
    /// </summary>
    static GameObject Mesh(string name, Transform parent, MeshKind kind, Material m, Vector3 pos, Vector3 scale)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = kind;
        mr.material = m;
        return go;
    }

    // ---- road ----

    static void BuildRoad(Transform parent)
    {
        var road = new GameObject("Road", parent);
        // The road runs from z -1400, behind the camera at -620, to z 24600, past the far clip
        // distance of 20000, so neither end comes into view. Its middle is at -1400 + 13000 =
        // 11600.
        const float length = 26000, start = -1400;
        float mid = start + length / 2;
        var surface = new Material("road", Color.FromBytes(14, 10, 36)) { gloss = 0.95f, emission = Color.FromBytes(30, 16, 70, 60) };
        // The flat layers are stacked by small height steps: surface -0.6, rail glow -0.4, lane
        // lines -0.3, dashes -0.2 and node tiles +0.5, relative to RoadY. At equal heights they
        // would flicker through one another, so keep the order when adding a layer.
        Mesh("Surface", road.transform, MeshKind.Tile, surface, new Vector3(0, RoadY - 0.6f, mid), new Vector3(RoadHalfWidth * 2, 1, length));

        // side rails: bright edges that draw the road's perspective
        var rail = Unlit("rail", Color.FromBytes(0, 220, 255));
        var rail2 = Unlit("rail_glow", Color.FromBytes(120, 40, 200));
        for (int s = -1; s <= 1; s += 2)
        {
            Mesh("Rail", road.transform, MeshKind.Cube, rail, new Vector3(s * RoadHalfWidth, RoadY + 2, mid), new Vector3(6, 6, length));
            // Centred 14 units outside the rail and 22 wide, the strip covers 203 to 225, starting
            // exactly where the 6-wide rail ends.
            Mesh("RailGlow", road.transform, MeshKind.Tile, rail2, new Vector3(s * (RoadHalfWidth + 14), RoadY - 0.4f, mid), new Vector3(22, 1, length));
        }
        // lane lines between the three lanes
        var lane = Unlit("lane", Color.FromBytes(70, 50, 150));
        for (int s = -1; s <= 1; s += 2)
            Mesh("LaneLine", road.transform, MeshKind.Tile, lane, new Vector3(s * 50, RoadY - 0.3f, mid), new Vector3(3, 1, length));

        // dashes that stream with the track
        var flow = road.AddComponent<RoadFlow>();
        var dash = Unlit("dash", Color.FromBytes(150, 120, 255));
        const int count = 24;
        for (int i = 0; i < count; i++)
            for (int s = -1; s <= 1; s += 2)
            {
                // Dashes come in pairs, one on each lane line, and are wider than the line (7
                // against 3) so they stand out on it. The first pair sits at flow.behind and each
                // next pair one spacing further on.
                var d = Mesh("Dash", road.transform, MeshKind.Tile, dash, new Vector3(s * 50, RoadY - 0.2f, flow.behind + i * flow.spacing), new Vector3(7, 1, 90));
                flow.dashes.Add(d.transform);
            }
        // The length of the whole set, 24 spacings. A dash shifted by exactly this much lands
        // where the next row would be, so the even gaps survive a wrap; count and span must change
        // together.
        flow.span = count * flow.spacing;
    }

    // ---- track ----

    static void BuildTrack(SceneContext ctx, List<Material> materials)
    {
        var track = ctx.SPAWNBALL;
        track.transform.localPosition = Vector3.Zero;
        var sp = track.GetComponent<SpawnNode>()!;
        // The spawner gets a template, the materials and the ring sprites. Both lists are in
        // colour index order, so one index picks a matching ball and ring.
        sp.NodePrefabs = BuildNodeTemplate();
        sp.lstTypeNode = materials;
        sp.lstTypeConvert = new List<Sprite> { PlayPictures.ConvertRing(0), PlayPictures.ConvertRing(1), PlayPictures.ConvertRing(2) };

        // a fixed trigger behind the ball: every node reports it once per pass, out of the camera's view
        var recycle = new GameObject("RecycleTrigger") { tag = "spawnball" };
        recycle.transform.localPosition = new Vector3(0, 0, RecycleZ);
        // At 2000 tall it reaches 1000 below its centre and so catches the node boxes at height
        // -300. Both boxes are 20 deep, so contact starts with the node's origin 20 units away: at
        // z -400 for a node coming from ahead.
        recycle.AddComponent<BoxCollider>().size = new Vector3(4000, 2000, 20);
        ctx.recycleTrigger = recycle;
    }

    /// <summary>
    /// Builds the one node the spawner works from: a tile across the road, one right ball, two
    /// wrong balls and a colour-change ring. The balls and ring get no lane positions here and the
    /// balls no material, so whoever uses a node must set them.
    /// </summary>
    static GameObject BuildNodeTemplate()
    {
        var root = new GameObject("NodeTemplate");
        // Switched off before any component is added, so the template itself takes no part in
        // play.
        root.SetActive(false);
        var info = root.AddComponent<InfoNode>();
        // the node's own volume sits under the road, so it meets the recycling trigger but never the ball
        var box = root.AddComponent<BoxCollider>();
        // The box covers heights -310 to -290, well below the player's box, which ends at -100
        // when the player is at height 0.
        box.center = new Vector3(0, -300, 0);
        box.size = new Vector3(20, 20, 20);

        var tile = new Material("tile", Color.FromBytes(34, 26, 84)) { gloss = 0.9f, emission = Color.FromBytes(60, 40, 140, 70) };
        var edge = Unlit("tile_edge", Color.FromBytes(140, 110, 255));
        // The tile stops 12 units short of the road's edge on each side. It is 44 deep, and the
        // front edge sits at -22, on the side facing the camera.
        Mesh("Tile", root.transform, MeshKind.Tile, tile, new Vector3(0, RoadY + 0.5f, 0), new Vector3(RoadHalfWidth * 2 - 24, 1, 44));
        Mesh("EdgeFront", root.transform, MeshKind.Cube, edge, new Vector3(0, RoadY + 1, -22), new Vector3(RoadHalfWidth * 2 - 24, 2, 3));

        info.BallTrue = Ball(root.transform, "BallTrue", "balltrue");
        info.BallFalse_1 = Ball(root.transform, "BallFalse_1", "ballfalse");
        info.BallFalse_2 = Ball(root.transform, "BallFalse_2", "ballfalse");

        var conv = new GameObject("BallConvert", root.transform) { tag = "convert" };
        // a little above the balls' centre line, so the road does not cut the ring
        conv.transform.localPosition = new Vector3(0, 30, 0);
        const float ring = 120;
        conv.transform.localScale = new Vector3(ring, ring, ring);
        var sr = conv.AddComponent<SpriteRenderer>();
        sr.billboard = true;
        sr.additive = true;
        sr.sortingOrder = 2;
        sr.sprite = PlayPictures.ConvertRing(0);
        // The radius is in local units and the object is scaled by 120, so 45 / 120 = 0.375 comes
        // out as 45 in the world, the same as a ball's.
        conv.AddComponent<SphereCollider>().radius = BallTrigger / ring;
        var glow = new GameObject("Glow", conv.transform);
        glow.transform.localScale = new Vector3(1.6f, 1.6f, 1.6f);
        var g = glow.AddComponent<SpriteRenderer>();
        g.sprite = Pictures.Glow;
        g.billboard = true;
        g.additive = true;
        // One below the ring's order of 2, so the glow stays behind the ring.
        g.sortingOrder = 1;
        g.color = new Color(1, 1, 1, 0.35f);
        info.BallConvert = conv;
        return root;
    }

    /// <summary>
    /// The tag tells right balls from wrong ones on contact; the shape is the same for both, so
    /// nothing in the geometry gives the answer away.
    /// </summary>
    static GameObject Ball(Transform parent, string name, string tag)
    {
        var go = new GameObject(name, parent) { tag = tag };
        go.transform.localScale = new Vector3(BallSize, BallSize, BallSize);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Sphere;
        // Dividing by the scale gives 45 / 56, about 0.8 locally and 45 in the world. That is
        // larger than the visible radius of 28, so contact can begin before the balls appear to
        // touch.
        go.AddComponent<SphereCollider>().radius = BallTrigger / BallSize;
        var shadow = new GameObject("Shadow", go.transform);
        // Scaled by 56 this is 27.44 below the centre, just above the node tile at -27.5. Any
        // lower and the tile would hide the shadow.
        shadow.transform.localPosition = new Vector3(0, -0.49f, 0);
        shadow.transform.localEulerAngles = new Vector3(90, 0, 0);
        shadow.transform.localScale = new Vector3(1.25f, 1.25f, 1.25f);
        var s = shadow.AddComponent<SpriteRenderer>();
        s.sprite = PlayPictures.Shadow;
        s.color = new Color(0, 0, 0, 0.6f);
        s.sortingOrder = -1;
        return go;
    }

    // ---- player ----

    static PlayerController BuildPlayer(SceneContext ctx, Transform parent, List<Material> materials)
    {
        var player = new GameObject("PLAYER", parent) { tag = "player" };
        ctx.PLAYER = player;
        var pc = player.AddComponent<PlayerController>();
        // The width and depth of 90 put each side 45 from the centre; with a node ball's radius of
        // 45 that adds up to ContactReach.
        player.AddComponent<BoxCollider>().size = new Vector3(2 * BallTrigger, PlayerTriggerHeight, 2 * BallTrigger);

        var sphere = new GameObject("SphereBall", player.transform);
        sphere.transform.localScale = new Vector3(BallSize, BallSize, BallSize);
        sphere.transform.localEulerAngles = new Vector3(0, 0, 90);
        var mr = sphere.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Sphere;
        // The player starts in colour 0, the same index the HUD passes to SetElectricColor.
        mr.material = materials[0];
        pc.SphereBall = sphere;
        pc.mrBallPlay = mr;

        // halo in the ball's colour, and a shadow that stays under the ball
        // moved toward the camera along its line of sight to the ball: same place on screen, but clear of the road
        // surface, which would cut its lower half off
        var halo = new GameObject("Halo", player.transform);
        var toCam = Vector3.Normalize(CameraPosition);
        halo.transform.localPosition = toCam * 90;
        // Moving the halo 90 units nearer would make it look bigger, so it shrinks by the same
        // ratio. The camera is about 749 units away, which gives 150 * 659 / 749, or about 132,
        // and it looks like 150 at the ball.
        float haloSize = 150 * (CameraPosition.Length() - 90) / CameraPosition.Length();
        halo.transform.localScale = new Vector3(haloSize, haloSize, haloSize);
        var hs = halo.AddComponent<SpriteRenderer>();
        hs.sprite = Pictures.Glow;
        hs.billboard = true;
        hs.additive = true;
        hs.sortingOrder = 3;
        var follow = player.AddComponent<GlowFollow>();
        follow.source = mr;
        follow.glow = hs;
        // Its parent is the player and not the sphere, so turning or lifting the sphere alone
        // leaves the shadow flat on the road.
        var shadow = new GameObject("Shadow", sphere.transform.parent);
        shadow.transform.localPosition = new Vector3(0, RoadY + 1, 0);
        shadow.transform.localEulerAngles = new Vector3(90, 0, 0);
        shadow.transform.localScale = new Vector3(BallSize * 1.3f, BallSize * 1.3f, BallSize * 1.3f);
        var ss = shadow.AddComponent<SpriteRenderer>();
        ss.sprite = PlayPictures.Shadow;
        ss.color = new Color(0, 0, 0, 0.7f);
        ss.sortingOrder = -1;

        for (int i = 0; i < 3; i++)
        {
            // Both lists are filled in colour order, so entry i is the effect for ball colour i.
            pc.lstEffectColl.Add(HitBurst(player.transform, i));
            pc.lstEffectTrail.Add(Trail(player.transform, i));
        }
        pc.ParWind = Wind(player.transform);
        return pc;
    }

    /// <summary>
    /// A single burst of 36 particles in the ball's colour, slowed by drag and pulled down by
    /// gravity. maxParticles leaves room for 12 more than one burst.
    /// </summary>
    static ParticleEffect HitBurst(Transform parent, int colour)
    {
        var go = new GameObject("HitBurst_" + colour, parent);
        var fx = go.AddComponent<ParticleEffect>();
        var c = Palette.Ball[colour];
        fx.maxParticles = 48;
        fx.duration = 0.1f;
        fx.burstCount = 36;
        fx.lifetime = new Vector2(0.3f, 0.6f);
        fx.speed = new Vector2(180, 520);
        fx.size = new Vector2(10, 26);
        fx.sizeEnd = 0.1f;
        fx.colorStart = new Color(Lift(c.r), Lift(c.g), Lift(c.b), 1);
        fx.colorEnd = c.WithAlpha(0);
        fx.shape = ParticleShape.Sphere;
        fx.shapeSize = new Vector3(40, 40, 40);
        fx.drag = 3;
        fx.gravity = new Vector3(0, -300, 0);
        fx.texture = PlayPictures.Sparkle;
        fx.spin = new Vector2(-180, 180);
        return fx;
    }

    /// <summary>
    /// Moves a channel 45% of the way to 1, so the burst starts paler than the ball: 0 becomes
    /// 0.45, 0.5 becomes 0.725 and 1 stays 1.
    /// </summary>
    static float Lift(float v) => v + (1 - v) * 0.45f;

    static ParticleEffect Trail(Transform parent, int colour)
    {
        var go = new GameObject("Trail_" + colour, parent);
        var fx = go.AddComponent<ParticleEffect>();
        var c = Palette.Ball[colour];
        // At 80 particles a second living at most 0.6 seconds, about 48 are alive at once, so 90
        // does not cut the trail short. Raise it along with rate or lifetime.
        fx.maxParticles = 90;
        fx.looping = true;
        fx.duration = 1;
        fx.rate = 80;
        fx.burstCount = 0;
        fx.lifetime = new Vector2(0.35f, 0.6f);
        fx.speed = new Vector2(500, 700);
        fx.size = new Vector2(30, 46);
        fx.sizeEnd = 0.05f;
        fx.colorStart = c.WithAlpha(0.75f);
        fx.colorEnd = c.WithAlpha(0);
        fx.shape = ParticleShape.Cone;
        fx.direction = new Vector3(0, 0.05f, -1);
        fx.coneAngle = 6;
        return fx;
    }

    /// <summary>
    /// Streaks start 1800 units ahead and fly towards the camera, 2420 units from the emitter. They
    /// cover between 1800 * 0.9 = 1620 and 2600 * 1.3 = 3380 units, so some fade out ahead and some
    /// rush past the view.
    /// </summary>
    static ParticleEffect Wind(Transform parent)
    {
        var go = new GameObject("ParWind", parent);
        go.transform.localPosition = new Vector3(0, 120, 1800);
        var fx = go.AddComponent<ParticleEffect>();
        fx.maxParticles = 80;
        fx.looping = true;
        fx.duration = 1;
        fx.rate = 45;
        fx.burstCount = 0;
        fx.lifetime = new Vector2(0.9f, 1.3f);
        fx.speed = new Vector2(1800, 2600);
        fx.size = new Vector2(4, 9);
        fx.sizeEnd = 1;
        fx.colorStart = new Color(0.8f, 0.85f, 1, 0.45f);
        fx.colorEnd = new Color(0.8f, 0.85f, 1, 0);
        fx.shape = ParticleShape.Box;
        fx.shapeSize = new Vector3(900, 420, 200);
        fx.direction = new Vector3(0, 0, -1);
        return fx;
    }

    // ---- camera ----

    static Camera BuildCamera(SceneContext ctx, Transform parent, GameObject player)
    {
        var go = new GameObject("Main Camera", parent);
        go.transform.localPosition = CameraPosition;
        go.transform.localEulerAngles = new Vector3(CameraPitch, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.nearClip = 5;
        cam.farClip = 20000;
        cam.backgroundColor = Palette.Night;
        // The follow script gets the whole player object and not just the sphere inside it.
        go.AddComponent<CameraFollow>().Character = player;
        ctx.camera = cam;
        return cam;
    }

    // ---- HUD ----

    static void BuildHud(SceneContext ctx, Transform parent, PlayerController pc, GamePlayManager gpm)
    {
        var canvas = UiKit.Canvas("PlayCanvas", parent, HudOrder);
        // Halfway between fitting the width and fitting the height, so the layout adapts to both
        // narrow and wide screens.
        canvas.matchWidthOrHeight = 0.5f;
        ctx.playCanvas = canvas;
        var root = canvas.transform;
        var fx = canvas.gameObject.AddComponent<OnGameEffect>();
        // Anchor at the middle of the top edge; negative y offsets from it go down the screen.
        var top = new Vector2(0.5f, 1);

        // sky glow along the top, blinking with every right ball
        var sky = UiKit.Image("imgSkyPerfect", root, new Vector2(1400, 760), Color.white, PlayPictures.SkyGlow, top, new Vector2(0, -380));
        fx.imgSkyPerfect = sky;

        var score = UiKit.Text("txtScore", root, "", 150, Palette.TextMain, new Vector2(900, 210), top, new Vector2(0, -300), weight: FontWeight.Black);
        fx.txtScore = score;

        // star bar: a pill with three slots, a glow over each
        var bar = UiKit.Image("StarBar", root, new Vector2(470, 120), Palette.Panel.WithAlpha(0.55f), null, top, new Vector2(0, -120), corner: 60);
        bar.outlineWidth = 2;
        bar.outlineColor = Palette.Accent.WithAlpha(0.35f);
        for (int i = 0; i < 3; i++)
        {
            // The slots sit at -140, 0 and 140. With a star 92 wide the outer ones reach 186 from
            // the centre, inside the bar's half width of 235.
            var pos = new Vector2((i - 1) * 140, 0);
            var slot = UiKit.Image("Star_" + i, bar.transform, new Vector2(92, 92), OnGameEffect.StarUnlit, Pictures.Star, pos: pos);
            fx.lstStarShow.Add(slot);
            var glow = UiKit.Image("StarOn_" + i, bar.transform, new Vector2(230, 230), OnGameEffect.GlowHidden, Pictures.Glow, pos: pos);
            // The glow starts at 0.35 of its size, about 80 units, and in the hidden colour, ready
            // to be grown and shown when its star is earned.
            glow.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
            fx.lstStarOn.Add(glow);
        }
        fx.EffStarLine = UiBurst(bar.transform, "EffStarLine", Palette.Gold, 20, 300, PlayPictures.Sparkle);

        // bursts around the score: perfect ones on every right ball, great ones kept for the great feedback
        var burstAt = UiKit.Rect("Bursts", root, new Vector2(10, 10), top, new Vector2(0, -300)).transform;
        fx.lstParPerfect.Add(UiBurst(burstAt, "Perfect_Sparks", Palette.Gold, 18, 620, PlayPictures.Sparkle, size: new Vector2(34, 64)));
        // With a count of 1 and speed 0 this is one large particle that fades in place, a flash
        // and not a spray.
        fx.lstParPerfect.Add(UiBurst(burstAt, "Perfect_Puff", new Color(0.75f, 0.6f, 1f), 1, 0, null, size: new Vector2(520, 560), life: new Vector2(0.25f, 0.3f)));
        fx.lstParPerfect.Add(UiBurst(burstAt, "Perfect_Dots", Color.white, 26, 420, null, size: new Vector2(10, 20)));
        fx.lstParGreat.Add(UiBurst(burstAt, "Great_Sparks", Palette.Accent2, 14, 480, PlayPictures.Sparkle, size: new Vector2(30, 54)));
        fx.lstParGreat.Add(UiBurst(burstAt, "Great_Puff", Palette.Accent2, 1, 0, null, size: new Vector2(420, 460), life: new Vector2(0.25f, 0.3f)));

        // electric sparks on both sides of the ball
        for (int s = -1; s <= 1; s += 2)
        {
            var at = UiKit.Rect(s < 0 ? "Electric_L" : "Electric_R", root, new Vector2(10, 10), new Vector2(0.5f, 0.5f), new Vector2(s * 380, -260)).transform;
            var e = at.gameObject.AddComponent<ParticleEffect>();
            e.maxParticles = 8;
            e.duration = 0.1f;
            e.burstCount = 3;
            e.lifetime = new Vector2(0.18f, 0.3f);
            e.speed = new Vector2(0, 60);
            e.size = new Vector2(220, 320);
            e.sizeEnd = 1.1f;
            e.colorStart = Color.white;
            e.colorEnd = new Color(1, 1, 1, 0);
            e.shape = ParticleShape.Box;
            e.shapeSize = new Vector3(120, 260, 0);
            e.texture = PlayPictures.ElectricSheet;
            e.spin = new Vector2(-30, 30);
            e.worldSpace = false;
            fx.lstParPerElectric.Add(e);
        }
        // Called once both emitters are in the list, so that both sides start in the player's
        // first colour.
        fx.SetElectricColor(0);

        var start = UiKit.Button("ButtonStart", root, new Vector2(640, 170), Palette.Accent, "TAP TO PLAY", pc.ButtonStartRun_Click,
            new Vector2(0.5f, 0), new Vector2(0, 360), labelSize: 64);
        start.gameObject.AddComponent<Pulse>();
        var startImg = start.GetComponent<Image>()!;
        startImg.outlineWidth = 4;
        startImg.outlineColor = Color.white.WithAlpha(0.6f);
        // The button starts hidden. Player, manager and context all hold the same object, so
        // showing or hiding it through one of them affects the others.
        start.gameObject.SetActive(false);
        pc.ButtonStart = start.gameObject;
        gpm.ButtonStart = start.gameObject;
        ctx.startButton = start;
    }

    /// <summary>
    /// Builds a one-shot burst for the canvas. Particles leave at 40% to 100% of speed, and a null
    /// size or life falls back to 24 to 48 units and 0.35 to 0.65 seconds.
    /// </summary>
    static ParticleEffect UiBurst(Transform parent, string name, Color c, int count, float speed, Texture? tex,
        Vector2? size = null, Vector2? life = null)
    {
        var go = new GameObject(name, parent);
        var fx = go.AddComponent<ParticleEffect>();
        // Four spare places beyond one burst: a count of 18 allows 22.
        fx.maxParticles = Math.Max(4, count + 4);
        fx.duration = 0.1f;
        fx.burstCount = count;
        fx.lifetime = life ?? new Vector2(0.35f, 0.65f);
        fx.speed = new Vector2(speed * 0.4f, speed);
        fx.size = size ?? new Vector2(24, 48);
        fx.sizeEnd = 0.2f;
        fx.colorStart = c;
        fx.colorEnd = c.WithAlpha(0);
        fx.shape = ParticleShape.Sphere;
        fx.shapeSize = new Vector3(40, 40, 0);
        fx.drag = 4;
        fx.texture = tex;
        fx.spin = new Vector2(-200, 200);
        // Particles stay in their parent's space, so they keep their place in the canvas layout.
        fx.worldSpace = false;
        return fx;
    }

    // ---- black cover ----

    static void BuildCover(SceneContext ctx, Transform parent, GamePlayManager gpm)
    {
        var canvas = UiKit.Canvas("CoverCanvas", parent, CoverOrder);
        // Opaque from the start, so the view is covered as soon as the play object is switched on,
        // until the manager fades it through the reference below.
        var black = UiKit.Fill("BLACKLOAD", canvas.transform, Color.black);
        // a cover, not a wall: what lies under it (end screen, download panel) keeps its own press guards
        black.raycastTarget = false;
        gpm.BLACKLOAD = black;
        // Added after the black so it lies on top, and fully transparent at first: the word stays
        // unseen until its alpha is raised.
        var caption = UiKit.Text("txtLoading", canvas.transform, "Loading...", 64, Palette.TextDim.WithAlpha(0), new Vector2(900, 120),
            new Vector2(0.5f, 0.5f), new Vector2(0, -40), weight: FontWeight.Medium);
        gpm.txtLoading = caption;
    }
}
