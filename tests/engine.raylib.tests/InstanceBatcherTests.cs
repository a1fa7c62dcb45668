/*
 * Checks that InstanceBatcher groups the draws of a frame by key, keeps the batches and their
 * members nearest first and starts empty after Clear. The tests hide the expected answer in the
 * instances themselves: the distance goes into the translation's X, so it can be read back from a
 * batch and compared with the order it was added with. A frame is Clear, a number of Add calls and
 * then Sorted, and the same batcher is used for several frames to catch leftovers.
 */
using System.Numerics;
using Lustrava.Engine.Raylib.Rendering;

namespace Lustrava.Engine.Raylib.Tests;

public sealed class InstanceBatcherTests
{
    /// <summary>
    /// A record struct compares by value, so two keys made separately with the same numbers fall
    /// into the same batch.
    /// </summary>
    private readonly record struct Key(int Mesh, int Color);

    [Fact]
    public void Every_draw_lands_in_exactly_one_batch_of_its_key_and_batches_come_nearest_first()
    {
        var batcher = new InstanceBatcher<Key>();
        // The fixed seed makes a failure repeatable.
        var rng = new Random(5);
        var expected = new Dictionary<Key, List<float>>();
        for (var frame = 0; frame < 3; frame++)
        {
            batcher.Clear();
            expected.Clear();
            // Enough draws of one key to make its matrix array grow past its first size.
            for (var i = 0; i < 300; i++)
            {
                // Four meshes and three colours give up to twelve keys. Every seventh draw takes
                // colour 1, which makes the batches uneven in size.
                var key = new Key(rng.Next(4), i % 7 == 0 ? 1 : rng.Next(3));
                var order = rng.NextSingle() * 100;
                // X holds the distance and Y the index i, which Color.X and Surface.Z repeat, so a
                // matrix that got another member's colour or surface is noticed.
                batcher.Add(key, new MeshInstance { Transform = Matrix4x4.CreateTranslation(order, i, 0), Color = new Vector4(i, 0, 0, 1), Surface = new Vector4(0, 0, i, 0.5f) }, order);
                if (!expected.TryGetValue(key, out var list)) expected[key] = list = [];
                list.Add(order);
            }
            var batches = batcher.Sorted();
            Assert.Equal(expected.Count, batches.Count);
            // Together with the comparison per key below, this rules out a draw that is lost or
            // counted in two batches.
            Assert.Equal(300, batches.Sum(b => b.Count));
            for (var b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                // Sorted on both sides, because this check is about which members a batch has;
                // their sequence has a test of its own.
                var orders = batch.Instances.ToArray().Select(m => m.Transform.Translation.X).Order().ToArray();
                Assert.Equal(expected[batch.Key].Order(), orders);
                // A batch is placed by its nearest member, the smallest order in it.
                Assert.Equal(orders[0], batch.Order);
                // A member's own colour and surface stay with its matrix, also after the arrays grew.
                for (var m = 0; m < batch.Count; m++)
                {
                    Assert.Equal(batch.Instances[m].Transform.Translation.Y, batch.Instances[m].Color.X);
                    Assert.Equal(batch.Instances[m].Transform.Translation.Y, batch.Instances[m].Surface.Z);
                }
                if (b > 0) Assert.True(batches[b - 1].Order <= batch.Order);
            }
        }
    }

    [Fact]
    public void The_members_of_a_batch_come_nearest_first_each_with_its_own_colour()
    {
        var batcher = new InstanceBatcher<Key>();
        var rng = new Random(9);
        for (var frame = 0; frame < 2; frame++)
        {
            batcher.Clear();
            // Far to near and shuffled, as a scene's objects come; enough to grow the arrays.
            for (var i = 0; i < 40; i++)
            {
                // The first frame comes strictly from far to near, 100 down to 61, the exact
                // opposite of the wanted result; the second is random.
                var order = frame == 0 ? 100f - i : rng.NextSingle() * 50;
                batcher.Add(new Key(1, 1), new MeshInstance { Transform = Matrix4x4.CreateTranslation(order, 0, 0), Color = new Vector4(order, 0, 0, 1) }, order);
            }
            var batch = Assert.Single(batcher.Sorted());
            for (var m = 0; m < batch.Count; m++)
            {
                Assert.Equal(batch.Instances[m].Transform.Translation.X, batch.Instances[m].Color.X);
                if (m > 0) Assert.True(batch.Instances[m - 1].Transform.Translation.X <= batch.Instances[m].Transform.Translation.X, $"member {m} of frame {frame} is nearer than the one before it");
            }
        }
    }

    [Fact]
    public void A_cleared_batcher_forgets_the_last_frame()
    {
        var batcher = new InstanceBatcher<Key>();
        batcher.Add(new Key(1, 1), new MeshInstance { Transform = Matrix4x4.Identity }, 3);
        // The order 1 is smaller than the 5 added after Clear, so a minimum kept from the last
        // frame would show up in batch.Order.
        batcher.Add(new Key(1, 1), new MeshInstance { Transform = Matrix4x4.Identity }, 1);
        batcher.Clear();
        batcher.Add(new Key(2, 2), new MeshInstance { Transform = Matrix4x4.CreateTranslation(9, 0, 0) }, 5);
        var batch = Assert.Single(batcher.Sorted());
        Assert.Equal(new Key(2, 2), batch.Key);
        Assert.Equal(1, batch.Count);
        Assert.Equal(5, batch.Order);
        Assert.Equal(9, batch.Instances[0].Transform.Translation.X);
    }
}
