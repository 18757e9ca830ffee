/*
 * Paints the sky for one camera pass by drawing two triangles that fill the screen with the
 * shaders SkyVertex and SkyFragment. The constructor compiles the shader, looks up its uniforms,
 * generates the cloud texture and uploads the quad once; Draw then sends the pass's camera and
 * lighting values and issues the mesh. The quad lies almost at the far plane, so Draw relies on
 * the depth left by geometry drawn earlier in the pass. Construction, drawing and disposal all
 * need the live graphics context.
 */
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Velmora.Engine.Desktop;

/// <summary>The sky gradient and sun glow: a full-screen quad drawn behind everything a pass left uncovered.</summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    private readonly Shader shader;
    private readonly RMaterial material;
    private readonly int invViewProj, viewPos, top, horizon, ground, sunDir, sunColor, cloudCover, cloudDrift, hillColor, hillHeight;
    private readonly GpuBuffer quad = new();
    private readonly uint clouds;

    public SkyPainter()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        invViewProj = Raylib.GetShaderLocation(shader, "invViewProj");
        viewPos = Raylib.GetShaderLocation(shader, "viewPos");
        top = Raylib.GetShaderLocation(shader, "skyTop");
        horizon = Raylib.GetShaderLocation(shader, "skyHorizon");
        ground = Raylib.GetShaderLocation(shader, "skyGround");
        sunDir = Raylib.GetShaderLocation(shader, "sunDir");
        sunColor = Raylib.GetShaderLocation(shader, "sunColor");
        cloudCover = Raylib.GetShaderLocation(shader, "cloudCover");
        cloudDrift = Raylib.GetShaderLocation(shader, "cloudDrift");
        hillColor = Raylib.GetShaderLocation(shader, "hillColor");
        hillHeight = Raylib.GetShaderLocation(shader, "hillHeight");
        clouds = CloudTexture();
        // DrawMesh binds the albedo map to the sampler named texture0, which is where SkyFragment
        // reads its cloud density.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = clouds, Width = CloudSize, Height = CloudSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        var v = quad.Begin(6, dynamic: false);
        // These are already screen-space corners from -1 to 1: SkyVertex applies no matrix, so the
        // identity transform passed in Draw has no effect on them.
        Vector3[] corners = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        for (int i = 0; i < 6; i++) v.Set(i, corners[i], Vector3.UnitZ, Vector2.Zero, Color.White);
        quad.End(dynamic: false);
    }

    public void Draw(RenderList list)
    {
        var env = list.Lighting;
        Matrix4x4.Invert(list.ViewProjection, out var inverse);
        // System.Numerics keeps translation in the fourth row, while raylib and the shader's
        // matrix * vector order expect it in the fourth column, hence the transpose.
        Raylib.SetShaderValueMatrix(shader, invViewProj, Matrix4x4.Transpose(inverse));
        SetVec3(viewPos, list.Eye);
        SetVec3(top, MeshShader.Rgb(env.SkyColor));
        SetVec3(horizon, MeshShader.Rgb(env.HorizonColor));
        SetVec3(ground, MeshShader.Rgb(env.GroundColor));
        SetVec3(sunDir, list.SunDirection);
        SetVec3(sunColor, list.SunColor);
        SetVec3(hillColor, MeshShader.Rgb(env.HillColor));
        SetFloat(hillHeight, env.HillHeight);
        // The shader's cloud threshold is 1 - cloudCover, so the clamp keeps it within 0 to 1; at
        // 0 the shader skips the clouds altogether.
        SetFloat(cloudCover, Math.Clamp(env.CloudCover, 0f, 1f));
        SetFloat(cloudDrift, 0f);
        // Geometry still waiting in the batch must be drawn before the depth and culling state
        // changes, or it would be drawn under the sky's settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(quad.Mesh, material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void SetVec3(int loc, Vector3 v)
    {
        // A location is -1 when the linked shader has no active uniform of that name, and such
        // values are skipped.
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
    }

    private const int CloudSize = 256;

    /// <summary>Soft, tiling cloud density made of a few octaves of smoothed noise, in the red channel.</summary>
    private static uint CloudTexture()
    {
        var pixels = new uint[CloudSize * CloudSize];
        // The fixed seed gives the same clouds on every start.
        var rng = new Random(1913);
        float[][] lattices = new float[5][];
        for (int o = 0; o < lattices.Length; o++)
        {
            // Grids of 4, 8, 16, 32 and 64 cells a side; the finest cell spans 4 pixels.
            int n = 4 << o;
            lattices[o] = new float[n * n];
            for (int i = 0; i < lattices[o].Length; i++) lattices[o][i] = (float)rng.NextDouble();
        }
        for (int y = 0; y < CloudSize; y++)
        {
            for (int x = 0; x < CloudSize; x++)
            {
                float sum = 0f, weight = 0f, amp = 1f;
                for (int o = 0; o < lattices.Length; o++)
                {
                    int n = 4 << o;
                    float fx = x * n / (float)CloudSize, fy = y * n / (float)CloudSize;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = fx - x0, ty = fy - y0;
                    // Smoothstep flattens the blend at the grid points, which hides creases
                    // between cells. For x = 100 in the 16-cell grid, fx is 6.25, so tx goes from
                    // 0.25 to about 0.156.
                    tx = tx * tx * (3 - 2 * tx);
                    ty = ty * ty * (3 - 2 * ty);
                    var l = lattices[o];
                    // Wrapping the indices blends the last cell back into the first, so the
                    // texture repeats without a seam.
                    float V(int i, int j) => l[(j % n) * n + (i % n)];
                    float v = (V(x0, y0) * (1 - tx) + V(x0 + 1, y0) * tx) * (1 - ty) + (V(x0, y0 + 1) * (1 - tx) + V(x0 + 1, y0 + 1) * tx) * ty;
                    sum += v * amp;
                    weight += amp;
                    amp *= 0.55f;
                }
                byte b = (byte)Math.Clamp(sum / weight * 255f, 0f, 255f);
                pixels[y * CloudSize + x] = b | ((uint)b << 8) | ((uint)b << 16) | 0xFF000000u;
            }
        }
        uint id;
        fixed (uint* p = pixels) id = Rlgl.LoadTexture(p, CloudSize, CloudSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Raylib_cs.Texture2D { Id = id, Width = CloudSize, Height = CloudSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Mipmaps must exist before the trilinear filter is set, as raylib checks the count that
        // this call updates in the struct.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        return id;
    }

    public void Dispose()
    {
        Rlgl.UnloadTexture(clouds);
        quad.Dispose();
        // Only the map array is freed here, because UnloadMaterial would also unload the shader
        // and cloud texture, which are released separately.
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(shader);
    }
}
