namespace Loopvault.Arena;

public class BaseCircleAnimation : Component
{
    public static BaseCircleAnimation? instance;

    protected override void Start() { instance ??= this; }

    public void ScaleAnimation() { }
    public void ScaleAnimation1() { }
    public void AnimComplete() { RingsManager.instance?.ClearParts(); }
}
