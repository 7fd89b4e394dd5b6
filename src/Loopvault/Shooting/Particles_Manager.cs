namespace Loopvault.Shooting;

/// <summary>Every particle effect of play: break bursts from a fixed pool, and the one-off systems.</summary>
public class Particles_Manager : Component
{
    public static Particles_Manager? instance;

    public const int PoolSize = 10;

    public GameObject? Ball_RightHit_Particle_Template;
    public ParticleBurst[] Ball_RightHit_Particles_Array = Array.Empty<ParticleBurst>();
    public int rightHit_Counter;
    public ParticleBurst? DiamondCollectParticle;
    /// <summary>Reference object whose mesh the chest's break bursts copy.</summary>
    public GameObject? CubeParticleRef;
    public ParticleBurst[] ConfettiParticles = Array.Empty<ParticleBurst>();
    public ParticleBurst? FireBallParticle;
    public ParticleBurst? FeverFireParticle;
    public ParticleBurst? TankDestroyParticle;
    public ParticleBurst? CharacterDestroyParticle;
    public ParticleBurst? BoostEffectParticle;
    public ParticleBurst? RingBoostParticle;
    public GameObject? FeverModeParticle;
    public ParticleBurst? FeverExplosionParticle;
    public ParticleBurst? SplashParticle;
    public ParticleBurst? TNTParticle;
    public ParticleBurst? SplashParticle_Long;
    public GameObject? FeverModeGatherParticle;
    public ParticleBurst? SnowFallParticle;

    protected override void Start()
    {
        instance ??= this;
        // The pool itself is copied at the first level build: the menu has no bursts to show.
        Ball_RightHit_Particle_Template?.SetActive(false);
        Hide(ConfettiParticles);
        Hide(DiamondCollectParticle, TankDestroyParticle, CharacterDestroyParticle, TNTParticle, SplashParticle, SplashParticle_Long);
        AttachFollowers();
    }

    private void BuildPool()
    {
        if (Ball_RightHit_Particle_Template == null || Ball_RightHit_Particles_Array.Length > 0) return;
        Ball_RightHit_Particles_Array = new ParticleBurst[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var copy = GameObject.Instantiate(Ball_RightHit_Particle_Template, transform);
            copy.name = "Ball_RightHit_Particle_" + i;
            copy.SetActive(false);
            var burst = copy.GetComponent<ParticleBurst>()!;
            burst.Warm();
            Ball_RightHit_Particles_Array[i] = burst;
        }
        Ball_RightHit_Particle_Template.SetActive(false);
    }

    /// <summary>Snow rides with the camera, the fever glow with the character.</summary>
    private void AttachFollowers()
    {
        var cam = CameraManager.instance?.transform ?? world.FindComponent<Camera>()?.transform;
        if (cam != null && SnowFallParticle != null) SnowFallParticle.transform.SetParent(cam, false);
        var character = TankAnimation.instance?.transform ?? world.FindComponent<TankAnimation>()?.transform;
        if (character != null && FeverModeParticle != null) FeverModeParticle.transform.SetParent(character, false);
        if (character != null && FeverModeGatherParticle != null) FeverModeGatherParticle.transform.SetParent(character, false);
    }

    private static void Hide(params ParticleBurst?[] systems)
    {
        foreach (var s in systems) s?.gameObject.SetActive(false);
    }

    /// <summary>Shows, clears, places and plays a one-off system.</summary>
    private static void Restart(ParticleBurst? system, Vector3 position)
    {
        if (system == null) return;
        system.gameObject.SetActive(true);
        system.Clear();
        system.transform.position = position;
        system.Play();
    }

    /// <summary>The broken object bursts into small copies of its own shape, in its colour.</summary>
    public void Play_RightHit_Particle(Mesh? _mesh, Colour _col, float _angle, Vector3 _pos, Vector3 _scale)
    {
        if (Ball_RightHit_Particles_Array.Length == 0) BuildPool();
        if (Ball_RightHit_Particles_Array.Length == 0) return;
        rightHit_Counter = (rightHit_Counter + 1) % Ball_RightHit_Particles_Array.Length;
        var burst = Ball_RightHit_Particles_Array[rightHit_Counter];
        burst.gameObject.SetActive(true);
        burst.Clear();
        burst.transform.position = _pos;
        burst.startRotation = _angle * 0.017453292f;
        burst.startColour = _col;
        burst.transform.localScale = _scale;
        if (_mesh != null) burst.mesh = _mesh.lowDetail ?? _mesh;
        burst.Play();
    }

    public void Play_DiamondCollect(Vector3 _pos) => Restart(DiamondCollectParticle, _pos);

    public void Play_ConfettiParticles(Transform[] _pos)
    {
        // Points beyond the systems there are stay without confetti.
        int n = Math.Min(_pos.Length, ConfettiParticles.Length);
        for (int i = 0; i < n; i++)
            if (_pos[i] != null) Restart(ConfettiParticles[i], _pos[i].position);
    }

    public void Play_DestroyTank(Vector3 _pos, Colour _col, bool _isAnimated)
    {
        if ((GameManager.instance?.isV17_AnimalSkins ?? false) && _isAnimated)
        {
            if (CharacterDestroyParticle == null) return;
            CharacterDestroyParticle.startColour = _col;
            Restart(CharacterDestroyParticle, _pos);
        }
        else Restart(TankDestroyParticle, _pos);
    }

    public void ClearPlayerTankParticle()
    {
        var burst = (GameManager.instance?.isV17_AnimalSkins ?? false) ? CharacterDestroyParticle : TankDestroyParticle;
        if (burst == null) return;
        burst.Clear();
        burst.gameObject.SetActive(false);
    }

    private static bool FeverFlags(GameManager? g) =>
        g != null && (g.isV16_FeverMode || g.isV17_FeverMode_AutoExtended || g.isV17_FeverMode_Auto || g.isV17_FeverMode_Trigger);

    /// <summary>A flame that rides on the ball and goes with it.</summary>
    public void PlayFireBallParticle(Transform _ballTransform)
    {
        var template = FeverFlags(GameManager.instance) ? FeverFireParticle : FireBallParticle;
        if (template == null || _ballTransform == null) return;
        // Flames of balls out of play are lit again instead of copied.
        var copy = SpareFlame(template.gameObject.name);
        if (copy != null) copy.transform.SetParent(_ballTransform, false);
        else copy = GameObject.Instantiate(template.gameObject, _ballTransform);
        copy.transform.localPosition = Vector3.Zero;
        copy.SetActive(true);
        var burst = copy.GetComponent<ParticleBurst>();
        burst?.Clear();
        burst?.Play();
    }

    /// <summary>Flames and fever bursts made ahead, at a level build: about as many as a fever has going at once.</summary>
    public const int WarmFlames = 6, WarmFeverExplosions = 8;

    /// <summary>
    /// Copies the break-burst pool once and fills the flame and fever-burst pools up to what a fever uses
    /// at once, so that the first fevers of a session copy nothing in the middle of play. Does nothing once
    /// they are that full.
    /// </summary>
    public void WarmFeverPools()
    {
        BuildPool();
        var flame = FeverFlags(GameManager.instance) ? FeverFireParticle : FireBallParticle;
        if (flame != null)
            while (_spareFlames.Count < WarmFlames)
            {
                var copy = GameObject.Instantiate(flame.gameObject, transform);
                copy.SetActive(false);
                copy.GetComponent<ParticleBurst>()?.Warm();
                _spareFlames.Add(copy);
            }
        if (!FeverFlags(GameManager.instance) || FeverExplosionParticle == null) return;
        while (_feverExplosions.Count < WarmFeverExplosions)
        {
            var burst = GameObject.Instantiate(FeverExplosionParticle.gameObject).GetComponent<ParticleBurst>();
            if (burst == null) return;
            burst.destroyWhenDone = false;
            burst.gameObject.SetActive(false);
            burst.Warm();
            _feverExplosions.Add(burst);
        }
    }

    // Flames taken back from balls that left play, stopped and hidden under this object.
    [NoCopy] private readonly List<GameObject> _spareFlames = new();

    private GameObject? SpareFlame(string name)
    {
        for (int i = _spareFlames.Count - 1; i >= 0; i--)
        {
            var flame = _spareFlames[i];
            if (flame.IsDestroying) { _spareFlames.RemoveAt(i); continue; }
            if (flame.name != name) continue;
            _spareFlames.RemoveAt(i);
            return flame;
        }
        return null;
    }

    /// <summary>A ball left play: the flames it carries stop, hide and wait for the next fire ball.</summary>
    public void TakeBackFlames(Transform ball)
    {
        for (int i = ball.childCount - 1; i >= 0; i--)
        {
            var child = ball.GetChild(i).gameObject;
            var burst = child.IsDestroying ? null : child.GetComponent<ParticleBurst>();
            if (burst == null) continue;
            burst.Clear();
            child.SetActive(false);
            child.transform.SetParent(transform, false);
            _spareFlames.Add(child);
        }
    }

    public void PlayFireExplosionParticle(Transform _ballTransform)
    {
        if (!FeverFlags(GameManager.instance) || FeverExplosionParticle == null || _ballTransform == null) return;
        // Bursts overlap (one per ball in fever): copies are kept and reused once played out.
        ParticleBurst? burst = null;
        for (int i = _feverExplosions.Count - 1; i >= 0; i--)
        {
            var c = _feverExplosions[i];
            if (c == null || !c.IsAlive || c.gameObject.IsDestroying) { _feverExplosions.RemoveAt(i); continue; }
            if (burst == null && !c.isPlaying) burst = c;
        }
        if (burst == null)
        {
            burst = GameObject.Instantiate(FeverExplosionParticle.gameObject).GetComponent<ParticleBurst>();
            if (burst == null) return;
            burst.destroyWhenDone = false;
            _feverExplosions.Add(burst);
        }
        burst.transform.position = _ballTransform.position;
        burst.gameObject.SetActive(true);
        burst.Play();
    }

    private readonly List<ParticleBurst> _feverExplosions = new();

    public void PlayBoostEffect(bool _isEnable)
    {
        if (_isEnable)
        {
            Show(FeverModeParticle);
            if (RingBoostParticle != null)
            {
                var stack = BaseManager.instance?.CurrentBase?.StackPos;
                if (stack != null) RingBoostParticle.transform.position = stack.position + new Vector3(0f, 0.05f, 0f);
                Show(RingBoostParticle.gameObject);
            }
        }
        else
        {
            FeverModeParticle?.SetActive(false);
            RingBoostParticle?.gameObject.SetActive(false);
        }
    }

    public void PlayGatherFeverPaticles(bool _isEnable)
    {
        if (_isEnable) Show(FeverModeGatherParticle);
        else FeverModeGatherParticle?.SetActive(false);
    }

    /// <summary>Shows a looping system and starts it when it is a particle system.</summary>
    private static void Show(GameObject? obj)
    {
        if (obj == null) return;
        var already = obj.activeSelf;
        obj.SetActive(true);
        var p = obj.GetComponent<ParticleBurst>();
        if (p != null && (!already || !p.isEmitting)) p.Play();
    }

    public void PlaySplashParticle(Vector3 _pos, Vector3 _forward)
    {
        var g = GameManager.instance;
        var system = g == null ? null : g.isV17_Splash ? SplashParticle : g.isV17_Splash_StayLonger ? SplashParticle_Long : null;
        if (system == null) return;
        system.gameObject.SetActive(true);
        var holder = system.transform.parent ?? system.transform;
        holder.position = _pos;
        var face = _forward - 0.2f * Vector3.UnitY;
        if (face.LengthSquared() > 1e-8f) holder.rotation = Euler.LookRotation(face);
        system.Play();
    }

    public void ClearSplashLongParticle()
    {
        if (SplashParticle_Long == null) return;
        SplashParticle_Long.Clear();
        SplashParticle_Long.gameObject.SetActive(false);
    }

    public void Play_TNTParticle(Vector3 _pos)
    {
        Restart(TNTParticle, _pos);
        AudioManager.instance?.PlayTntSound();
    }

    public void Play_SnowFallParticle()
    {
        if (SnowFallParticle == null) return;
        SnowFallParticle.Stop();
        SnowFallParticle.Clear();
        SnowFallParticle.gameObject.SetActive(true);
        SnowFallParticle.Play();
    }

    public void Stop_SnowParticle()
    {
        if (SnowFallParticle == null) return;
        SnowFallParticle.Stop();
        SnowFallParticle.Clear();
        SnowFallParticle.gameObject.SetActive(false);
    }
}
