/*
 * Compares the world values that transforms keep with values worked out afresh from the local
 * ones. Recomputed and RecomputedRotation walk up the parents without reading a kept world value,
 * so they serve as the reference. The random test edits a forest of forty objects, then checks the
 * survivors after each round and remembers version and matrix for the next one. The last test pins
 * down by hand the case of a parent that moves again while its subtree is already marked.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class TransformCacheTests
{
    /// <summary>The world matrix from the local values alone, walking the chain up.</summary>
    private static Matrix4x4 Recomputed(Transform t)
    {
        // System.Numerics uses row vectors, so the leftmost factor applies first: scale, rotate,
        // move, and then the parent's matrix on the right.
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? m : m * Recomputed(t.Parent);
    }

    /// <summary>
    /// Rotations are chained on their own, not taken from the matrix, because uneven scale under a
    /// rotated child shears the matrix. Concatenate applies its first argument first, so the local
    /// turn comes before the parent's.
    /// </summary>
    private static Quaternion RecomputedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(Quaternion.Concatenate(t.LocalRotation, RecomputedRotation(t.Parent)));

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                float e = expected[r, c], a = actual[r, c];
                // The tolerance grows with the expected value but not below 1e-3: an entry of 20
                // may be off by 0.02, an entry near 0 by 0.001.
                Assert.True(MathF.Abs(e - a) <= 1e-3f * MathF.Max(1, MathF.Abs(e)), $"{what}: [{r},{c}] expected {e}, got {a}");
            }
    }

    private static Vector3 SomeVector(Random rng, float range) =>
        new((float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range, (float)(rng.NextDouble() * 2 - 1) * range);

    private static Quaternion SomeRotation(Random rng) => MathEx.FromEuler(SomeVector(rng, 180));

    /// <summary>
    /// Each axis lies between 0.5 and 1.5. A scale of zero would leave the parent's matrix without
    /// an inverse, which setting a world position needs.
    /// </summary>
    private static Vector3 SomeScale(Random rng) => new(0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble(), 0.5f + (float)rng.NextDouble());

    [Theory]
    [InlineData(11)]
    [InlineData(22)]
    [InlineData(33)]
    [InlineData(44)]
    public void Kept_world_values_equal_recomputed_ones_over_random_hierarchies_under_random_edits(int seed)
    {
        using var t = new TestHost();
        // The seed fixes the whole run, so a failing case can be repeated. An added or removed
        // draw changes everything after it.
        var rng = new Random(seed);
        var all = new List<Transform>();
        for (int i = 0; i < 40; i++)
        {
            // About three in four objects go under one made earlier, which rules out cycles; the
            // rest become roots.
            var parent = all.Count > 0 && rng.Next(4) > 0 ? all[rng.Next(all.Count)] : null;
            var o = t.Make("o" + i, parent).Transform;
            o.LocalPosition = SomeVector(rng, 5);
            o.LocalRotation = SomeRotation(rng);
            o.LocalScale = SomeScale(rng);
            all.Add(o);
        }
        // Reading each matrix here means the edits start from a tree whose values have been worked
        // out once.
        var seen = all.ToDictionary(x => x, x => (Version: x.Version, World: x.LocalToWorldMatrix));

        for (int round = 0; round < 60; round++)
        {
            for (int edit = 0; edit < 8; edit++)
            {
                var live = all.Where(x => !x.IsDestroyed).ToList();
                var x = live[rng.Next(live.Count)];
                switch (rng.Next(9))
                {
                    case 0: x.LocalPosition = SomeVector(rng, 5); break;
                    case 1: x.LocalRotation = SomeRotation(rng); break;
                    case 2: x.LocalScale = SomeScale(rng); break;
                    case 3: x.Position = SomeVector(rng, 20); break;
                    case 4: x.Rotation = SomeRotation(rng); break;
                    case 5:
                    // Two of the nine numbers lead here, so a change of parent is twice as likely
                    // as any other edit.
                    case 6:
                    {
                        // Transforms below x are left out, since hanging x under its own
                        // descendant would close a loop.
                        var candidates = live.Where(p => !p.IsChildOf(x)).ToList();
                        var parent = rng.Next(5) == 0 || candidates.Count == 0 ? null : candidates[rng.Next(candidates.Count)];
                        x.SetParent(parent, keepWorld: rng.Next(2) == 0);
                        break;
                    }
                    // Sibling order plays no part in world values, so the checks must hold
                    // unchanged after this edit.
                    case 7: x.SetSiblingIndex(rng.Next(3)); break;
                    // Reads in between settle parts of the tree, so later marks meet a mix of settled and marked.
                    default: _ = live[rng.Next(live.Count)].LocalToWorldMatrix; _ = live[rng.Next(live.Count)].Rotation; break;
                }
            }
            // True in rounds 19, 39 and 59, so the checks also run on trees that have lost a
            // branch.
            if (round % 20 == 19)
            {
                var live = all.Where(x => !x.IsDestroyed && x.Parent is not null).ToList();
                // Only objects with a parent are picked, so at least one root survives and later
                // rounds have something to edit.
                t.Host.Destroy(live[rng.Next(live.Count)].SceneObject);
            }

            // Checked in a random order, so a child is sometimes read before its parent.
            foreach (var x in all.Where(x => !x.IsDestroyed).OrderBy(_ => rng.Next()))
            {
                var world = x.LocalToWorldMatrix;
                Near(Recomputed(x), world, $"seed {seed} round {round} \"{x.Name}\"");
                // The absolute value is needed because q and -q describe the same rotation.
                Assert.True(1 - MathF.Abs(Quaternion.Dot(RecomputedRotation(x), x.Rotation)) < 1e-4f, $"rotation of \"{x.Name}\"");
                Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, world), x.Position) < 1e-3f, $"position of \"{x.Name}\"");
                var before = seen[x];
                // The rule runs one way: a changed matrix needs a new version, but a new version
                // may come with an equal matrix. The matrices are compared exactly, so even a tiny
                // change must show.
                if (before.World != world) Assert.True(x.Version != before.Version, $"\"{x.Name}\" moved without a new version");
                seen[x] = (x.Version, world);
            }
        }
    }

    [Fact]
    public void Moving_a_parent_reaches_children_read_before_it_moved_and_ones_never_read()
    {
        using var t = new TestHost();
        var root = t.Make("root").Transform;
        var mid = t.Make("mid", root).Transform;
        var read = t.Make("read", mid).Transform;
        var unread = t.Make("unread", mid).Transform;
        read.LocalPosition = new Vector3(0, 0, 1);
        unread.LocalPosition = new Vector3(0, 0, 2);
        // This read gives "read" kept values before the edits, while "unread" has not been asked
        // for any.
        Assert.Equal(new Vector3(0, 0, 1), read.Position);

        root.LocalPosition = new Vector3(10, 0, 0);
        mid.LocalRotation = MathEx.FromEuler(0, 90, 0);   // the subtree is already marked: the walk stops at mid
        root.LocalPosition = new Vector3(20, 0, 0);

        // The yaw of 90 at mid turns the local (0,0,1) into (1,0,0), and the root's last position
        // adds 20.
        Assert.True(Vector3.Distance(new Vector3(21, 0, 0), read.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(22, 0, 0), unread.Position) < 1e-5f);
    }
}
