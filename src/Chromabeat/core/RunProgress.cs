using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>The thin bar along the top of a run: how much of the track (every pass of it) has gone by.</summary>
public sealed class RunProgress : Behaviour
{
    public Image? barFill;

    /// <summary>0 at the start line, 1 when the last node reaches the ball.</summary>
    public static float Fraction()
    {
        var sp = SpawnNode.instance;
        var nodes = sp?.Layout?.Nodes;
        if (sp == null || nodes == null || nodes.Count == 0) return 0;
        float end = nodes[^1].posnode;
        return end > 0 ? (float)Math.Clamp(sp.Motion.Distance / end, 0, 1) : 0;
    }

    protected override void Update()
    {
        if (barFill == null) return;
        float f = Fraction();
        if (barFill.fillAmount != f) barFill.fillAmount = f;
    }
}
