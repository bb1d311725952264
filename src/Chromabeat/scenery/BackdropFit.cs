using System.Numerics;
using Chromabeat.Platform;

namespace Chromabeat;

/// <summary>
/// Keeps a backdrop layer square in front of the camera at a fixed depth, scaled to cover the whole view
/// whatever the window's shape, so the sky never shows an edge when the camera follows the ball.
/// </summary>
public class BackdropFit : Behaviour
{
    /// <summary>Distance in front of the camera.</summary>
    public float depth = 15000;
    /// <summary>Picture width over height.</summary>
    public float aspect = 720f / 1280f;
    public Camera? cam;

    protected override void Start() => Fit();
    protected override void Update() => Fit();

    public void Fit()
    {
        var c = cam ?? Camera.main;
        if (c == null) return;
        var ct = c.transform;
        // never beyond what the camera draws
        float d = MathF.Min(depth, c.farClip * 0.9f);
        transform.position = ct.position + ct.forward * d;
        transform.eulerAngles = ct.eulerAngles;
        float viewH = 2 * d * MathF.Tan(c.fieldOfView * 0.5f * MathF.PI / 180f);
        float viewW = viewH * Math.Max(1, Screen.width) / Math.Max(1, Screen.height);
        // the quad is 1 wide and 1/aspect high before scaling; cover both directions
        float s = MathF.Max(viewW, viewH * aspect) * 1.02f;
        transform.localScale = new Vector3(s, s, 1);
    }
}
