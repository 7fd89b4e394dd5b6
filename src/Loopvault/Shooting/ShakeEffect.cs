namespace Loopvault.Shooting;

/// <summary>
/// Camera shake: jitters the object around the position it had when the shake started, for
/// 1 ÷ <see cref="decreaseFactor"/> seconds (or until stopped), then puts it back.
/// </summary>
public class ShakeEffect : Component
{
    /// <summary>What is left of the shake; it runs while above zero.</summary>
    public float shake;
    public float shakeDefaultValue = 1f;
    /// <summary>Jitter radius.</summary>
    public float shakeAmount = 0.7f;
    /// <summary>Shake used up per second.</summary>
    public float decreaseFactor = 1f;
    public Vector3 originalPos;
    public bool canShake;
    public bool shakeUnlimited;

    // Its own sequence: the shared one decides the level's layout and must not be drawn from here.
    private readonly RandomSequence random = new(7331);

    protected override void Start()
    {
        // Idle until a starter wakes it; a shake begun before the first frame keeps running.
        if (!canShake) enabled = false;
    }

    /// <summary>The big shake (rest position taken from the world position).</summary>
    public void EnableShake() => Begin(16f, 2f, transform.position);
    public void EnableShake_Small() => Begin(5f, 5f, transform.localPosition);
    public void EnableLiteShake() => Begin(0.08f, 5f, transform.localPosition);
    public void ShakeForSomeTime() => Begin(0.08f, 1f, transform.localPosition);

    public void ShakeUnlimited()
    {
        Begin(0.08f, 1f, transform.localPosition);
        shakeUnlimited = true;
    }

    private void Begin(float amount, float decrease, Vector3 rest)
    {
        // A shake started over a running one rests where the first one rested, not at a jittered spot.
        if (canShake) transform.localPosition = originalPos;
        else originalPos = rest;
        shakeAmount = amount;
        decreaseFactor = decrease;
        shakeDefaultValue = 1f;
        shake = shakeDefaultValue;
        enabled = true;
        canShake = true;
    }

    protected override void Update()
    {
        if (canShake && shake > 0f)
        {
            transform.localPosition = originalPos + random.InsideUnitSphere() * shakeAmount;
            shake = shakeUnlimited ? 100f : shake - Time.deltaTime * decreaseFactor;
        }
        else StopShake();
    }

    public void StopShake()
    {
        shakeUnlimited = false;
        if (canShake) transform.localPosition = originalPos;
        canShake = false;
        enabled = false;
    }
}
