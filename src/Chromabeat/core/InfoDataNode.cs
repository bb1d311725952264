namespace Chromabeat;

/// <summary>One entry of a run's layout: chart number, ball layout, road position and side of the right ball.</summary>
public class InfoDataNode
{
    public int id;
    public int typenode;
    public float posnode;
    public int posCheckNote;

    public InfoDataNode(int id, int typenode, float posnode, int posCheckNote)
    {
        this.id = id;
        this.typenode = typenode;
        this.posnode = posnode;
        this.posCheckNote = posCheckNote;
    }
}
