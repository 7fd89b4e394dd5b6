namespace Loopvault.Shooting;

/// <summary>One ball: its flight and what it touched.</summary>
public class BallElement : Component
{
    public bool canAcceptCall = true;
    public SphereCollider? circleCol;
    public bool isFireBall;
    public int perfectCounter;
    public bool isBallFired;
    public Material? GoldenMat;

    public void GetCircleCol() { circleCol ??= GetComponent<SphereCollider>(); }
    public void Fire(int _perfectCouner) { perfectCounter = _perfectCouner; isBallFired = true; }
    public void CollideAndBack() { }
    public void StopBall() { }
}
