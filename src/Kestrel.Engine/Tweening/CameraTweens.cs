using System.Numerics;

namespace Kestrel.Engine;

/// <summary>Camera shakes: tweens of the camera's transform with the camera as target.</summary>
public static class CameraTweens
{
    /// <summary>Shakes the camera's local position by up to the strength per axis and brings it back.</summary>
    public static Tween DOShakePosition(this Camera camera, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.transform.DOShakePosition(duration, strength, vibrato, randomness, false, fadeOut).SetTarget(camera);
    }

    /// <summary>Shakes the camera's local rotation by up to the degrees per axis and brings it back.</summary>
    public static Tween DOShakeRotation(this Camera camera, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return camera.transform.DOShakeRotation(duration, strength, vibrato, randomness, fadeOut).SetTarget(camera);
    }
}
