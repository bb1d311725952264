/*
 * Keeps a pooled road node's appearance and position in step with the track. SetDataBall starts
 * each use: it stores the layout code and road position, lets SetupBall switch on, place and
 * colour the balls, then starts the grow-in. From then on Update derives the node's z from
 * SpawnNode's distance while the player is running. Touching the "spawnball" trigger passes the
 * pool id back to SpawnNode, and PlayerController can blank the node a run was lost on.
 */
using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// One pooled node of the road: shows the balls of its layout code, grows in when placed, moves toward the
/// player ball while the track runs and reports to <see cref="SpawnNode"/> when it meets the recycling trigger.
/// </summary>
public class InfoNode : Behaviour
{
    public GameObject? BallTrue, BallFalse_1, BallFalse_2, BallConvert;
    MeshRenderer? mrBallTrue, mrBallFalse_1, mrBallFalse_2;
    SpriteRenderer? srBallConvert;
    int idPool;
    /// <summary>
    /// Lane spacing, giving lanes at −100, 0 and 100; KeySteering.LaneStep has the same value, so
    /// changing only one would make keyed steering rest beside the balls.
    /// </summary>
    readonly int DistanceBall = 100;
    int typeNode;
    // road position of the entry shown, in the track's frame of distance covered
    double roadPos;

    public int IdPool => idPool;
    public int TypeNode => typeNode;

    protected override void Awake()
    {
        mrBallTrue = BallTrue?.GetComponentInChildren<MeshRenderer>();
        mrBallFalse_1 = BallFalse_1?.GetComponentInChildren<MeshRenderer>();
        mrBallFalse_2 = BallFalse_2?.GetComponentInChildren<MeshRenderer>();
        srBallConvert = BallConvert?.GetComponentInChildren<SpriteRenderer>();
    }

    public void SetIDPool(int idPool) { this.idPool = idPool; }

    public void SetDataBall(int typeNode, float yPos)
    {
        this.typeNode = typeNode;
        transform.localPosition = new Vector3(0, 0, yPos);
        // Adding the distance already covered makes the position independent of when the node is
        // placed: yPos 3000 at distance 500 stores 3500, so at a TrackDistance of 1500 Update puts
        // the node at z 2000.
        roadPos = yPos + (SpawnNode.instance?.Motion.Distance ?? 0);
        SetupBall();
        EffectSpawnBall();
    }

    /// <summary>
    /// The first lane passed is the right ball's, the rest are wrong ones: code 5 puts the right
    /// ball at 0 and a wrong one at −100.
    /// </summary>
    void SetupBall()
    {
        int D = DistanceBall;
        switch (typeNode)
        {
            case 0: ChangePosBall_Convert(); break;
            case 1: ChangePosBall_Single(-D); break;
            case 2: ChangePosBall_Single(0); break;
            case 3: ChangePosBall_Single(D); break;
            case 4: ChangePosBall_Two(-D, 0); break;
            case 5: ChangePosBall_Two(0, -D); break;
            case 6: ChangePosBall_Two(0, D); break;
            case 7: ChangePosBall_Two(D, 0); break;
            case 8: ChangePosBall_Three(-D, 0, D); break;
            case 9: ChangePosBall_Three(0, -D, D); break;
            case 10: ChangePosBall_Three(D, -D, 0); break;
            // any other code keeps the balls of the node's previous use
        }
    }

    /// <summary>
    /// Each layout sets all four balls, because PlayerController hides a right ball once hit and a
    /// reused node would otherwise come back without it.
    /// </summary>
    void ActiveBall(bool isTrue, bool isFalse1, bool isFalse2, bool isConvert)
    {
        BallTrue?.SetActive(isTrue);
        BallFalse_1?.SetActive(isFalse1);
        BallFalse_2?.SetActive(isFalse2);
        BallConvert?.SetActive(isConvert);
    }

    static void Lane(GameObject? ball, int posX)
    {
        if (ball != null) ball.transform.localPosition = new Vector3(posX, 0, 0);
    }

    void ChangePosBall_Single(int posX)
    {
        ActiveBall(true, false, false, false);
        var sp = SpawnNode.instance;
        if (mrBallTrue != null && sp != null) mrBallTrue.material = sp.matBallTrue();
        Lane(BallTrue, posX);
    }

    void ChangePosBall_Two(int posXTrue, int posXFalse)
    {
        ActiveBall(true, true, false, false);
        var sp = SpawnNode.instance;
        if (mrBallTrue != null && sp != null) mrBallTrue.material = sp.matBallTrue();
        Lane(BallTrue, posXTrue);
        Lane(BallFalse_1, posXFalse);
        if (mrBallFalse_1 != null && sp != null) mrBallFalse_1.material = sp.matBallFalse_Two();
    }

    void ChangePosBall_Three(int posXTrue, int posXFalse1, int posXFalse2)
    {
        ActiveBall(true, true, true, false);
        var sp = SpawnNode.instance;
        if (mrBallTrue != null && sp != null) mrBallTrue.material = sp.matBallTrue();
        Lane(BallTrue, posXTrue);
        Lane(BallFalse_1, posXFalse1);
        Lane(BallFalse_2, posXFalse2);
        if (sp != null)
        {
            // Needs at least two materials from SpawnNode, one for each wrong ball.
            if (mrBallFalse_1 != null) mrBallFalse_1.material = sp.matBallFalse_Three()[0];
            if (mrBallFalse_2 != null) mrBallFalse_2.material = sp.matBallFalse_Three()[1];
        }
    }

    void ChangePosBall_Convert()
    {
        ActiveBall(false, false, false, true);
        var sp = SpawnNode.instance;
        if (srBallConvert != null && sp != null) srBallConvert.sprite = sp.sprBallConvert();
    }

    void EffectSpawnBall()
    {
        // A node reused within 0.25 s may still be growing; the old tween must end before the
        // scale restarts from zero.
        transform.KillTweens(false);
        transform.localScale = Vector3.Zero;
        transform.TweenScale(1f, 0.25f);
    }

    public void SetOffBallCollContinues() => ActiveBall(false, false, false, false);

    protected override void Update()
    {
        var player = PlayerController.instance;
        var sp = SpawnNode.instance;
        // The test is isRunNode, not isStartPlay: a win clears isStartPlay at once but isRunNode
        // only after the ball's flight, so nodes keep moving meanwhile.
        if (player == null || sp == null || !player.isRunNode) return;
        // where the node stands follows from the distance covered, so no error builds up frame by frame;
        // set as motion, so its contacts are swept
        var p = transform.localPosition;
        transform.MoveLocalTo(new Vector3(p.X, p.Y, (float)(roadPos - sp.TrackDistance)));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.tag == "spawnball") SpawnNode.instance?.SpawnNodeNext(idPool);
    }
}
