/*
 * Compares the cached world values of transforms with ones worked out afresh by Reference and
 * ReferenceScale from local values alone. The constructor builds a chain of root, mid and leaf,
 * with other standing apart as a bystander or new parent. Each case reads some transforms to fill
 * their caches, moves something, then checks values and change stamps. Which transform is read,
 * and when, is the point of these cases: an extra read may refresh a cache and hide the staleness
 * being looked for.
 */
using System.Numerics;
using CityRumble.Engine.Core;
using CityRumble.Engine.Mathematics;

namespace CityRumble.Engine.Tests.Core;

/// <summary>
/// World values and change stamps of a chain when something above moves: a move marks nothing below,
/// so every read has to find out on its own, whatever was read (or not) in between.
/// </summary>
public class TransformHierarchyTests : EngineTestBase
{
    private readonly Transform root;
    private readonly Transform mid;
    private readonly Transform leaf;
    private readonly Transform other;

    /// <summary>
    /// Mid is turned and other is scaled so that a lost rotation, a wrong order of factors or a
    /// missed parent shows up in the leaf's values. Identity poses would hide such mistakes.
    /// </summary>
    public TransformHierarchyTests()
    {
        root = new GameObject("Root").transform;
        mid = new GameObject("Mid", root).transform;
        leaf = new GameObject("Leaf", mid).transform;
        other = new GameObject("Other").transform;
        root.localPosition = new Vector3(1f, 0f, 2f);
        mid.localPosition = new Vector3(0f, 1f, 0f);
        mid.localRotation = QuaternionEx.Euler(0f, 90f, 0f);
        leaf.localPosition = new Vector3(0f, 0f, 1f);
        other.localPosition = new Vector3(10f, 0f, 0f);
        other.localScale = new Vector3(2f, 2f, 2f);
    }

    /// <summary>
    /// The flag tells whether mid is read after the move and before the leaf, which brings the
    /// middle of the chain up to date while the leaf is still stale.
    /// </summary>
    public static TheoryData<string, bool> Moves => new()
    {
        { "root position", false },
        { "root position", true },
        { "root rotation", false },
        { "root rotation", true },
        { "root scale", false },
        { "root scale", true },
        { "mid pose", false },
        { "mid pose", true },
        { "root twice", false },
        { "root twice", true },
        { "root world position", false },
        { "leaf to other, local kept", false },
        { "leaf to other, local kept", true },
        { "leaf to other, world kept", false },
        { "mid to other", false },
        { "mid to other", true },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_leaf_sees_every_move_above_it_in_its_world_values_and_its_stamp(string move, bool readMidBetween)
    {
        // The leaf is read first so it has something cached that the move makes stale.
        _ = leaf.position;
        int leafStamp = leaf.changeStamp;
        int otherStamp = other.changeStamp;
        Vector3 before = leaf.position;

        Apply(move, readMidBetween);

        // The stamp is asked for before any world value, so the stamp has to notice the move
        // without help from a position or matrix read.
        Assert.NotEqual(leafStamp, leaf.changeStamp);
        AssertNear(Reference(leaf), leaf.localToWorldMatrix);
        AssertNear(Reference(leaf).Translation, leaf.position);
        AssertNear(ReferenceScale(leaf), leaf.lossyScale);
        // Keeping the world pose means the position should not move, so only the other checks
        // apply, the changed stamp among them.
        if (!move.StartsWith("leaf to other, world", StringComparison.Ordinal))
        {
            Assert.NotEqual(before, leaf.position);
        }

        // When the move does not involve other, its stamp must stay, which shows that a change in
        // one chain does not touch a separate one.
        if (!move.Contains("other", StringComparison.Ordinal))
        {
            Assert.Equal(otherStamp, other.changeStamp);
        }
    }

    [Fact]
    public void The_stamp_changes_on_each_move_above_even_when_nothing_read_the_transform_in_between()
    {
        // Add returns false for a value already in the set, so each stamp must differ from all
        // earlier ones, not just from the last. The first move counts too: root goes from (1, 0,
        // 2) to (1, 0, 0).
        var leafSeen = new HashSet<int> { leaf.changeStamp };
        var midSeen = new HashSet<int> { mid.changeStamp };
        for (int i = 1; i <= 4; i++)
        {
            root.position = new Vector3(i, 0f, 0f);
            Assert.True(leafSeen.Add(leaf.changeStamp), $"move {i} left the leaf's stamp at one it had before");
            Assert.True(midSeen.Add(mid.changeStamp), $"move {i} left the mid's stamp at one it had before");
        }

        // Deeper than the leaf as well, with the leaf itself read once in between.
        Transform tip = new GameObject("Tip", leaf).transform;
        int tipStamp = tip.changeStamp;
        // Refreshes the leaf but not the tip, so the two hold caches of different age when root
        // turns.
        _ = leaf.position;
        root.Rotate(0f, 30f, 0f);
        Assert.NotEqual(tipStamp, tip.changeStamp);
        AssertNear(Reference(tip).Translation, tip.position);
    }

    [Fact]
    public void The_stamp_stays_when_nothing_on_the_way_up_moved()
    {
        _ = leaf.position;
        int rootStamp = root.changeStamp;
        int midStamp = mid.changeStamp;
        int leafStamp = leaf.changeStamp;

        // Moves below, beside or elsewhere, and a pose set to what it already is.
        leaf.localPosition = new Vector3(0f, 0f, 3f);
        other.position = new Vector3(-5f, 0f, 0f);
        _ = new GameObject("Sibling", mid).transform;
        // Writes back the pose mid already has, which must not count as a move.
        mid.SetLocalPose(mid.localRotation, mid.localPosition);

        Assert.Equal(rootStamp, root.changeStamp);
        Assert.Equal(midStamp, mid.changeStamp);
        Assert.NotEqual(leafStamp, leaf.changeStamp);
        // Taken after the leaf's own move; the reads that follow may fill caches but must not
        // change the stamp.
        int settled = leaf.changeStamp;
        _ = leaf.position;
        _ = other.position;
        Assert.Equal(settled, leaf.changeStamp);
    }

    [Fact]
    public void Reads_of_part_of_the_chain_between_moves_leave_no_stale_value_below()
    {
        // The mid is read after each move and the leaf only now and then: the leaf must still follow.
        for (int i = 0; i < 6; i++)
        {
            root.localRotation = QuaternionEx.Euler(0f, 15f * i, 0f);
            AssertNear(Reference(mid).Translation, mid.position);
            if (i % 2 == 0)
            {
                other.Translate(1f, 0f, 0f);
            }

            // True for i = 2 and i = 5, so the leaf is compared only after several turns of root
            // during which mid alone was read.
            if (i % 3 == 2)
            {
                AssertNear(Reference(leaf), leaf.localToWorldMatrix);
            }
        }

        mid.localScale = new Vector3(1f, 3f, 1f);
        AssertNear(ReferenceScale(leaf), leaf.lossyScale);
        AssertNear(Reference(leaf).Translation, leaf.position);
    }

    [Fact]
    public void After_a_reparent_the_old_parent_no_longer_moves_the_leaf_and_the_new_one_does()
    {
        _ = leaf.position;
        leaf.SetParent(other, false);
        // With the local offset (0, 0, 1) kept under a parent at (10, 0, 0) scaled by 2, the leaf
        // lands at (10, 0, 2).
        Vector3 placed = leaf.position;
        AssertNear(Reference(leaf).Translation, placed);

        root.position = new Vector3(50f, 0f, 0f);
        // Compared exactly, without a tolerance, since nothing the leaf now depends on has moved.
        Assert.Equal(placed, leaf.position);

        int stamp = leaf.changeStamp;
        other.localScale = Vector3.One;
        Assert.NotEqual(stamp, leaf.changeStamp);
        AssertNear(Reference(leaf).Translation, leaf.position);
        AssertNear(Vector3.One, leaf.lossyScale);
    }

    private void Apply(string move, bool readMidBetween)
    {
        switch (move)
        {
            case "root position":
                root.localPosition = new Vector3(4f, 0f, -3f);
                break;
            case "root rotation":
                root.localRotation = QuaternionEx.Euler(0f, 45f, 10f);
                break;
            case "root scale":
                root.localScale = new Vector3(2f, 0.5f, 3f);
                break;
            case "mid pose":
                mid.SetLocalPose(QuaternionEx.Euler(30f, 0f, 0f), new Vector3(0.5f, 1f, 0f));
                break;
            case "root twice":
                root.localPosition = new Vector3(4f, 0f, -3f);
                // Here mid is read between the two moves as well as after them, so it has taken in
                // the first move when the second arrives.
                if (readMidBetween)
                {
                    _ = mid.position;
                }

                root.localRotation = QuaternionEx.Euler(0f, -60f, 0f);
                break;
            case "root world position":
                root.position = new Vector3(-7f, 2f, 0f);
                break;
            case "leaf to other, local kept":
                leaf.SetParent(other, false);
                break;
            case "leaf to other, world kept":
                leaf.SetParent(other, true);
                break;
            case "mid to other":
                mid.SetParent(other, false);
                break;
            default:
                throw new ArgumentException(move);
        }

        if (readMidBetween)
        {
            _ = mid.position;
        }
    }

    // The world matrix made from the local values alone, without anything the transforms cache.
    private static Matrix4x4 Reference(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so scale comes first, then
        // rotation, then translation, and the parent's matrix goes on the right: leaf * mid *
        // root.
        Matrix4x4 m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent is null ? m : m * Reference(t.parent);
    }

    /// <summary>
    /// Multiplies the scales component by component and ignores rotation: a root scale of (2, 0.5,
    /// 3) reaches the leaf in that same order although mid is turned by 90 degrees.
    /// </summary>
    private static Vector3 ReferenceScale(Transform t) => t.parent is null ? t.localScale : ReferenceScale(t.parent) * t.localScale;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"matrix [{r},{c}]: expected {expected}, got {actual}");
            }
        }
    }
}
