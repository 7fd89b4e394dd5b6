namespace Loopvault.Shooting;

/// <summary>Where new pieces appear, around the system's origin.</summary>
public enum EmitShape { Point, Box, Sphere, Ring }

/// <summary>
/// A small pooled particle system: low-poly pieces that fly out with a velocity, fall, spin, shrink and
/// fade. Every piece is a child object with its own renderer and material, made once when the system
/// wakes, so playing, clearing and running allocate nothing.
/// </summary>
public class ParticleBurst : Component
{
    // ---- look and motion (set before the system wakes; the pool size is fixed then) ----
    public Mesh? mesh;
    public Colour startColour = Colour.White;
    /// <summary>Pieces pick one of these at random instead of <see cref="startColour"/> (confetti).</summary>
    public Colour[] colours = Array.Empty<Colour>();
    /// <summary>Yaw of every piece at birth, in radians.</summary>
    public float startRotation;
    public int maxParticles = 12;
    /// <summary>Pieces emitted at once by <see cref="Play"/>.</summary>
    public int burstCount = 12;
    /// <summary>Pieces per second while playing (0: a single burst).</summary>
    public float emitRate;
    /// <summary>Seconds of emission for a rate emitter; 0 emits until stopped.</summary>
    public float duration;
    public float lifetimeMin = 0.5f, lifetimeMax = 0.8f;
    public float speedMin = 2f, speedMax = 4f;
    /// <summary>Main direction of flight, in the system's space.</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>0 flies along <see cref="direction"/> only, 1 in any direction.</summary>
    public float spread = 0.6f;
    /// <summary>For the sphere and ring shapes: the share of speed that points away from the centre (negative gathers in).</summary>
    public float radial;
    public float gravity = 9f;
    /// <summary>Height (in the pieces' space) where falling pieces land and bounce; none by default.</summary>
    public float floor = float.NegativeInfinity;
    /// <summary>Velocity kept per second (1 keeps all).</summary>
    public float drag = 1f;
    public float sizeMin = 0.2f, sizeMax = 0.3f;
    /// <summary>Size at death as a share of the size at birth.</summary>
    public float endSize = 0.1f;
    public bool fade = true;
    public float spinMin = 90f, spinMax = 360f;
    public EmitShape shape = EmitShape.Point;
    /// <summary>Half extents (box) or radius in x (sphere, ring).</summary>
    public Vector3 shapeSize = Vector3.Zero;
    /// <summary>Pieces live in the world once born, so a moving system leaves a trail.</summary>
    public bool worldSpace;
    public bool unlit;
    /// <summary>The object removes itself once played out (one-off copies).</summary>
    public bool destroyWhenDone;

    public bool isPlaying { get; private set; }
    public bool isEmitting { get; private set; }
    public int AliveCount { get; private set; }

    private struct Piece
    {
        public Vector3 pos, vel, axis;
        public float age, life, size, angle, spin;
        public Colour colour;
        public bool alive;
    }

    // The pool is built per object: a copy of a template makes its own on first play.
    [NoCopy] private Piece[] pieces = Array.Empty<Piece>();
    [NoCopy] private Transform[] pieceTransforms = Array.Empty<Transform>();
    [NoCopy] private MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    [NoCopy] private Material[] materials = Array.Empty<Material>();
    [NoCopy] private Transform? holder;
    [NoCopy] private Mesh? drawnMesh;
    private float emitAccumulator, emitTime;
    // Its own sequence: the shared one decides the level's layout and must not be drawn from here.
    private static readonly RandomSequence Random = new(90210);

    /// <summary>Makes the pieces now (after the look is set), so that the first play allocates nothing.</summary>
    public void Warm() => BuildPool();

    private void BuildPool()
    {
        if (pieces.Length > 0) return;
        int n = Math.Max(1, maxParticles);
        pieces = new Piece[n];
        pieceTransforms = new Transform[n];
        renderers = new MeshRenderer[n];
        materials = new Material[n];
        if (worldSpace)
        {
            holder = new GameObject(name + "_Pieces").transform;
            holder.gameObject.SetActive(isActiveAndEnabled);
        }
        var parent = holder ?? transform;
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Piece", parent);
            var r = go.AddComponent<MeshRenderer>();
            materials[i] = new Material(name + "_Piece", startColour) { unlit = unlit };
            r.material = materials[i];
            r.mesh = mesh;
            r.castShadow = false;
            r.enabled = false;
            renderers[i] = r;
            pieceTransforms[i] = go.transform;
        }
        drawnMesh = mesh;
    }

    protected override void OnEnable() { holder?.gameObject.SetActive(true); }
    protected override void OnDisable() { if (holder != null && holder.gameObject.IsAlive) holder.gameObject.SetActive(false); }
    protected override void OnDestroy() { if (holder != null) GameObject.Destroy(holder.gameObject); }

    /// <summary>Restarts the system: a burst now and, for a rate emitter, emission from now on.</summary>
    public void Play()
    {
        BuildPool();
        if (!ReferenceEquals(drawnMesh, mesh))
        {
            for (int i = 0; i < renderers.Length; i++) renderers[i].mesh = mesh;
            drawnMesh = mesh;
        }
        isPlaying = true;
        isEmitting = emitRate > 0f;
        emitAccumulator = 0f;
        emitTime = 0f;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting; pieces in the air play out.</summary>
    public void Stop() => isEmitting = false;

    /// <summary>Removes every piece at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].alive = false;
            renderers[i].enabled = false;
        }
        AliveCount = 0;
        if (!isEmitting) isPlaying = false;
    }

    private void Emit()
    {
        int slot = -1;
        for (int i = 0; i < pieces.Length; i++) if (!pieces[i].alive) { slot = i; break; }
        if (slot < 0)
        {
            // A full pool recycles its oldest piece.
            float oldest = -1f;
            for (int i = 0; i < pieces.Length; i++) if (pieces[i].age / pieces[i].life > oldest) { oldest = pieces[i].age / pieces[i].life; slot = i; }
        }
        ref var p = ref pieces[slot];
        Vector3 offset = Offset(out Vector3 outward);
        Vector3 dir = Vector3.Normalize(direction.LengthSquared() > 1e-8f ? direction : Vector3.UnitY);
        dir = Vector3.Normalize(dir * (1f - spread) + RandomDirection() * spread + outward * radial);
        if (!float.IsFinite(dir.X)) dir = Vector3.UnitY;
        float speed = Random.Range(speedMin, speedMax);
        p.pos = offset;
        p.vel = dir * speed;
        if (worldSpace)
        {
            p.pos = transform.position + Vector3.Transform(offset * transform.lossyScale, transform.rotation);
            p.vel = Vector3.Transform(p.vel, transform.rotation);
        }
        p.axis = RandomDirection();
        p.angle = Random.Range(0f, MathF.Tau);
        p.spin = Random.Range(spinMin, spinMax) * (MathF.PI / 180f) * (Random.NextFloat() < 0.5f ? -1f : 1f);
        p.age = 0f;
        p.life = MathF.Max(0.05f, Random.Range(lifetimeMin, lifetimeMax));
        p.size = Random.Range(sizeMin, sizeMax);
        p.colour = colours.Length > 0 ? colours[Random.RangeInclusive(0, colours.Length - 1)] : startColour;
        if (!p.alive) AliveCount++;
        p.alive = true;
        materials[slot].colour = p.colour;
        renderers[slot].enabled = true;
        Place(slot);
    }

    private Vector3 Offset(out Vector3 outward)
    {
        outward = Vector3.Zero;
        switch (shape)
        {
            case EmitShape.Box:
                return new Vector3(Random.Range(-1f, 1f) * shapeSize.X, Random.Range(-1f, 1f) * shapeSize.Y, Random.Range(-1f, 1f) * shapeSize.Z);
            case EmitShape.Sphere:
                outward = RandomDirection();
                return outward * shapeSize.X;
            case EmitShape.Ring:
                float a = Random.Range(0f, MathF.Tau);
                outward = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                return outward * shapeSize.X + new Vector3(0f, Random.Range(-1f, 1f) * shapeSize.Y, 0f);
            default:
                return Vector3.Zero;
        }
    }

    private static Vector3 RandomDirection()
    {
        var v = Random.InsideUnitSphere();
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitY;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (isEmitting)
        {
            emitTime += dt;
            emitAccumulator += emitRate * dt;
            while (emitAccumulator >= 1f) { emitAccumulator -= 1f; Emit(); }
            if (duration > 0f && emitTime >= duration) isEmitting = false;
        }
        if (AliveCount == 0)
        {
            if (!isEmitting && isPlaying)
            {
                isPlaying = false;
                if (destroyWhenDone) GameObject.Destroy(gameObject);
            }
            return;
        }
        float keep = drag >= 1f ? 1f : MathF.Pow(MathF.Max(drag, 0f), dt);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref var p = ref pieces[i];
            if (!p.alive) continue;
            p.age += dt;
            if (p.age >= p.life)
            {
                p.alive = false;
                renderers[i].enabled = false;
                AliveCount--;
                continue;
            }
            p.vel.Y -= gravity * dt;
            p.vel *= keep;
            p.pos += p.vel * dt;
            if (p.pos.Y < floor)
            {
                // Land on the platform instead of sinking through it.
                p.pos.Y = floor;
                p.vel = new Vector3(p.vel.X * 0.6f, MathF.Abs(p.vel.Y) * 0.3f, p.vel.Z * 0.6f);
                p.spin *= 0.5f;
            }
            p.angle += p.spin * dt;
            Place(i);
        }
    }

    private void Place(int i)
    {
        ref var p = ref pieces[i];
        float t = p.age / p.life;
        var tr = pieceTransforms[i];
        tr.localPosition = p.pos;
        tr.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, startRotation) * Quaternion.CreateFromAxisAngle(p.axis, p.angle);
        float s = p.size * (1f + (endSize - 1f) * t);
        // World-space pieces are sized like local ones: by the system's scale.
        tr.localScale = new Vector3(worldSpace ? s * transform.lossyScale.X : s);
        if (fade) materials[i].colour = p.colour.WithAlpha(p.colour.A * (1f - t * t));
    }
}
