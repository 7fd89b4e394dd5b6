namespace Loopvault.Shooting;

/// <summary>Particle effects of play. Minimal: the operations exist and show nothing yet.</summary>
public class Particles_Manager : Component
{
    public static Particles_Manager? instance;
    /// <summary>Reference object whose mesh the chest's break bursts copy.</summary>
    public GameObject? CubeParticleRef;

    protected override void Start() { instance ??= this; }

    public void Play_RightHit_Particle(Mesh? _mesh, Colour _col, float _angle, Vector3 _pos, Vector3 _scale) { }
    public void Play_DiamondCollect(Vector3 _pos) { }
    public void Play_ConfettiParticles(Transform[] _pos) { }
    public void Play_DestroyTank(Vector3 _pos, Colour _col, bool _isAnimated) { }
    public void ClearPlayerTankParticle() { }
    public void PlayFireBallParticle(Transform _ballTransform) { }
    public void PlayFireExplosionParticle(Transform _ballTransform) { }
    public void PlayBoostEffect(bool _isEnable) { }
    public void PlayGatherFeverPaticles(bool _isEnable) { }
    public void PlaySplashParticle(Vector3 _pos, Vector3 _forward) { }
    public void ClearSplashLongParticle() { }
    public void Play_TNTParticle(Vector3 _pos) { }
    public void Play_SnowFallParticle() { }
    public void Stop_SnowParticle() { }
}
