/*
 * Checks that a transform's world matrix, which may be kept between reads, stays right through
 * 3000 seeded random changes to a tree of objects. Each round picks one live object, changes,
 * destroys or copies something, or only reads a matrix. Then all nodes gathered so far are
 * compared with Fresh, which multiplies the local poses again from scratch.
 */
using System.Numerics;
using Loopvault.Engine.Scene;

namespace Loopvault.Tests.Engine;

public class TransformTests
{
    // The world matrix as the chain of local poses makes it, with nothing kept from before.
    private static Matrix4x4 Fresh(Transform t)
    {
        // Row-vector order: scale acts first, then rotation, then translation, and the parent's
        // matrix goes on the right. The recursion ends at a null parent, so the tree must hold no
        // cycle.
        var local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? local : local * Fresh(t.parent);
    }

    [Fact]
    public void World_matrices_read_between_moves_reparents_and_destroys_always_match_the_chain_of_local_poses()
    {
        using var world = new World();
        var rng = new Random(7);
        var nodes = new List<GameObject>();
        // Each parent comes from the nodes already made, so the starting tree has one root and no
        // cycles.
        for (int i = 0; i < 12; i++)
            nodes.Add(new GameObject("n" + i, i == 0 ? null : nodes[rng.Next(i)].transform));
        var template = new GameObject("template");
        template.ReuseCopies(4);
        new GameObject("inside", template.transform).transform.localPosition = new Vector3(0, 1, 0);

        for (int op = 0; op < 3000; op++)
        {
            var live = nodes.Where(n => n.IsAlive).ToList();
            if (live.Count < 6)
            {
                nodes.Add(new GameObject("m" + op, live.Count > 0 ? live[rng.Next(live.Count)].transform : null));
                live.Add(nodes[^1]);
            }
            var go = live[rng.Next(live.Count)];
            var t = go.transform;
            switch (rng.Next(9))
            {
                case 0: t.localPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), rng.Next(-5, 6)); break;
                case 1: t.localRotation = Quaternion.CreateFromYawPitchRoll(rng.Next(360), rng.Next(360), 0f); break;
                case 2: t.localScale = new Vector3(rng.Next(1, 4), rng.Next(1, 3), -1f); break;
                case 3:
                    var under = live[rng.Next(live.Count)].transform;
                    // Hanging t under its own descendant would close a loop and Fresh would never
                    // return.
                    if (!under.IsChildOf(t)) t.SetParent(rng.Next(4) == 0 ? null : under, worldPositionStays: rng.Next(2) == 0);
                    break;
                case 4: t.position = new Vector3(rng.Next(-9, 10), 2f, 0f); break;
                case 5 when live.Count > 6 && rng.Next(4) == 0:
                    // Destroyed objects leave their parent's list of children but still name it as their parent.
                    GameObject.Destroy(go);
                    world.Step();
                    break;
                case 6 when rng.Next(8) == 0:
                    // A copy made, destroyed into the template's keep and made again somewhere else.
                    var copy = GameObject.Instantiate(template, live[rng.Next(live.Count)].transform);
                    copy.transform.localPosition = new Vector3(rng.Next(5), 0, 0);
                    // This read gives the child a matrix to keep before the copy is destroyed, so
                    // a stale one would show when the copy is used again under another parent.
                    _ = copy.transform.GetChild(0).localToWorldMatrix;
                    GameObject.Destroy(copy);
                    world.Step();
                    nodes.Add(GameObject.Instantiate(template, live[rng.Next(live.Count)].transform));
                    nodes.Add(nodes[^1].transform.GetChild(0).gameObject);
                    break;
                default:
                    // Reads in between, so that some matrices are kept when the next move comes.
                    _ = live[rng.Next(live.Count)].transform.localToWorldMatrix;
                    break;
            }
            // Destroyed nodes stay in the list and are checked too. The comparison has no
            // tolerance, and its reads leave matrices behind for the next operation to outdate.
            foreach (var n in nodes)
                Assert.True(n.transform.localToWorldMatrix == Fresh(n.transform), $"{n.name} after operation {op}");
        }
    }
}
