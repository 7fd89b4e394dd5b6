namespace Loopvault.Character;

/// <summary>One character skin: a cannon or an animal.</summary>
public class TankElement : Component
{
    public Transform? FireNozzle;
    public Transform? FirePos;
    public Transform[] WheelsArray = Array.Empty<Transform>();
    public Vector3 TankDefaultPos;
    public int multiplier = 1;
    public string myNumber = "GamePlay";
    public bool isAnimated = true;
    public bool isStartCalled;
    public Colour MyColor = Colour.White;
    public string myName = "";

    public void TankAnim_Start() { }
    public void TankAnim_Back() { }
    public void PoseCharacter() { }
    public void AllignedToPerfectPos() { }
    public void AllignedToPerfectPos_CharacterScreen() { }
    public void StartJumping() { }
    public void StartFever() { }
    public void StopFever() { }
    public void StopFever_GameOver() { }
}
