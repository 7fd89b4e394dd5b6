namespace Loopvault.Arena;

/// <summary>
/// A sub-level's reward under its tower: a gem that breaks at its first hit, or the last sub-level's
/// chest that takes many hits, then leaps up spinning, slams down, flings its lid open and pays out.
/// </summary>
public class Gem : Component
{
    // Bound once each: a method group passed as a completion would be a new delegate at every call.
    [NoCopy] private Action? _onBackToNormalPos, _onOpenDoor;
    public bool isGem = true;
    /// <summary>The lid's frame; also the lid's hinge.</summary>
    public GameObject? DoorSkeleton;
    public GameObject? DoorMiddle, DoorInside, BodySkeleton, BodyMiddle;
    public int hitCount;
    public Vector3 defaultPos;
    public Vector3 UpperPos;
    /// <summary>The gem pile inside the chest; its parent is hidden when the chest pays out.</summary>
    public GameObject[] GemsForAnimArray = Array.Empty<GameObject>();
    public Colour[] particleColorArray = Array.Empty<Colour>();
    public int colorCounter;

    /// <summary>
    /// Set at the hit that empties the reward. A ball already in flight may still strike the opening chest
    /// (its volume goes off only at the pay-out); without this it would pay a second time.
    /// </summary>
    public bool isPaidOut;

    public static readonly Colour GemDebrisColour = Colour.FromBytes(0, 255, 255, 255);
    public const byte ChestDebrisAlpha = 200;
    /// <summary>The spin's tween id.</summary>
    public const int SpinTweenId = 50;

    private static bool Faster => GameManager.instance?.isV110_MovementFaster ?? false;

    protected override void Start()
    {
        SetAnimPos();
        if (!isGem) BuildParticleColours();
    }

    public void SetAnimPos()
    {
        defaultPos = transform.localPosition;
        UpperPos = defaultPos + new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>The chest's debris colours: the palette's disc colours at alpha 200.</summary>
    private void BuildParticleColours()
    {
        var discs = ColorManager.instance?.CurrentColorObj.StackArray ?? Array.Empty<Colour>();
        particleColorArray = new Colour[discs.Length];
        for (int i = 0; i < discs.Length; i++) particleColorArray[i] = discs[i].WithAlpha(ChestDebrisAlpha / 255f);
    }

    /// <summary>The chest wears the tower's first two disc materials: frames the first, panels the second.</summary>
    public void AssignMat(Material[] _matArray)
    {
        if (isGem || _matArray == null || _matArray.Length == 0) return;
        var frame = _matArray[0];
        var panel = _matArray[Math.Min(1, _matArray.Length - 1)];
        SetMaterial(DoorSkeleton, frame);
        SetMaterial(BodySkeleton, frame);
        SetMaterial(DoorMiddle, panel);
        SetMaterial(DoorInside, panel);
        SetMaterial(BodyMiddle, panel);
    }

    private static void SetMaterial(GameObject? part, Material m)
    {
        var r = part?.GetComponent<MeshRenderer>();
        if (r != null) r.material = m;
    }

    public void Hit()
    {
        hitCount--;
        SprayDebris();
        if (hitCount > 0 || isPaidOut) return;
        isPaidOut = true;

        StackManager.instance?.StopRotation();
        if (isGem)
        {
            SaveData.AddGems(1);
            HUD_Manager.instance?.UpdateGemText();
            GameObject.Destroy(gameObject);
            SentForLevelClear();
            if (AnyFeverVariant) BallsManager.instance?.ActivateFireBtn(false, true);
        }
        else
        {
            StartRotating();
            BallsManager.instance?.StopInput();
            BallsManager.instance?.ActivateFireBtn(false, true);
        }
    }

    private static bool AnyFeverVariant
    {
        get
        {
            var g = GameManager.instance;
            return g != null && (g.isV16_FeverMode || g.isV17_FeverMode_AutoExtended || g.isV17_FeverMode_Auto
                || g.isV17_FeverMode_Trigger || g.isV110_FeverMode_GoldenBall || g.isV110_FeverMode_GoldenBallFixedCount);
        }
    }

    private void SprayDebris()
    {
        var particles = Particles_Manager.instance;
        float yaw = transform.eulerAngles.Y;
        var pos = transform.position;
        if (isGem)
        {
            particles?.Play_RightHit_Particle(GetComponentInChildren<MeshRenderer>()?.mesh, GemDebrisColour, yaw, pos, transform.localScale);
            return;
        }
        if (particleColorArray.Length == 0) BuildParticleColours();
        var colour = particleColorArray.Length > 0 ? particleColorArray[Math.Clamp(colorCounter, 0, particleColorArray.Length - 1)] : Colour.White;
        var cube = particles?.CubeParticleRef?.GetComponentInChildren<MeshRenderer>(true)?.mesh;
        particles?.Play_RightHit_Particle(cube, colour, yaw, new Vector3(pos.X, -1.2f, pos.Z), new Vector3(2.1f));
        if (particleColorArray.Length > 0) colorCounter = (colorCounter + 1) % particleColorArray.Length;
    }

    /// <summary>Four turns and 255° while leaping 2.5 up.</summary>
    public void StartRotating()
    {
        Tweens.KillById(SpinTweenId);
        transform.localEulerAngles = Vector3.Zero;
        transform.LocalEulerTo(Vector3.Zero, new Vector3(0f, 1695f, 0f), Faster ? 1.005f : 1.5f).SetEase(Ease.InSine).SetId(SpinTweenId);
        transform.LocalMoveTo(transform.localPosition + new Vector3(0f, 2.5f, 0f), Faster ? 0.9849f : 1.47f)
            .SetEase(Ease.InSine).OnComplete(_onBackToNormalPos ??= BackToNormalPos);
    }

    public void BackToNormalPos()
    {
        transform.LocalMoveTo(transform.localPosition - new Vector3(0f, 2.5f, 0f), Faster ? 0.0335f : 0.05f)
            .SetEase(Ease.InSine).OnComplete(_onOpenDoor ??= OpenDoor);
    }

    public void OpenDoor()
    {
        CustomHaptic.instance.Trigger_Heavy();
        CameraManager.instance?.GetComponent<ShakeEffect>()?.EnableLiteShake();
        DoorSkeleton?.transform.LocalRotateTo(new Vector3(0f, 0f, 240f), Faster ? 0.335f : 0.5f, RotateMode.ShortestWay).SetEase(Ease.OutSine);
        Invoke(nameof(StartGemAnim), 0.3f);
    }

    public void StartGemAnim()
    {
        if (GemsForAnimArray.Length > 0) GemsForAnimArray[0]?.transform.parent?.gameObject.SetActive(false);
        SaveData.AddGems(SharedRandom.Range(5, 9));
        HUD_Manager.instance?.UpdateGemText();
        Invoke(nameof(SentForLevelClear), 1f);
        var volume = GetComponent<BoxCollider>();
        if (volume != null) volume.enabled = false;
        Particles_Manager.instance?.Play_DiamondCollect(transform.position + new Vector3(0f, 1f, 0f));
        var confetti = BaseManager.instance?.CurrentBase?.ConfettiParticlePos;
        if (confetti != null) Particles_Manager.instance?.Play_ConfettiParticles(confetti);
        AudioManager.instance?.PlayLevelClearSound();
    }

    public void SentForLevelClear() { GameManager.instance?.SubLevelClear(); }

    public void StartPosAnim()
    {
        Tweens.Kill(transform);
        transform.localPosition = defaultPos;
        transform.LocalMoveTo(UpperPos, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
