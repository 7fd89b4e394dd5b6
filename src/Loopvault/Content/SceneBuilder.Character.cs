namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildCharacter(SceneContext ctx)
    {
        var character = new GameObject("Character");
        character.transform.position = new Vector3(0f, -1.65f, 0f);
        var tank = character.AddComponent<TankAnimation>();
        var skin = new GameObject("Cannon", character.transform).AddComponent<TankElement>();
        skin.isAnimated = false;
        skin.myName = "Cannon";
        tank.AllTankArray = new[] { skin };
        tank.DefaultSkinsArray = new[] { 0 };
    }
}
