namespace Loopvault.Character;

/// <summary>
/// One skin of the character: a cannon or an animal. The skin's own small animations (recoil, hops,
/// poses, squash) come with the skin animations; until then a skin stands still in its firing pose.
/// </summary>
public class TankElement : Component
{
    /// <summary>The barrel part that recoils; absent on skins without one.</summary>
    public Transform? FireNozzle;
    /// <summary>Where fired balls start.</summary>
    public Transform? FirePos;
    public Transform[] WheelsArray = Array.Empty<Transform>();
    public Vector3 TankDefaultPos;
    public int multiplier = 1;
    /// <summary>Tween id of the skin's squash-and-stretch tweens.</summary>
    public string myNumber = "GamePlay";
    /// <summary>An animal that hops; cannons have it clear.</summary>
    public bool isAnimated = true;
    public bool isStartCalled;
    /// <summary>Tint of the burst.</summary>
    public Colour MyColor = Colour.White;
    /// <summary>Sent with analytics events.</summary>
    public string myName = "";

    public void TankAnim_Start() { }
    public void TankAnim_Back() { }
    public void StartJumping() { }
    public void ReachFinalDestination() { }
    public void PoseCharacter() { }
    public void AllignedToPerfectPos() { }
    public void AllignedToPerfectPos_CharacterScreen() { }
    public void DoKillEverything() { }
    public void StartFever() { }
    public void StopFever() { BallsManager.instance?.GatherEnergyFinish(); }
    public void StopFever_GameOver() { }
    public void MoveTankParent(float _distance) { }
    public void SetDefaultPos_EverySubLevelClear() { }
}
