namespace Velmora.Engine.Desktop;

/// <summary>
/// GPU buffers for the particle and ribbon triangles the engine builds each pass, one per
/// renderer, rewritten in place; a renderer that has not drawn for a while (gone with its
/// scene) gives its buffer back.
/// </summary>
internal sealed class QuadBuffers : IDisposable
{
    private const int FramesKept = 300;
    private readonly Dictionary<Renderer, (GpuBuffer buffer, int usedFrame)> buffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> stale = new();
    private int frame;

    /// <summary>Uploads an item's triangles and returns the buffer that holds them.</summary>
    public GpuBuffer Upload(RenderList list, in RenderItem item)
    {
        var buffer = buffers.TryGetValue(item.Renderer, out var known) ? known.buffer : new GpuBuffer();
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
            buffers[renderer].buffer.Dispose();
            buffers.Remove(renderer);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var (buffer, _) in buffers.Values) buffer.Dispose();
        buffers.Clear();
    }
}
