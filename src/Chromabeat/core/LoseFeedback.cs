using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// What a wrong ball looks and feels like beyond the ball hiding: shards burst where the ball was, the view
/// jolts for a moment (on the camera's rig, so the camera's own long shake runs untouched beneath it), and a
/// connected gamepad rumbles while vibration is on.
/// </summary>
public sealed class LoseFeedback : Behaviour
{
    public static LoseFeedback? instance;

    public const float JoltSeconds = 0.35f, JoltStrength = 16;

    /// <summary>One burst per ball colour.</summary>
    public readonly List<ParticleEffect> lstBurst = new();
    public Transform? CameraRig;

    protected override void Awake() { instance ??= this; }

    public void Show(int idColor)
    {
        if ((uint)idColor < (uint)lstBurst.Count)
        {
            var b = lstBurst[idColor];
            b.Clear();
            b.Play();
        }
        if (CameraRig != null)
        {
            CameraRig.KillTweens(false);
            CameraRig.localPosition = System.Numerics.Vector3.Zero;
            CameraRig.TweenShakePosition(JoltSeconds, JoltStrength, 24, 90, true);
        }
        if (Sys.Haptics.Enabled) Sys.Haptics.Impact();
    }

    /// <summary>The rig back in place (a replay, a continue).</summary>
    public void ResetJolt()
    {
        if (CameraRig == null) return;
        CameraRig.KillTweens(false);
        CameraRig.localPosition = System.Numerics.Vector3.Zero;
    }
}
