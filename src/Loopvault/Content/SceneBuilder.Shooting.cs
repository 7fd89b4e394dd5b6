/*
 * Builds the ball shooter, the camera rig, the light and the feedback content. The camera sits
 * under CameraParent, whose transform is handed to ctx.Game, so BuildCore must have run first.
 */
namespace Loopvault.Content;

public static partial class SceneBuilder
{
    private static void BuildShooting(SceneContext ctx)
    {
        ShootingContent.Build(new GameObject("BallsManager").AddComponent<BallsManager>(), ContentPaths.Root, ctx.Templates.transform);

        var rig = new GameObject("CameraParent");
        var camObj = new GameObject("Main Camera", rig.transform);
        camObj.transform.localPosition = new Vector3(0f, 3.2f, -6.5f);
        camObj.transform.localEulerAngles = new Vector3(18f, 0f, 0f);
        camObj.AddComponent<Camera>();
        var cameraManager = camObj.AddComponent<CameraManager>();
        // Read back from the transform, so a change to the position set above carries over to the
        // play pose. The zoomed pose is set separately and lies lower and nearer.
        cameraManager.finalPos = camObj.transform.localPosition;
        cameraManager.zoomedPos = new Vector3(0f, 1.6f, -3.5f);
        camObj.AddComponent<ShakeEffect>();
        // Takes over from the rig with isV110_CameraSmoothMovement; its offset comes from the play pose.
        var follow = camObj.AddComponent<SmoothFollow>();
        follow.damping = 2.5f;
        follow.heightDamping = 2f;
        follow.rotationDamping = 2.5f;
        // Starts disabled, so that it does not move the camera while the rig is in charge.
        follow.enabled = false;
        ctx.Game.CameraParent = rig.transform;

        var light = new GameObject("Directional Light");
        light.transform.localEulerAngles = new Vector3(50f, -30f, 0f);
        light.AddComponent<DirectionalLight>();

        FeedbackContent.Build(ContentPaths.Root);
    }
}
