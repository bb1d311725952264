/*
 * Moves content vertically to match a scroll offset. UiSystem measures the viewport at layout and
 * writes offset and velocity during a drag; after the release Update lets the view coast and draws
 * it back between 0 and MaxOffset.
 */
using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>Vertical scroll view: clips its children and scrolls <see cref="content"/> by drag and mouse wheel.</summary>
public sealed class ScrollView : Component
{
    public Transform? content;
    /// <summary>Scroll offset in canvas units from the top (0 = top).</summary>
    public float scrollOffset;
    public float velocity;
    public float wheelStep = 160;
    public float decelerationRate = 0.135f;
    internal float viewportHeight;
    internal bool dragging;

    public float MaxOffset => content == null ? 0 : Math.Max(0, content.sizeDelta.Y - viewportHeight);
    public void ScrollTo(float offset) { scrollOffset = Math.Clamp(offset, 0, MaxOffset); velocity = 0; Apply(); }

    internal void Apply()
    {
        if (content == null) return;
        var p = content.localPosition;
        content.MoveLocalTo(new Vector3(p.X, scrollOffset, p.Z));
    }

    protected override void Update()
    {
        if (dragging || content == null) return;
        if (MathF.Abs(velocity) > 1)
        {
            scrollOffset += velocity * Time.deltaTime;
            // The power of the frame time makes the slowing independent of frame rate: at 0.135 a
            // velocity of 1000 is 135 after one second, however many frames that took.
            velocity *= MathF.Pow(decelerationRate, Time.deltaTime);
        }
        else velocity = 0;
        float max = MaxOffset;
        // Closes part of the overshoot each frame; the cap at 1 keeps a long frame from jumping
        // past the edge.
        if (scrollOffset < 0) { scrollOffset += (0 - scrollOffset) * Math.Min(1, 12 * Time.deltaTime); velocity = 0; if (scrollOffset > -0.5f) scrollOffset = 0; }
        else if (scrollOffset > max) { scrollOffset += (max - scrollOffset) * Math.Min(1, 12 * Time.deltaTime); velocity = 0; if (scrollOffset < max + 0.5f) scrollOffset = max; }
        Apply();
    }
}
