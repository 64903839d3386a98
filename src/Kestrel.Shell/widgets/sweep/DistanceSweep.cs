using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The band-moving step both distance sweeps share: each pass grows the distances by their speeds until
/// they pass 1, then, after a pause, starts again from 0.
/// </summary>
internal struct DistanceSweep
{
    public float interval, speedX, speedY, xDis, yDis, cTime;

    public void ReadFrom(Material m)
    {
        speedX = m.GetFloat("_SpeedX", speedX);
        speedY = m.GetFloat("_SpeedY", speedY);
        interval = m.GetFloat("_Interval", interval);
    }

    /// <summary>One frame; true when a pass just finished and the pause ended (the next pass starts).</summary>
    public bool Step(float dt, Material? m)
    {
        bool xDone = true, yDone = true;
        if (float.Abs(xDis) <= 1 && speedX != 0) { xDis += speedX * dt; m?.SetFloat("_MoveDisX", xDis); xDone = false; }
        if (float.Abs(yDis) <= 1 && speedY != 0) { yDis += speedY * dt; m?.SetFloat("_MoveDisY", yDis); yDone = false; }
        if (!xDone || !yDone) return false;
        cTime += dt;
        if (cTime < interval) return false;
        cTime = 0; xDis = 0; yDis = 0;
        return true;
    }
}
