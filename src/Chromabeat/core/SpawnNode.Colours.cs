using Chromabeat.Platform;

namespace Chromabeat;

// The colour cycle: the right balls of nodes being placed take idColorSpawn, the player ball idColoring;
// both move on at a colour change, so they meet again at that ball.
public partial class SpawnNode
{
    public Material matBallTrue() => lstTypeNode[idColorSpawn];

    public Material matBallFalse_Two()
    {
        int id;
        do { id = Sys.Random.Range(0, 3); } while (id == idColorSpawn);
        return lstTypeNode[id];
    }

    // One list per right-ball colour, made with the layout: placing a node must not allocate during play.
    // Callers only read it.
    readonly List<Material>?[] falseThree = new List<Material>?[3];
    int falseThreeSource = -1;

    void PrepareFalseThree()
    {
        if (falseThreeSource == lstTypeNode.Count) return;
        falseThreeSource = lstTypeNode.Count;
        for (int c = 0; c < falseThree.Length; c++)
        {
            var list = new List<Material>(lstTypeNode.Count);
            for (int i = 0; i < lstTypeNode.Count; i++) if (i != c) list.Add(lstTypeNode[i]);
            falseThree[c] = list;
        }
    }

    public List<Material> matBallFalse_Three()
    {
        PrepareFalseThree();
        return falseThree[Math.Clamp(idColorSpawn, 0, 2)]!;
    }

    public Sprite sprBallConvert()
    {
        idColorSpawn = idColorSpawn == 2 ? 0 : idColorSpawn + 1;
        return lstTypeConvert[idColorSpawn];
    }

    public Material matBallPlay()
    {
        idColoring = idColoring == 2 ? 0 : idColoring + 1;
        return lstTypeNode[idColoring];
    }

    public Material mtBallBlue() => lstTypeNode[0];

    public void ResetColorBall()
    {
        idColorSpawn = 0;
        idColoring = 0;
    }
}
