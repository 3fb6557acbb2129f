/*
 * Checks when a mesh cache uploads, refills and frees its GPU copies, with a fake backend that
 * records the data instead of drawing. The tests call Prepare, which reaches the backend's Create
 * or Update, and then read the counters. Live is the number of handles created and not yet
 * released, so it reveals both leaks and copies freed too early. xUnit makes a new instance of the
 * class for each test, so the counts start at zero.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace RenderingTests;

public class GpuMeshCacheTests
{
    private readonly FakeBackend gpu = new();

    [Fact]
    public void Uploads_only_when_first_drawn_and_again_only_after_a_change()
    {
        var cache = new GpuMeshCache(gpu);
        var mesh = MeshBuilder.Box(1f);
        Assert.Equal(0, gpu.Creates);

        cache.Prepare(mesh);
        cache.Prepare(mesh);
        Assert.Equal(1, gpu.Creates);

        mesh.Positions[0] = new Vector3(9, 9, 9);
        // Writing an array element raises no signal by itself, so MarkChanged has to follow it
        // before the next Prepare.
        mesh.MarkChanged();
        var entry = cache.Prepare(mesh)!;

        Assert.Equal(2, gpu.Creates);
        // Two creates with one live copy mean the first was released when its replacement came.
        Assert.Equal(1, gpu.Live);
        Assert.Equal(new Vector3(9, 9, 9), gpu.LastData.Positions[0]);
        // Six faces of two triangles make 12 * 3 = 36 indices.
        Assert.Equal(36, entry.IndexCount);
    }

    [Fact]
    public void A_dynamic_mesh_is_refilled_in_place_until_it_outgrows_its_buffers()
    {
        var cache = new GpuMeshCache(gpu);
        var mesh = new Mesh { Dynamic = true };
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Box(1f), Vector3.Zero);
        b.WriteTo(mesh);
        cache.Prepare(mesh);

        for (int frame = 0; frame < 5; frame++)
        {
            b.Clear();
            b.Add(MeshBuilder.Box(1f), new Vector3(frame, 0, 0));
            b.WriteTo(mesh);
            cache.Prepare(mesh);
        }
        // The Prepare before the loop creates; the five frames only update that copy.
        Assert.Equal((1, 5, 1), (gpu.Creates, gpu.Updates, gpu.Live));

        // There is no Clear before this loop, so the 20 boxes join the one from the last frame: 21
        // * 36 = 756 indices. Update then answers false and the cache must create larger buffers
        // and release the old ones.
        for (int i = 0; i < 20; i++)
        {
            b.Add(MeshBuilder.Box(1f), new Vector3(0, i, 0));
        }
        b.WriteTo(mesh);
        var entry = cache.Prepare(mesh)!;

        Assert.Equal((2, 1), (gpu.Creates, gpu.Live));
        Assert.Equal(21 * 36, entry.IndexCount);
    }

    [Fact]
    public void Disposed_collected_and_idle_meshes_lose_their_gpu_copy()
    {
        var cache = new GpuMeshCache(gpu, idleFramesBeforeRelease: 3);
        var disposed = MeshBuilder.Box(1f);
        var idle = MeshBuilder.Box(1f);
        var drawn = MeshBuilder.Box(1f);
        cache.Prepare(disposed);
        cache.Prepare(idle);
        cache.Prepare(drawn);
        PrepareUnreachable(cache);
        Assert.Equal(4, gpu.Live);

        disposed.Dispose();
        // The unreferenced mesh has to be collected, and finalizers run, before EndFrame can drop
        // its copy. With the disposed one that leaves 4 - 2 = 2.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        cache.EndFrame();
        Assert.Equal(2, gpu.Live);
        Assert.Null(cache.Prepare(disposed));

        // Five frames pass the idle limit of 3. Only the mesh prepared in each frame keeps its
        // copy.
        for (int frame = 0; frame < 5; frame++)
        {
            cache.Prepare(drawn);
            cache.EndFrame();
        }
        Assert.Equal(1, gpu.Live);

        // An idle mesh drawn again simply comes back.
        Assert.NotNull(cache.Prepare(idle));
        Assert.Equal(2, gpu.Live);

        cache.ReleaseAll();
        Assert.Equal(0, gpu.Live);
    }

    [Fact]
    public void A_mesh_past_the_index_limit_is_cut_into_parts_of_whole_triangles()
    {
        var cache = new GpuMeshCache(gpu, maxPartVertices: 50);
        var mesh = MeshBuilder.Sphere(1f, 16, 12);

        var entry = cache.Prepare(mesh)!;

        Assert.True(entry.Parts.Count > 1);
        int next = 0;
        foreach (var part in entry.Parts)
        {
            var data = gpu.Data[part.Handle];
            Assert.True(data.VertexCount <= 50);
            // Each part must start where the previous one ended, so the parts cover the index list
            // in order, without gaps or overlaps.
            Assert.Equal(next, part.IndexStart);
            Assert.Equal(0, part.IndexCount % 3);
            for (int i = 0; i < part.IndexCount; i++)
            {
                // A part numbers its own vertices from zero, so index values differ from the
                // mesh's; the positions they lead to must match.
                Assert.Equal(mesh.Positions[mesh.Indices[part.IndexStart + i]], data.Positions[data.Indices[i]]);
            }
            next += part.IndexCount;
        }
        Assert.Equal(mesh.IndexCount, next);
    }

    [Fact]
    public void Nothing_is_uploaded_for_an_empty_mesh_or_one_indexing_past_its_vertices()
    {
        var cache = new GpuMeshCache(gpu);
        var broken = new Mesh("broken");
        // Three vertices allow indices 0 to 2, so the 3 is out of range.
        broken.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 3]);

        Assert.Null(cache.Prepare(new Mesh()));
        Assert.Null(cache.Prepare(broken));
        Assert.Equal(0, gpu.Creates);
    }

    /// <summary>
    /// Kept out of line so that no local or register of the calling test still refers to the mesh,
    /// which would keep it alive through GC.Collect.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PrepareUnreachable(GpuMeshCache cache) => cache.Prepare(MeshBuilder.Box(1f));

    private sealed class FakeBackend : IGpuMeshBackend
    {
        public Dictionary<object, GpuPartData> Data { get; } = [];

        public int Creates { get; private set; }

        public int Updates { get; private set; }

        public int Live => Data.Count;

        /// <summary>
        /// Holds the data as passed, without cloning its arrays, so read it before the mesh is
        /// written again.
        /// </summary>
        public GpuPartData LastData { get; private set; }

        public object Create(in GpuPartData data)
        {
            var handle = new object();
            Data[handle] = Snapshot(data);
            LastData = data;
            Creates++;
            return handle;
        }

        /// <summary>
        /// Answers false and changes nothing when either count exceeds the capacity stored with the
        /// part; that is the cache's cue to create a new one. An unknown handle throws from the
        /// dictionary lookup.
        /// </summary>
        public bool Update(object part, in GpuPartData data)
        {
            var held = Data[part];
            if (data.VertexCount > held.VertexCapacity || data.IndexCount > held.IndexCapacity)
            {
                return false;
            }
            Data[part] = Snapshot(data);
            LastData = data;
            Updates++;
            return true;
        }

        /// <summary>
        /// Remove returns false for a handle that is already gone, which fails the test.
        /// </summary>
        public void Release(object part) => Assert.True(Data.Remove(part), "a part was released twice");

        // The cache may hand over the mesh's own arrays; keep copies as a GPU would.
        private static GpuPartData Snapshot(in GpuPartData d) => d with
        {
            Positions = (Vector3[])d.Positions.Clone(),
            Indices = (int[])d.Indices.Clone(),
        };
    }
}
