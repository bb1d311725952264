using System.Numerics;

namespace Chromabeat.Platform;

/// <summary>
/// Critically damped spring toward a moving target: reaches it in roughly <c>smoothTime</c> without
/// overshooting, whatever the frame length. exp(-x) is replaced by its cheap Padé-like fit.
/// </summary>
public static class Smoothing
{
    const float MinSmoothTime = 0.0001f;

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        float change = current - target;
        float finalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;

        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;

        // Never pass the real target: stop on it.
        if (finalTarget - current > 0f == output > finalTarget)
        {
            output = finalTarget;
            velocity = (output - finalTarget) / deltaTime;
        }
        return output;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = MathF.Max(MinSmoothTime, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        Vector3 finalTarget = target;
        float maxChange = maxSpeed * smoothTime;
        float sq = change.LengthSquared();
        if (sq > maxChange * maxChange) change *= maxChange / MathF.Sqrt(sq);
        target = current - change;

        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Passed the target when the step's direction and the remaining offset point opposite ways.
        if (Vector3.Dot(finalTarget - current, output - finalTarget) > 0f)
        {
            output = finalTarget;
            velocity = (output - finalTarget) / deltaTime;
        }
        return output;
    }
}
