using System.Numerics;
using Loopvault.Core;
using Loopvault.Engine.Mathx;
using Loopvault.Engine.Rendering;
using Loopvault.Engine.Scene;
using Loopvault.Engine.Storage;
using Loopvault.Engine.Tweening;

namespace Loopvault.Obstacles;

/// <summary>
/// Builds the sub-level's pattern into concentric rings around the tower: a flat disc per ring, an arc part per
/// run of solid cells, a trigger volume per 10° cell, near-miss volumes beyond each run and at most one TNT.
/// Its object is the rings container; rings are its children, in pattern order.
/// </summary>
public sealed class RingsManager : Component
{
    public static RingsManager? instance;

    public const int CellCount = 36;
    public const float CellDegrees = 10f;
    public const float RingSpacing = 0.6f;
    public const float InnerRadius = 3.9f;
    public const float DiscOuterRadius = 4.3f;
    public const float PartWidth = 0.4f;
    public const float StartHeight = -0.1f;
    public const float VolumeHeight = 0.25f;
    public const string NearMissTag = "NearMissPart";

    public GameObject? BorderPartTemplate;
    public GameObject? ColliderTemplate;
    public Material? RingParentMat;
    public GameObject? TNTTemplate;
    public Material? ColliderMat;
    public Material? ColliderGlassMat;

    // The rotations and solid cells of the rings built so far in this layout, for the lockstep check.
    private RotationDraw[] _draws = new RotationDraw[8];
    // Discs and parts of one size share a mesh across sub-levels; bounded, as patterns vary little.
    // Made at its bound with a comparer of the game's own: growing, or the runtime's comparer for the
    // key, would compile code in the middle of a build (code shared with the runtime is not compiled ahead).
    public const int SharedArcMeshes = 1024;
    [NoCopy] private readonly Dictionary<RingObject.ArcKey, Mesh> _arcMeshes = new(SharedArcMeshes, RingObject.ArcKeyComparer.Instance);
    private ulong[] _solid = new ulong[8];

    protected override void Start() { instance ??= this; }

    /// <summary>Inner radius of ring <paramref name="index"/> (disc and parts).</summary>
    public static float InnerRadiusOf(int index) => index * RingSpacing + InnerRadius;

    /// <summary>The engine's side-count rule for a ring of this outer radius.</summary>
    public static int SidesFor(float outerRadius) => (int)(outerRadius * 10f) + 60;

    /// <summary>Builds the rings of the current sub-level's pattern.</summary>
    public void GenerateRings()
    {
        ClearRings();
        var game = GameManager.instance;
        var levels = LevelManager.instance;
        if (levels == null || BorderPartTemplate == null) return;
        int current = levels.currentPatternNo;
        if (game != null && game.isV15_NoBarrier_Boss && current == levels.subLevelCount - 1) return;
        if (current < 0 || current >= levels.SelectedPatterns.Length) return;
        var pattern = levels.SelectedPatterns[current];
        if (pattern == null) return;

        bool nearMiss = game != null && game.isV15_NearMiss;
        bool tntPending = game != null && game.isV17_TNT && SaveData.CurrentLevel > 10
            && SharedRandom.Clock.RangeInclusive(0, 2) == 0;

        int rings = pattern.RingList.Count;
        if (_draws.Length < rings)
        {
            _draws = new RotationDraw[rings];
            _solid = new ulong[rings];
        }
        for (int i = 0; i < rings; i++)
        {
            var entry = pattern.RingList[i];
            // Read before the scan below clears the cells it builds.
            _solid[i] = RingLockstep.SolidCells(entry.partArray);
            float r0 = InnerRadiusOf(i);

            var ring = GameObject.Instantiate(BorderPartTemplate, transform);
            ring.transform.localPosition = new Vector3(0f, StartHeight, 0f);
            ring.name = pattern.name;
            var disc = ring.GetComponent<RingObject>();
            if (disc != null)
            {
                disc.radius0 = r0;
                disc.radius1 = i * RingSpacing + DiscOuterRadius;
                disc.height = 0f;
                disc.sides = SidesFor(disc.radius1);
                disc.UseSharedMesh(0f, _arcMeshes, SharedArcMeshes);
            }
            var discRenderer = ring.GetComponent<MeshRenderer>();
            if (discRenderer != null && RingParentMat != null) discRenderer.material = RingParentMat;

            ScanCells(ring.transform, entry.partArray, r0, nearMiss, ref tntPending);

            var element = ring.AddComponent<RingElement>();
            element.GoUp();
            var draw = element.DrawRotation(entry.rotationType, entry.rotationDuration);
            draw = RingLockstep.Resolve(_draws.AsSpan(0, i), _solid.AsSpan(0, i), draw, _solid[i]);
            _draws[i] = draw;
            _elements.Add(element);
        }
        KeepPassable(rings);
        for (int i = 0; i < _elements.Count; i++) _elements[i].Begin(_draws[i]);
        _elements.Clear();
    }

    private readonly List<RingElement> _elements = new();

    /// <summary>Layouts whose rings were moved on in their pools so that a ball can get through (for the tests and the log).</summary>
    public static int movedLayouts;

    /// <summary>
    /// Rings at (nearly) one pace, the same way or mirrored, can hold their cells so that, seen from where
    /// the character stands, no moment ever leaves a gap in all of them. Then the outermost ring that can
    /// takes a later behaviour of its pool (the draws themselves are all made as before, so the rest of
    /// the level is unchanged) until a ball can get through.
    /// </summary>
    private void KeepPassable(int rings)
    {
        if (rings < 2 || !FireLine(out float angle, out float distance, out float radius)) return;
        var draws = _draws.AsSpan(0, rings);
        var solid = _solid.AsSpan(0, rings);
        if (RingPassage.Passable(draws, solid, angle, distance, radius)) return;
        movedLayouts++;
        for (int i = rings - 1; i >= 1; i--)
        {
            var drawn = draws[i];
            for (int step = 1; step < drawn.pool.Length; step++)
            {
                var next = drawn.Next(step);
                if (RingLockstep.Closes(draws[..i], solid[..i], next, solid[i])) continue;
                draws[i] = next;
                if (RingPassage.Passable(draws, solid, angle, distance, radius)) return;
            }
            draws[i] = drawn;
        }
        Log.Line($"Rings: no turn of the pool lets a ball through \"{LevelManager.instance?.SelectedPatterns[LevelManager.instance.currentPatternNo]?.name}\" from here");
    }

    /// <summary>Where balls come from, seen from the rings' centre: angle (degrees from +x toward +z), distance, ball radius.</summary>
    private bool FireLine(out float angle, out float distance, out float radius)
    {
        angle = distance = radius = 0f;
        var balls = BallsManager.instance;
        if (balls == null || TankAnimation.instance == null) return false;
        var local = transform.InverseTransformPoint(BallsManager.FirePoint());
        distance = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        if (distance < InnerRadius) return false;
        angle = MathF.Atan2(local.Z, local.X) * (180f / MathF.PI);
        radius = 0.2f;
        var template = balls.dotTemplate;
        var sphere = template?.GetComponent<SphereCollider>();
        if (template != null && sphere != null)
        {
            var s = template.transform.localScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            if (GameManager.instance?.isV110_BiggerBalls ?? false) scale = BallElement.BigScale;
            var l = balls.transform.lossyScale;
            radius = MathF.Abs(sphere.radius) * scale * MathF.Max(MathF.Abs(l.X), MathF.Max(MathF.Abs(l.Y), MathF.Abs(l.Z)));
        }
        return true;
    }

    /// <summary>
    /// Turns every run of solid cells into one ring part and clears those cells in <paramref name="cells"/>,
    /// so the same pattern copy yields its parts only once.
    /// </summary>
    private void ScanCells(Transform ring, int[]? cells, float r0, bool nearMiss, ref bool tntPending)
    {
        if (cells == null || cells.Length == 0) return;
        int length = cells.Length;
        int o = 0;
        while (o < length)
        {
            if (cells[o] != 1) { o++; continue; }
            cells[o] = 0;
            int count = 1, before = 0;
            for (int c = Previous(o, length); cells[c] == 1; c = Previous(c, length)) { cells[c] = 0; count++; before++; }
            for (int c = Next(o, length); cells[c] == 1; c = Next(c, length)) { cells[c] = 0; count++; }

            // A run that wraps past the last cell is found at cell 0 but starts before it; draw it from its
            // real first cell so the part covers the cells the pattern marks.
            int first = count >= length ? o : ((o - before) % length + length) % length;
            BuildPart(ring, first, count, r0, nearMiss, ref tntPending);
            o++;
        }
    }

    private static int Previous(int c, int length) => c == 0 ? length - 1 : c - 1;
    private static int Next(int c, int length) => c == length - 1 ? 0 : c + 1;

    private void BuildPart(Transform ring, int first, int count, float r0, bool nearMiss, ref bool tntPending)
    {
        var part = GameObject.Instantiate(BorderPartTemplate!, ring);
        part.transform.localPosition = Vector3.Zero;
        part.transform.localEulerAngles = new Vector3(0f, -5f - CellDegrees * first, 0f);
        var arc = part.GetComponent<RingObject>();
        if (arc != null)
        {
            arc.radius0 = r0;
            arc.radius1 = r0 + PartWidth;
            arc.sides = SidesFor(r0 + PartWidth);
            arc.UseSharedMesh(360f - CellDegrees * count, _arcMeshes, SharedArcMeshes);
        }
        if (ColliderTemplate == null) return;

        var volumeAt = new Vector3(r0 + 0.2f, VolumeHeight, 0f);
        if (!nearMiss)
        {
            for (int k = 0; k < count; k++)
            {
                var cell = NewCell(part.transform, -5f - CellDegrees * k);
                var volume = FirstChild(cell);
                if (volume != null) volume.transform.localPosition = volumeAt;
            }
            return;
        }

        for (int j = 0; j <= count + 1; j++)
        {
            var cell = NewCell(part.transform, 5f - CellDegrees * j);
            var volume = FirstChild(cell);
            if (volume != null) volume.transform.localPosition = volumeAt;
            if (j != 0 && j != count + 1) continue;

            if (tntPending && TNTTemplate != null && (j != 0 || SharedRandom.Range(0, 1) != 0))
            {
                if (volume != null) GameObject.Destroy(volume);
                var tnt = GameObject.Instantiate(TNTTemplate, cell.transform);
                tnt.transform.localPosition = volumeAt;
                tnt.transform.localRotation = Quaternion.Identity;
                tntPending = false;
            }
            else
            {
                cell.tag = NearMissTag;
                if (volume != null)
                {
                    volume.tag = NearMissTag;
                    volume.transform.localPosition = new Vector3(r0 - 0.3f, VolumeHeight, 0f);
                }
            }
        }
    }

    private GameObject NewCell(Transform part, float yaw)
    {
        var cell = GameObject.Instantiate(ColliderTemplate!, part);
        cell.transform.localPosition = Vector3.Zero;
        cell.transform.localEulerAngles = new Vector3(0f, yaw, 0f);
        return cell;
    }

    private static GameObject? FirstChild(GameObject obj) => obj.transform.childCount > 0 ? obj.transform.GetChild(0).gameObject : null;

    /// <summary>Destroys every ring (at the end of the frame).</summary>
    public void ClearRings()
    {
        for (int i = 0; i < transform.childCount; i++) GameObject.Destroy(transform.GetChild(i).gameObject);
    }

    /// <summary>Destroys the first ring; the base's circle animation calls it when it ends.</summary>
    public void ClearParts()
    {
        if (transform.childCount > 0) GameObject.Destroy(transform.GetChild(0).gameObject);
    }

    public void SlowMovement() => ForEachRing(static r => r.SlowRotation());
    public void RegularMovement() => ForEachRing(static r => r.RegularRotation());

    /// <summary>Pauses every tween of every ring: its rotation and, if still running, its rise.</summary>
    public void StopRingsRotation()
    {
        for (int i = 0; i < transform.childCount; i++) Tweens.Pause(transform.GetChild(i));
    }

    public void UnpauseRingsRotation()
    {
        for (int i = 0; i < transform.childCount; i++) Tweens.Resume(transform.GetChild(i));
    }

    public void GoDown() => ForEachRing(static r => r.GoDown());
    public void StartFever() => ForEachRing(static r => r.StartFever());
    public void StopFever() => ForEachRing(static r => r.StopFever());

    public void ScaleUpRing()
    {
        Tweens.Kill(transform);
        transform.localScale = new Vector3(0.1f, 0.1f, 1f);
        transform.ScaleTo(Vector3.One, 0.5f).SetEase(Ease.OutBack);
        if (transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(true);
    }

    private void ForEachRing(Action<RingElement> action)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var ring = transform.GetChild(i).gameObject.GetComponent<RingElement>();
            if (ring != null) action(ring);
        }
    }
}
