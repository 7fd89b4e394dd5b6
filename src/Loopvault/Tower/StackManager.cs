namespace Loopvault.Tower;

/// <summary>
/// The tower of discs of the current sub-level: built under ground, raised while it spins, then turned
/// slowly; every hit takes the bottom disc and slides the whole tower down one spacing. The tower object
/// sits at the scene root, so its local position is its world position.
/// </summary>
public class StackManager : Component
{
    public static StackManager? instance;

    public const string MoveId = "Stack_1";
    public const string SpinId = "Stack_2";
    public const int SinkId = 1;
    /// <summary>Height at which the hit particles of a normal hit play.</summary>
    public const float HitParticleHeight = -1.9f;
    /// <summary>Width the tower keeps after a fire ball.</summary>
    public const float FireBallWidth = 0.9f;

    public GameObject? DiscTemplate;
    public Material? SourceMat;
    public List<GameObject> stackList = new();
    public Vector3 defaultPos;
    public Vector3 newPos;
    public Material[] StackMaterials = Array.Empty<Material>();
    public float spaceDiffInHeight = 0.55f;
    public int stackSkinsCounter;
    public StackTower[] StackTowerArray = Array.Empty<StackTower>();
    public StackTower? CurrentTower;
    public int currentTowerNumber;
    public bool isStackOut;
    public int stackRotateDir = 1;
    public int stackAngleDir = 1;
    public StackTower[] StackTowerArrayV15AB = Array.Empty<StackTower>();
    public StackTower[] StackTowerFruitsArrayV17AB = Array.Empty<StackTower>();
    public StackTower[] StackTowerOtherArrayV17AB = Array.Empty<StackTower>();
    public StackTower[] StackTowerSharpArrayV17AB = Array.Empty<StackTower>();

    // Discs the standing tower was built with: the sink takes all of them (and the reward on top) under ground.
    private int _builtCount;

    protected override void Start() => StartStep();

    // ---- the faces the camera can see ----

    [NoCopy] private Action? _chooseFaces;

    protected override void OnEnable()
    {
        _chooseFaces ??= ChooseFaces;
        world.EndOfFrame += _chooseFaces;
    }

    protected override void OnDisable()
    {
        if (_chooseFaces != null) world.EndOfFrame -= _chooseFaces;
    }

    /// <summary>
    /// Gives every disc the copy of its mesh without the faces turned away from the camera (see
    /// <see cref="DiscFaces"/>). Run at the end of each step, when the tower and the camera stand
    /// where they are drawn.
    /// </summary>
    public void ChooseFaces()
    {
        var cameras = RenderList.For(world).Cameras;
        if (cameras.Count == 0) return;
        var eye = cameras[0].transform.position;
        for (int i = 0; i < stackList.Count; i++) Face(stackList[i], eye);
        for (int i = 0; i < _vanishing.Count; i++) Face(_vanishing[i].disc, eye);
    }

    private static void Face(GameObject disc, Vector3 eye)
    {
        if (!disc.IsAlive) return;
        var shape = disc.GetComponent<StackElement>()?.CurrentActiveChild;
        var r = shape != null && shape.IsAlive ? shape.GetComponent<MeshRenderer>() : null;
        if (r?.mesh == null || DiscFaces.Of(r.mesh) is not { } faces) return;
        r.mesh = faces.Facing(shape!.transform.InverseTransformPoint(eye));
    }

    /// <summary>The first-frame step: registers the instance and composes and shuffles the shape list. The variant test screen runs it again.</summary>
    public void StartStep()
    {
        instance ??= this;
        defaultPos = transform.localPosition;

        var game = GameManager.instance;
        bool fruit = game?.isV17_FruitShapes == true, other = game?.isV17_OtherShapes == true, sharp = game?.isV17_SharpShapes == true;
        StackTower[]? chosen = null;
        if (game?.isV15_3DShapes == true) chosen = StackTowerArrayV15AB;
        else if (fruit && other && sharp) chosen = Join(StackTowerFruitsArrayV17AB, StackTowerOtherArrayV17AB, StackTowerSharpArrayV17AB);
        else if (fruit && other) chosen = Join(StackTowerFruitsArrayV17AB, StackTowerOtherArrayV17AB);
        else if (fruit) chosen = (StackTower[])StackTowerFruitsArrayV17AB.Clone();
        else if (sharp) chosen = (StackTower[])StackTowerSharpArrayV17AB.Clone();
        else if (other) chosen = (StackTower[])StackTowerOtherArrayV17AB.Clone();

        if (chosen == null)
        {
            SharedRandom.InitState(14);
            ShuffleManager.ShuffleShared(StackTowerArray);
            return;
        }
        if (ReferenceEquals(chosen, StackTowerArrayV15AB)) chosen = (StackTower[])chosen.Clone();
        StackTowerArray = chosen;
        SharedRandom.InitState(0);
        ShuffleManager.ShuffleShared(StackTowerArray);
    }

    private static StackTower[] Join(params StackTower[][] lists) => lists.SelectMany(l => l).ToArray();

    public void AssignCurrentTower(int index, int number)
    {
        if (StackTowerArray.Length > 0) CurrentTower = StackTowerArray[Math.Clamp(index, 0, StackTowerArray.Length - 1)];
        currentTowerNumber = number;
        if (stackList.Count == 0) GenerateStack(number);
        else StartDownEffect();
    }

    // Per disc template and shape: a copy of the template holding only that shape's child, so a build
    // copies one shape per disc instead of every shape and then destroying all but one.
    // Made with room for every template and shape and a comparer of the game's own, so that a new shape
    // met in a build neither grows it nor compiles the runtime's comparer for the key then.
    private readonly Dictionary<(GameObject template, int shape), GameObject> _leanTemplates = new(LeanTemplateRoom, LeanKeyComparer.Instance);
    private const int LeanTemplateRoom = 256;

    private sealed class LeanKeyComparer : IEqualityComparer<(GameObject template, int shape)>
    {
        public static readonly LeanKeyComparer Instance = new();
        public bool Equals((GameObject template, int shape) a, (GameObject template, int shape) b) =>
            ReferenceEquals(a.template, b.template) && a.shape == b.shape;
        public int GetHashCode((GameObject template, int shape) k) =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.template) * 31 + k.shape;
    }

    private GameObject LeanTemplate(GameObject template, int shape)
    {
        if (_leanTemplates.TryGetValue((template, shape), out var lean) && lean.IsAlive) return lean;
        lean = GameObject.Instantiate(template, template.transform.parent);
        lean.name = template.name;
        lean.SetActive(template.activeSelf);
        var element = lean.GetComponent<StackElement>();
        if (element != null)
        {
            var children = element.ChildsArray;
            GameObject? kept = null;
            for (int i = 0; i < children.Length; i++)
            {
                if (children[i] == null) continue;
                if (i == shape) { kept = children[i]; continue; }
                // Out of the tree at once, so copies made before the end of the frame leave it out too.
                children[i].transform.SetParent(null);
                GameObject.Destroy(children[i]);
            }
            // Only the kept shape is listed: each disc copies a list of one instead of one slot per shape.
            element.ChildsArray = kept != null ? new[] { kept } : Array.Empty<GameObject>();
        }
        _leanTemplates[(template, shape)] = lean;
        return lean;
    }

    public void GenerateStack(int number)
    {
        stackRotateDir = SharedRandom.Range(0, 1) == 1 ? -1 : 1;
        stackAngleDir = SharedRandom.Range(1, 2) == 1 ? stackRotateDir : -stackRotateDir;

        stackList = new List<GameObject>();
        ClearStack();
        isStackOut = false;

        transform.localPosition = new Vector3(defaultPos.X, defaultPos.Y - spaceDiffInHeight * (number + 1), defaultPos.Z);
        newPos = defaultPos;

        var colours = ColorManager.instance?.CurrentColorObj.StackArray ?? Array.Empty<Colour>();
        var source = SourceMat ?? new Material("Stack", Colour.White) { flatShading = false };
        StackMaterials = new Material[colours.Length];
        for (int i = 0; i < colours.Length; i++)
        {
            StackMaterials[i] = source.Clone("Stack_" + i);
            StackMaterials[i].colour = colours[i];
        }
        // A palette without disc colours still gives a tower: every disc wears the template material.
        var discMaterials = StackMaterials.Length > 0 ? StackMaterials : new[] { source };

        transform.localEulerAngles = Vector3.Zero;

        BaseManager.instance?.AssignParent(gameObject);
        var chest = ChestOfLevel();
        chest?.AssignMat(StackMaterials);

        var tower = CurrentTower;
        int childCount = DiscTemplate?.transform.childCount ?? 0;
        int shape = tower != null && (int)tower.StackType >= 0 && (int)tower.StackType < childCount ? (int)tower.StackType : 0;
        bool randomSize = GameManager.instance?.isV110_RandomTowerSize == true;
        _builtCount = number;
        var template = DiscTemplate != null ? LeanTemplate(DiscTemplate, shape) : null;
        _lean = template;
        // The copies by facing are made with the tower, not while it is drawn.
        if (template?.GetComponent<StackElement>()?.ChildsArray is [{ } child, ..] && child.GetComponent<MeshRenderer>()?.mesh is { } whole)
            DiscFaces.For(DiscFaces.Of(whole)?.Whole ?? whole);
        for (int k = 0; k < number && template != null; k++)
        {
            var disc = SpareDisc(template) ?? GameObject.Instantiate(template, transform);
            disc.name = k < DiscNames.Length ? DiscNames[k] : "Disc_" + k;
            stackList.Add(disc);

            var offsets = tower?.PositionArray;
            var p = offsets != null && offsets.Length > 0 ? offsets[k % offsets.Length] : Vector3.Zero;
            disc.transform.localPosition = new Vector3(p.X, spaceDiffInHeight * k, p.Z);

            var scales = tower?.ScaleArray;
            disc.transform.localScale = scales != null && scales.Length > 0 ? scales[k % scales.Length] : Vector3.One;
            if (randomSize)
            {
                float r = SharedRandom.Range(0.5f, 1.25f);
                disc.transform.localScale = new Vector3(r, disc.transform.localScale.Y, r);
            }

            disc.transform.localEulerAngles = new Vector3(0f, (tower?.AngleY ?? 0f) * k * stackAngleDir, 0f);
            // The lean template lists its one shape first.
            disc.GetComponent<StackElement>()?.SetMatColors(0, discMaterials[k % discMaterials.Length]);
        }

        StartEffect();
    }

    private static Gem? ChestOfLevel()
    {
        var bases = BaseManager.instance;
        int last = (LevelManager.instance?.subLevelCount ?? 0) - 1;
        if (bases == null || last < 0 || last >= bases.GemList.Count) return null;
        var obj = bases.GemList[last];
        return obj != null && obj.IsAlive ? obj.GetComponent<Gem>() : null;
    }

    /// <summary>Takes every child off the tower (discs are kept for the next tower, an attached reward is destroyed) and empties the list.</summary>
    public void ClearStack()
    {
        for (int i = 0; i < _vanishing.Count; i++) Retire(_vanishing[i].disc, _vanishing[i].lean);
        _vanishing.Clear();
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).gameObject;
            if (_lean != null && !child.IsDestroying && child.GetComponent<StackElement>() != null) Retire(child, _lean);
            else GameObject.Destroy(child);
        }
        stackList.Clear();
    }

    // ---- discs kept between towers ----

    private static readonly string[] DiscNames = Enumerable.Range(0, 64).Select(static k => "Disc_" + k).ToArray();

    // The lean template the standing tower's discs were copied from.
    [NoCopy] private GameObject? _lean;
    // Discs on their way out with the time they leave the tower; then they wait hidden for a tower of their shape.
    [NoCopy] private readonly List<(GameObject disc, GameObject lean, double due)> _vanishing = new();
    [NoCopy] private readonly Dictionary<GameObject, Stack<GameObject>> _spareDiscs = new();
    [NoCopy] private GameObject? _spareHolder;

    /// <summary>Discs kept hidden for reuse, over all shapes.</summary>
    public int SpareDiscCount => _spareCount;

    protected override void Update()
    {
        if (_vanishing.Count == 0) return;
        double now = Time.timeAsDouble + 1e-7;
        int kept = 0;
        for (int i = 0; i < _vanishing.Count; i++)
        {
            var v = _vanishing[i];
            if (v.due <= now) Retire(v.disc, v.lean);
            else _vanishing[kept++] = v;
        }
        _vanishing.RemoveRange(kept, _vanishing.Count - kept);
    }

    private void Retire(GameObject disc, GameObject lean)
    {
        if (disc.IsDestroying) return;
        Tweens.Kill(disc.transform);
        if (_spareCount >= MaxSpareDiscs) DropSpareDiscsExcept(lean);
        if (!lean.IsAlive || _spareCount >= MaxSpareDiscs) { GameObject.Destroy(disc); return; }
        if (_spareHolder == null || !_spareHolder.IsAlive)
        {
            _spareHolder = new GameObject("SpareDiscs");
            _spareHolder.SetActive(false);
        }
        disc.SetActive(false);
        disc.transform.SetParent(_spareHolder.transform, false);
        if (!_spareDiscs.TryGetValue(lean, out var spare)) _spareDiscs[lean] = spare = new Stack<GameObject>();
        spare.Push(disc);
        _spareCount++;
    }

    // Full: the kept discs of the other shapes go, so the shapes now in play keep theirs.
    private void DropSpareDiscsExcept(GameObject lean)
    {
        foreach (var (shape, spare) in _spareDiscs)
        {
            if (ReferenceEquals(shape, lean)) continue;
            while (spare.TryPop(out var disc)) { _spareCount--; GameObject.Destroy(disc); }
        }
    }

    /// <summary>Discs kept for later towers at most, over all shapes (a tower shape that does not come back holds no more).</summary>
    public const int MaxSpareDiscs = 256;
    [NoCopy] private int _spareCount;

    private GameObject? SpareDisc(GameObject lean)
    {
        if (_spareDiscs.TryGetValue(lean, out var spare) && Pop(spare) is { } same) return Place(same, lean);
        // None of this shape: a kept disc of another shape takes this one's (a disc is one shape child,
        // and the shapes differ only in their mesh), instead of a new copy.
        foreach (var (other, kept) in _spareDiscs)
        {
            if (ReferenceEquals(other, lean) || !other.IsAlive) continue;
            if (Pop(kept) is { } disc && Reshape(disc, lean)) return Place(disc, lean);
        }
        return null;
    }

    private GameObject? Pop(Stack<GameObject> spare)
    {
        while (spare.TryPop(out var disc))
        {
            _spareCount--;
            if (!disc.IsDestroying) return disc;
        }
        return null;
    }

    private GameObject Place(GameObject disc, GameObject lean)
    {
        disc.transform.SetParent(transform, false);
        disc.SetActive(lean.activeSelf);
        return disc;
    }

    // Gives a kept disc the shape child of `lean` as a copy of it would have it: name, pose, mesh and look.
    private static bool Reshape(GameObject disc, GameObject lean)
    {
        var mine = disc.GetComponent<StackElement>();
        var like = lean.GetComponent<StackElement>();
        if (mine == null || like == null || mine.ChildsArray.Length != 1 || like.ChildsArray.Length != 1) { GameObject.Destroy(disc); return false; }
        var child = mine.ChildsArray[0];
        var shape = like.ChildsArray[0];
        var r = child?.GetComponent<MeshRenderer>();
        var from = shape?.GetComponent<MeshRenderer>();
        if (child == null || shape == null || r == null || from == null || child.transform.childCount != 0 || shape.transform.childCount != 0)
        {
            GameObject.Destroy(disc);
            return false;
        }
        child.name = shape.name;
        child.tag = shape.tag;
        child.layer = shape.layer;
        child.transform.localPosition = shape.transform.localPosition;
        child.transform.localRotation = shape.transform.localRotation;
        child.transform.localScale = shape.transform.localScale;
        r.mesh = from.mesh;
        r.material = from.material;
        r.castShadow = from.castShadow;
        r.waves = from.waves;
        mine.myColor = like.myColor;
        mine.MyMaterial = like.MyMaterial;
        return true;
    }

    public void StartEffect()
    {
        var game = GameManager.instance;
        float duration = game?.isV110_MovementFaster == true ? 1.5f : 2f;
        HUD_Manager.instance?.StartHitLabelAnim(currentTowerNumber);

        transform.localPosition += new Vector3(0f, 0.5f, 0f);
        transform.LocalMoveTo(defaultPos, duration).SetEase(Ease.InOutQuad).OnComplete(StartInput).SetId(MoveId);
        Tweens.KillById(SpinId);
        transform.LocalRotateTo(new Vector3(0f, stackRotateDir * 360f, 0f), duration, RotateMode.FullTurn)
            .SetEase(Ease.InOutSine).OnComplete(StartSlowRotate).SetId(SpinId);
    }

    public void StartInput()
    {
        isStackOut = true;
        GameManager.instance?.StartGameFromMenu();
    }

    public void StartSlowRotate()
    {
        Tweens.KillById(SpinId);
        transform.localEulerAngles = Vector3.Zero;
        if (GameManager.instance?.isV110_TowerDifferentDir == true)
        {
            for (int c = 0; c < transform.childCount; c++)
            {
                float sign = c % 2 == 0 ? 1f : -1f;
                transform.GetChild(c).LocalRotateTo(new Vector3(0f, sign * 360f * stackRotateDir, 0f), 18f, RotateMode.LocalAxisAdd)
                    .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetId(SpinId);
            }
        }
        else
        {
            transform.LocalRotateTo(new Vector3(0f, stackRotateDir * 360f, 0f), 18f, RotateMode.FullTurn)
                .SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetId(SpinId);
        }
    }

    public void StartDownEffect()
    {
        var down = new Vector3(defaultPos.X, defaultPos.Y - spaceDiffInHeight * (_builtCount + 1), defaultPos.Z);
        transform.LocalMoveTo(down, 1f).SetEase(Ease.OutSine).SetId(SinkId).OnComplete(() => GenerateStack(currentTowerNumber));
        transform.LocalRotateTo(new Vector3(0f, stackRotateDir * 360f, 0f), 1f, RotateMode.FullTurn).SetEase(Ease.Linear).SetId(SpinId);
    }

    public void RemoveLast()
    {
        if (stackList.Count == 0) return;
        var disc = stackList[0];
        stackList.RemoveAt(0);

        var element = disc.GetComponent<StackElement>();
        var towerPos = transform.position;
        Particles_Manager.instance?.Play_RightHit_Particle(element?.ActiveMesh, element?.myColor ?? Colour.White,
            disc.transform.eulerAngles.Y, new Vector3(towerPos.X, HitParticleHeight, towerPos.Z), element?.ActiveScale ?? Vector3.One);

        Tweens.KillById(MoveId);
        newPos -= new Vector3(0f, spaceDiffInHeight, 0f);
        transform.LocalMoveTo(newPos, 0.12f).SetEase(Ease.InOutSine).SetId(MoveId);

        Vanish(disc);
    }

    public void Remove_FireBallEffect(int destroyNumber)
    {
        // More removals than discs would slide the empty tower below the ground.
        int n = Math.Clamp(destroyNumber, 0, stackList.Count);
        for (int i = 0; i < n; i++)
        {
            var disc = stackList[0];
            stackList.RemoveAt(0);
            var element = disc.GetComponent<StackElement>();
            Particles_Manager.instance?.Play_RightHit_Particle(element?.ActiveMesh, element?.myColor ?? Colour.White,
                disc.transform.eulerAngles.Y, disc.transform.position + new Vector3(0f, 0.1f, 0f),
                (element?.ActiveScale ?? Vector3.One) + new Vector3(0.35f));
            Tweens.KillById(MoveId);
            Vanish(disc);
        }
        newPos -= new Vector3(0f, spaceDiffInHeight * n, 0f);
        transform.localScale = new Vector3(FireBallWidth, 1f, FireBallWidth);
        transform.LocalMoveTo(newPos, 0.12f).SetEase(Ease.InOutSine).SetId(MoveId);
    }

    private void Vanish(GameObject disc)
    {
        disc.transform.ScaleTo(Vector3.Zero, 0.25f).SetEase(Ease.Linear);
        if (_lean != null) _vanishing.Add((disc, _lean, Time.timeAsDouble + VanishSeconds));
        else GameObject.Destroy(disc, VanishSeconds);
    }

    /// <summary>Seconds a removed disc stays (shrinking) before it leaves the tower.</summary>
    public const float VanishSeconds = 0.3f;

    public void StopRotation()
    {
        if (GameManager.instance?.isV110_TowerDifferentDir == true)
        {
            for (int c = 0; c < transform.childCount; c++) Tweens.Kill(transform.GetChild(c));
            return;
        }
        Tweens.Kill(transform);
        transform.localEulerAngles = Vector3.Zero;
    }
}
