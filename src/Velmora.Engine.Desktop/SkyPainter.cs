using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Velmora.Engine.Desktop;

/// <summary>The sky gradient and sun glow: a full-screen quad drawn behind everything a pass left uncovered.</summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    private readonly Shader shader;
    private readonly RMaterial material;
    private readonly int invViewProj, viewPos, top, horizon, ground, sunDir, sunColor;
    private readonly GpuBuffer quad = new();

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

        var v = quad.Begin(6, dynamic: false);
        Vector3[] corners = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        for (int i = 0; i < 6; i++) v.Set(i, corners[i], Vector3.UnitZ, Vector2.Zero, Color.White);
        quad.End(dynamic: false);
    }

    public void Draw(RenderList list)
    {
        var env = list.Lighting;
        Matrix4x4.Invert(list.ViewProjection, out var inverse);
        Raylib.SetShaderValueMatrix(shader, invViewProj, Matrix4x4.Transpose(inverse));
        SetVec3(viewPos, list.Eye);
        SetVec3(top, MeshShader.Rgb(env.SkyColor));
        SetVec3(horizon, MeshShader.Rgb(env.HorizonColor));
        SetVec3(ground, MeshShader.Rgb(env.GroundColor));
        SetVec3(sunDir, list.SunDirection);
        SetVec3(sunColor, list.SunColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(quad.Mesh, material, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        quad.Dispose();
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(shader);
    }
}
