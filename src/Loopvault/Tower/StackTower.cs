namespace Loopvault.Tower;

/// <summary>One tower shape: the disc shape, per-disc offsets and scales, and the twist.</summary>
[Serializable]
public sealed class StackTower
{
    public StackElementType StackType;
    public Vector3[] PositionArray = Array.Empty<Vector3>();
    public Vector3[] ScaleArray = Array.Empty<Vector3>();
    public float AngleY;
}

/// <summary>Disc shapes; the value is the index of the disc template's shape child.</summary>
public enum StackElementType
{
    RoundRing = 0, TriangleRing = 1, SquareRing = 2, PentagonRing = 3, HexagonRing = 4, SeptagonRing = 5, OctagonRing = 6,
    Round = 7, Triangle = 8, Square = 9, Pentagon = 10, Hexagon = 11, Septagon = 12, Octagon = 13, Oval = 14, Rectangle = 15,
    DiamondRing = 16, OvalRing = 17, Apple = 18, Cloud = 19, Gear = 20, Heart = 21, Plus = 22, RoundedPlus = 23,
    Strawberry = 24, Building_1 = 25, Building_2 = 26, Building_3 = 27, Bread = 28, Building_4 = 29, Cutter_1 = 30,
    Cutter_2 = 31, Leaf = 32, CurveSquare = 33, Cutter3 = 34, Dollar = 35, Fan = 36, Building_5 = 37, Round_Shape_1 = 38,
    star = 39, LeafSingle = 40, Leaf8 = 41, Fish = 42, CenterRound = 43,
}
