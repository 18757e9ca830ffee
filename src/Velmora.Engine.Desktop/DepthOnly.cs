using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Lays down the depth of many mesh parts with one shader kept bound: only each part's matrix and
/// vertex array change between draws. A software rasteriser pays for every program switch and
/// texture bind that a full draw makes, and depth needs none of them.
/// </summary>
internal static unsafe class DepthOnly
{
    /// <param name="viewProjection">World → clip space of the pass.</param>
    public static void Draw(GpuMeshes meshes, SceneFlusher flusher, Shader depthShader, ReadOnlySpan<RenderItem> items, Matrix4x4 viewProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(depthShader.Id);
        int mvp = depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        foreach (ref readonly var item in items)
        {
            var buffer = meshes.Get(item.Mesh!, item.SubMesh, item.Part);
            if (buffer.IsEmpty) continue;
            Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(item.World * viewProjection));
            if (buffer.Draw()) flusher.Drew(buffer.CornerCount / 3);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
