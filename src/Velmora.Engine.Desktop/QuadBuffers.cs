namespace Velmora.Engine.Desktop;

/// <summary>
/// GPU buffers for the particle and ribbon triangles the engine builds each pass, one per
/// renderer, rewritten in place; a renderer that has not drawn for a while (gone with its
/// scene) gives its buffer's GPU memory back. The buffer objects themselves are kept and handed
/// to the next renderer that shows up (a race's skid marks come and go all race), so drawing
/// them makes nothing once the pool has grown.
/// </summary>
internal sealed class QuadBuffers : IDisposable
{
    private const int FramesKept = 300;

    /// <summary>Renderers expected at once: a full grid's smoke and skid marks.</summary>
    private const int Expected = 256;

    private readonly Dictionary<Renderer, (GpuBuffer buffer, int usedFrame)> buffers = new(Expected, ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> stale = new(Expected);
    private readonly Stack<GpuBuffer> spare = new(Expected);
    private int frame;

    public QuadBuffers()
    {
        for (int i = 0; i < Expected / 2; i++) spare.Push(new GpuBuffer());
    }

    /// <summary>Uploads an item's triangles and returns the buffer that holds them.</summary>
    public GpuBuffer Upload(RenderList list, in RenderItem item)
    {
        var buffer = buffers.TryGetValue(item.Renderer, out var known) ? known.buffer : spare.Count > 0 ? spare.Pop() : new GpuBuffer();
        buffers[item.Renderer] = (buffer, frame);
        var source = list.QuadVertices(item);
        var v = buffer.Begin(source.Length, dynamic: true);
        for (int i = 0; i < source.Length; i++)
        {
            ref readonly var s = ref source[i];
            v.Set(i, s.Position, s.Normal, s.UV, s.Color);
        }
        buffer.End(dynamic: true);
        return buffer;
    }

    /// <summary>The buffer an item's triangles were uploaded into earlier in this pass.</summary>
    public GpuBuffer Uploaded(in RenderItem item) => buffers[item.Renderer].buffer;

    public void EndFrame()
    {
        if (++frame % FramesKept != 0) return;
        foreach (var (renderer, entry) in buffers)
            if (frame - entry.usedFrame > FramesKept) stale.Add(renderer);
        foreach (var renderer in stale)
        {
            var buffer = buffers[renderer].buffer;
            buffer.Dispose();
            buffers.Remove(renderer);
            spare.Push(buffer);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var (buffer, _) in buffers.Values) buffer.Dispose();
        buffers.Clear();
    }
}
