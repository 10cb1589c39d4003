/*
 * Exercises RenderList on the CPU by adding objects with made-up mesh and texture ids and reading
 * back the result. A frame starts with Clear, then AddMesh sorts each object by its alpha into an
 * instanced batch or the see-through list, and SortTransparent orders the latter before it is
 * read. Batch storage outlives the frame, so the tests also watch what is kept.
 */
using System.Numerics;
using Zorvane.Desktop.Rendering;
using RlTexture = Raylib_cs.Texture2D;

namespace Zorvane.Desktop.Tests.Rendering;

/// <summary>How the renderer groups a frame's objects into instanced draws (no GPU needed).</summary>
public class RenderListTests
{
    private static readonly GpuMesh Box = new(1, 0, []);
    private static readonly GpuMesh Ball = new(2, 0, []);
    private static readonly RlTexture White = new() { Id = 1 };
    private static readonly RlTexture Checker = new() { Id = 7 };
    private static readonly Vector4 NoUv = new(1, 1, 0, 0);

    /// <summary>
    /// Fixes everything but mesh, texture, position, colour and texture mapping, so only those can
    /// separate two objects.
    /// </summary>
    private static void Add(RenderList list, GpuMesh mesh, RlTexture tex, Vector3 at, Vector4 color, Vector4? uv = null) =>
        list.AddMesh(mesh, tex, uv ?? NoUv, Vector3.Zero, true, Matrix4x4.CreateTranslation(at), color, Vector3.Zero);

    [Fact]
    public void Objects_of_one_mesh_and_texture_share_a_batch_whatever_their_colour()
    {
        var list = new RenderList();
        list.Clear();
        Add(list, Box, White, new Vector3(1, 0, 0), new Vector4(1, 0, 0, 1));
        Add(list, Box, White, new Vector3(2, 0, 0), new Vector4(0, 1, 0, 1));
        Add(list, Box, Checker, new Vector3(3, 0, 0), Vector4.One);
        Add(list, Ball, White, new Vector3(4, 0, 0), Vector4.One);

        // The three keys are box with white, box with checker and ball with white. Colour is not
        // in the key because it travels with each instance.
        Assert.Equal(3, list.Batches.Count);
        var reds = list.Batches.Single(b => b.Key.Mesh == Box && b.Key.TextureId == 1);
        Assert.Equal(2, reds.Count);
        // Raylib layout: translation in the fourth column, colour in the fourth row.
        Assert.Equal(new Vector4(1, 0, 0, 1), new Vector4(reds.Transforms[0].M41, reds.Transforms[0].M42, reds.Transforms[0].M43, reds.Transforms[0].M44));
        Assert.Equal(2f, reds.Transforms[1].M14);
    }

    [Fact]
    public void See_through_objects_are_drawn_after_the_rest_from_far_to_near()
    {
        var list = new RenderList();
        list.Clear();
        Add(list, Box, White, new Vector3(0, 0, 5), new Vector4(1, 1, 1, 0.5f));
        Add(list, Box, White, new Vector3(0, 0, 50), new Vector4(1, 1, 1, 0.5f));
        Add(list, Box, White, new Vector3(0, 0, 20), new Vector4(1, 1, 1, 0.5f));
        Add(list, Box, White, new Vector3(0, 0, 1), Vector4.One);

        list.SortTransparent();

        Assert.Equal(1, list.Batches.Single().Count);
        Assert.Equal(3, list.TransparentCount);
        // The entries are ordered by distance from the origin, where 50 is the farthest. M34 is
        // the Z translation in this layout, and only the first TransparentCount entries are read.
        Assert.Equal([50f, 20f, 5f], list.Transparent.Take(3).Select(t => t.Packed.M34));
    }

    [Fact]
    public void A_scrolling_texture_does_not_pile_up_batches_frame_after_frame()
    {
        var list = new RenderList();
        for (var frame = 0; frame < 200; frame++)
        {
            list.Clear();
            // The offset differs each frame, so every frame asks for a new batch key. Without
            // dropping or reusing old batches, 200 frames would leave about 200 of them.
            Add(list, Box, Checker, Vector3.Zero, Vector4.One, new Vector4(1, 1, 0, frame * 0.01f));
            Add(list, Ball, White, Vector3.Zero, Vector4.One);
        }

        Assert.InRange(list.KeptBatches, 2, 3);
        Assert.Equal(2, list.Batches.Count);
    }

    [Fact]
    public void A_batch_grows_past_its_first_size_and_empties_on_the_next_frame()
    {
        var list = new RenderList();
        list.Clear();
        for (var i = 0; i < 1000; i++)
            Add(list, Box, White, new Vector3(i, 0, 0), Vector4.One);

        Assert.Equal(1000, list.Batches[0].Count);
        // The last transform is checked as well as the count, so growth must carry the instance
        // data along.
        Assert.Equal(999f, list.Batches[0].Transforms[999].M14);
        list.Clear();
        // A cleared list shows no batches at all, not batches with a count of zero.
        Assert.Empty(list.Batches);
    }
}
