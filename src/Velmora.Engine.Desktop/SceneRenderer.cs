/*
 * Renders the enabled cameras one after another, from raw scene objects to finished pixels. Draw
 * orders the cameras and hands each to RenderCamera, which runs the camera's callbacks, sets
 * target and matrices, lets Gather fill the item lists, draws them, and composes blur when wanted.
 * The lists, frustum planes, point lights and callbacks are shared fields refilled for each
 * camera, so cameras cannot be rendered in parallel or nested. Within a camera the planes must be
 * extracted before lights or items are gathered, since both are culled against them.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws the engine's cameras through raylib. The engine's frame is left-handed (+Z forward); its
/// projection maps straight to OpenGL's clip space, so +X stays on the right and only the
/// winding of triangles flips (done when meshes are uploaded).
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>
    /// Pairs a shader program with its material and uniform locations. A uniform the program lacks
    /// gets location -1, which the setters skip, so lit and unlit shaders share this class.
    /// </summary>
    private sealed class MeshShader
    {
        public Shader Shader;
        public RMaterial Material;
        public int BaseColor, Emission, Smoothness, Opaque, ViewPos, FogColor, FogStart, FogDensity;
        public int SunDir, SunColor, AmbientSky, AmbientGround, SkyColor, PointCount, PointPos, PointColor;

        // The surface last given to the shader, so a run of draws in one material uploads it once.
        public Material? LastMaterial;
        /// <summary>
        /// Compared with the material's current Version, so a material edited between two draws is
        /// uploaded again although the reference is the same.
        /// </summary>
        public int LastVersion;
        public bool LastBlended;

        public MeshShader(string vs, string fs)
        {
            Shader = Raylib.LoadShaderFromMemory(vs, fs);
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            int L(string name) => Raylib.GetShaderLocation(Shader, name);
            BaseColor = L("baseColor"); Emission = L("emission"); Smoothness = L("smoothness"); Opaque = L("opaque");
            ViewPos = L("viewPos"); FogColor = L("fogColor"); FogStart = L("fogStart"); FogDensity = L("fogDensity");
            SunDir = L("sunDir"); SunColor = L("sunColor"); AmbientSky = L("ambientSky"); AmbientGround = L("ambientGround");
            SkyColor = L("skyColor"); PointCount = L("pointCount"); PointPos = L("pointPos"); PointColor = L("pointColor");
        }
    }

    /// <summary>
    /// One visible piece for the current camera. Centre, Radius and Distance are in world units,
    /// with Distance measured from the eye to the centre. Strips and particles already hold world
    /// positions, so their World is the identity.
    /// </summary>
    private struct DrawItem
    {
        public GpuBuffer Buffer;
        public Material Material;
        public Matrix4x4 World;
        public float Distance;
        public bool TwoSided;
        public bool Additive;
        public bool Particles;
        public Vector3 Centre;
        public float Radius;
    }

    /// <summary>
    /// Blending needs what lies behind to be drawn first, so the operands are swapped: a distance
    /// of 10 sorts before 4.
    /// </summary>
    private sealed class FarthestFirst : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => b.Distance.CompareTo(a.Distance);
    }

    /// <summary>
    /// Sorts by the estimated near side instead of the centre. At distance 10 with radius 8 the key
    /// is 2, which goes ahead of distance 5 with radius 1 and its key of 4. A wrong order costs
    /// extra shading but not a wrong picture, because the depth test decides.
    /// </summary>
    private sealed class NearestFirst : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b) => (a.Distance - a.Buffer.Radius).CompareTo(b.Distance - b.Buffer.Radius);
    }

    /// <summary>
    /// Groups by shader, then by material identity, then near first. The identity hash has no
    /// meaning beyond bringing equal references together; a collision between two materials would
    /// only cause extra uploads.
    /// </summary>
    private sealed class ByMaterial : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int order = ((int)a.Material.Shader).CompareTo((int)b.Material.Shader);
            if (order == 0) order = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
            return order != 0 ? order : a.Distance.CompareTo(b.Distance);
        }
    }

    /// <summary>
    /// The target test outranks Depth: a picture camera at depth 5 still goes before a screen
    /// camera at depth -1.
    /// </summary>
    private sealed class ByDepth : IComparer<Camera>
    {
        // Cameras that draw into pictures go first, so the screen cameras and widgets show this frame's picture.
        public int Compare(Camera? a, Camera? b)
        {
            int ta = a!.TargetTexture is null ? 1 : 0, tb = b!.TargetTexture is null ? 1 : 0;
            return ta != tb ? ta.CompareTo(tb) : a.Depth.CompareTo(b.Depth);
        }
    }

    private readonly MeshShader lit;
    private readonly MeshShader unlit;
    private readonly Shader depthShader;
    private readonly RMaterial depthMaterial;
    private readonly Shader skyShader;
    private readonly RMaterial skyMaterial;
    private readonly int skyInvViewProj, skyViewPos, skyTop, skyHorizon, skyGround, skySunDir, skySunColor;
    private readonly Shader blurShader;
    private readonly int blurStep;
    private readonly GpuBuffer skyQuad = new();
    private readonly GpuMeshes meshes = new();
    /// <summary>
    /// Each emitter keeps one buffer across frames, stamped with the frame it was last filled in.
    /// One is enough for several cameras, because each camera draws its particles before the next
    /// one refills the buffer.
    /// </summary>
    private readonly Dictionary<ParticleSystem, (GpuBuffer buffer, int usedFrame)> particleBuffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleSystem> staleParticles = new();
    private int frameNumber;
    private readonly List<DrawItem> opaque = new(256);
    private readonly List<DrawItem> transparent = new(64);
    /// <summary>
    /// The subset of opaque that goes through the depth pass, rebuilt for each camera.
    /// </summary>
    private readonly List<DrawItem> large = new(64);
    private readonly ByMaterial byMaterial = new();

    /// <summary>Objects at least this big (a road cell, the ground, a wall run) get the depth pass.</summary>
    private const float LargeRadius = 4f;
    private readonly List<Camera> cameras = new();
    private readonly List<ICameraCallbacks> callbacks = new();
    /// <summary>
    /// Point lights that can matter to the current camera; SetObjectLights refers to them by index,
    /// so the list must stay unchanged while the camera's items draw.
    /// </summary>
    private readonly List<Light> pointLights = new();
    private readonly Vector4[] pointPos = new Vector4[Shaders.MaxPointLights];
    private readonly Vector3[] pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly FarthestFirst farthestFirst = new();
    private readonly NearestFirst nearestFirst = new();
    private readonly ByDepth byDepth = new();
    /// <summary>
    /// Frustum of the current camera as left, right, bottom, top, near and far planes, pointing
    /// inwards and normalised.
    /// </summary>
    private readonly Vector4[] planes = new Vector4[6];
    /// <summary>
    /// The first two have the screen's size and the blur pair half of it. All four exist together
    /// or not at all, and effectWidth is 0 while they do not.
    /// </summary>
    private RenderTexture2D effectTarget, historyTarget, blurA, blurB;
    private int effectWidth, effectHeight;
    /// <summary>
    /// False while historyTarget holds nothing worth blending with: after a resize, or after a
    /// frame without motion blur.
    /// </summary>
    private bool historyValid;
    /// <summary>
    /// Starts at -1, matching neither 0 nor 1, so the first frame always sets the state.
    /// </summary>
    private int multisample = -1;
    private int uploadedLights = -1;
    private long uploadedSignature;

    /// <summary>
    /// Loads shaders and buffers on the GPU, so the window and its GL context must already be open.
    /// </summary>
    public SceneRenderer()
    {
        lit = new MeshShader(Shaders.MeshVertex, Shaders.LitFragment);
        unlit = new MeshShader(Shaders.MeshVertex, Shaders.UnlitFragment);
        // Uses the same vertex shader as the colour passes, so the depth laid down first equals
        // the depth computed later and large surfaces pass the test against themselves.
        depthShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        skyShader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyMaterial = Raylib.LoadMaterialDefault();
        skyMaterial.Shader = skyShader;
        skyInvViewProj = Raylib.GetShaderLocation(skyShader, "invViewProj");
        skyViewPos = Raylib.GetShaderLocation(skyShader, "viewPos");
        skyTop = Raylib.GetShaderLocation(skyShader, "skyTop");
        skyHorizon = Raylib.GetShaderLocation(skyShader, "skyHorizon");
        skyGround = Raylib.GetShaderLocation(skyShader, "skyGround");
        skySunDir = Raylib.GetShaderLocation(skyShader, "sunDir");
        skySunColor = Raylib.GetShaderLocation(skyShader, "sunColor");
        blurShader = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.BlurFragment);
        blurStep = Raylib.GetShaderLocation(blurShader, "texelStep");

        // Two triangles that span -1 to 1 on both axes, drawn later with an identity matrix to
        // cover the view.
        var quad = skyQuad.Begin(6, dynamic: false);
        Vector3[] corners = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
        for (int i = 0; i < 6; i++) quad.Set(i, corners[i], Vector3.UnitZ, Vector2.Zero, Color.White);
        skyQuad.End(dynamic: false);
    }

    /// <summary>Draws every enabled camera; called between BeginDrawing and the interface.</summary>
    public void Draw(EngineContext context, int screenWidth, int screenHeight)
    {
        // A minimised window has no pixels to draw into.
        if (screenWidth < 1 || screenHeight < 1) return;
        var quality = QualitySettings.Of(context).Current;
        // Only on or off is honoured: any sample count above 0 gives 1, and the GL state is
        // touched only when that changes.
        int wantMsaa = quality.AntiAliasing > 0 ? 1 : 0;
        if (wantMsaa != multisample)
        {
            GlNative.SetMultisample(wantMsaa == 1);
            multisample = wantMsaa;
        }

        // Works on a copy, because camera callbacks run during the loop below and may enable or
        // disable cameras.
        cameras.Clear();
        cameras.AddRange(Camera.EnabledIn(context));
        // A stable order: same-depth cameras draw in the order they were enabled.
        for (int i = 1; i < cameras.Count; i++)
        {
            // Insertion sort, since List.Sort does not keep equal entries in order. The strict
            // comparison stops at equals: depths 0, 1, 0 become 0, 0, 1 with the two zeros in
            // their former order.
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && byDepth.Compare(cameras[j], c) > 0)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
        // When no camera draws to the screen, nothing below would clear it and old contents would
        // remain.
        if (cameras.Count == 0 || cameras.TrueForAll(c => c.TargetTexture is not null)) Raylib.ClearBackground(RColor.Black);
        bool anyMotion = false;
        foreach (var camera in cameras)
        {
            // Checked again here, as a callback of an earlier camera may have disabled or removed
            // this one since the copy was made.
            if (camera.GameObject is null || !camera.IsActiveAndEnabled) continue;
            anyMotion |= RenderCamera(context, camera, quality, screenWidth, screenHeight);
        }
        // Without this, motion blur switched on again later would blend in a picture from long
        // ago.
        if (!anyMotion) historyValid = false;
        meshes.EndFrame();
        // Emitters that have not drawn for a while (gone with their scene) give their buffers back.
        if (++frameNumber % 300 == 0)
        {
            // The check runs every 300 frames and wants more than 300 idle ones, so a buffer is
            // freed after 301 to 600 frames. One last used at frame 10 has an age of 290 at frame
            // 300 and stays, then goes at frame 600.
            foreach (var (system, entry) in particleBuffers)
                if (frameNumber - entry.usedFrame > 300) staleParticles.Add(system);
            foreach (var system in staleParticles)
            {
                particleBuffers[system].buffer.Dispose();
                particleBuffers.Remove(system);
            }
            staleParticles.Clear();
        }
    }

    /// <summary>
    /// Renders one camera completely and returns true only if motion blur was applied, which tells
    /// Draw to keep the history picture. The order of callbacks, matrix reads and state changes
    /// inside matters; see the steps.
    /// </summary>
    private bool RenderCamera(EngineContext context, Camera camera, QualityLevel quality, int screenWidth, int screenHeight)
    {
        callbacks.Clear();
        camera.GameObject.GetComponents(callbacks);
        // Walks backwards so that removing an entry does not shift ones still to be checked. A
        // callback that is not a Component has no enabled state and stays.
        for (int i = callbacks.Count - 1; i >= 0; i--)
            if (callbacks[i] is Component { IsActiveAndEnabled: false }) callbacks.RemoveAt(i);
        // Runs before viewport, matrices and effects are read, so changes a callback makes to the
        // camera count in this same frame.
        foreach (var cb in callbacks) cb.OnPreCull();

        var targetTexture = camera.TargetTexture;
        int w = targetTexture?.Width ?? screenWidth, h = targetTexture?.Height ?? screenHeight;
        var vp = camera.Viewport;
        // The origin is clamped into the target and the size to what remains. On a 1280 pixel wide
        // target, X 0.75 with Width 0.5 gives vx = 960 and vw = min(320, 640) = 320. Sizes never
        // drop below one pixel, which also keeps the aspect division below from dividing by zero.
        int vx = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * w), vy = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * h);
        int vw = Math.Max(1, Math.Min(w - vx, (int)MathF.Round(vp.Width * w)));
        int vh = Math.Max(1, Math.Min(h - vy, (int)MathF.Round(vp.Height * h)));
        // Set before the projection matrix is read further down. The pixel sizes describe the
        // whole target, not the viewport.
        camera.Aspect = vw / (float)vh;
        camera.PixelWidth = w;
        camera.PixelHeight = h;

        var blur = camera.GetComponent<BlurEffect>();
        var motion = camera.GetComponent<MotionBlurEffect>();
        bool useBlur = blur is { IsActiveAndEnabled: true };
        // A blur amount of 0.01 or less counts as off, which saves the extra render targets.
        bool useMotion = motion is { IsActiveAndEnabled: true, BlurAmount: > 0.01f };
        // Screen effects are left out for cameras that draw into a texture, whatever components
        // they carry.
        bool effects = quality.ScreenEffects && targetTexture is null && (useBlur || useMotion);

        if (targetTexture is not null) Raylib.BeginTextureMode(GpuTextures.Target(targetTexture));
        else if (effects)
        {
            EnsureEffectTargets(screenWidth, screenHeight);
            Raylib.BeginTextureMode(effectTarget);
        }
        // Entering a texture target sets a full viewport, so this camera's own must be set
        // afterwards.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);

        // The scissor is needed besides the viewport because clearing obeys only the scissor; a
        // split-screen camera would otherwise wipe its neighbour.
        bool partial = vx != 0 || vy != 0 || vw != w || vh != h;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        var env = RenderSettings.Of(context);
        // The colour cases clear depth too, while the Depth case keeps the picture so this camera
        // draws on top of earlier ones. Other flags clear nothing.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRaylib(env.HorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                GlNative.ClearDepth();
                break;
        }

        // Both matrices are read before OnPreRender, so moving the camera in that callback no
        // longer changes this pass.
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        foreach (var cb in callbacks) cb.OnPreRender();
        // Read after OnPreRender on purpose: a callback can switch culling for its own pass there
        // and switch it back in OnPostRender.
        bool invert = GL.Flags(context).InvertCulling;

        // The inverse of the view matrix places the camera in the world, and its translation is
        // the eye. This follows the matrix in use even where it differs from the camera's
        // transform.
        Matrix4x4.Invert(view, out var cameraWorld);
        var eye = cameraWorld.Translation;
        var viewProjection = view * projection;
        // Must precede SetFrameUniforms and Gather, which both test against these planes.
        ExtractPlanes(viewProjection);

        // The camera given here only enters 3D mode with depth testing; its matrices are
        // overwritten next. The transposes turn System.Numerics' row-vector matrices into raylib's
        // column-vector ones.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        var sun = FindSun(context, out var sunColor);
        SetFrameUniforms(lit, env, eye, sun, sunColor, context, camera);
        SetFrameUniforms(unlit, env, eye, sun, sunColor, context, camera);

        Gather(context, camera, quality, eye);
        // A mirrored view reverses triangle winding, so the culled side is swapped to keep front
        // faces visible.
        Rlgl.SetCullFace(invert ? CullFront : CullBack);
        Rlgl.EnableBackfaceCulling();
        // Near things first, and the sky after them, so hidden pixels fail the depth test before shading.
        opaque.Sort(nearestFirst);
        // Layered surfaces (road over ground, kerbs over road) defeat near-first order, so the
        // large ones lay their depth down first and then light only the pixels that show; small
        // parts (a car's pieces) draw near first as they are, which costs fewer draws than a second pass.
        large.Clear();
        foreach (var item in opaque)
            if (item.Radius >= LargeRadius) large.Add(item);
        if (large.Count > 0) DrawDepthPass();
        foreach (var item in opaque)
            if (item.Radius < LargeRadius) DrawItemNow(item, invert);
        // Depth is settled for these, so their order only decides how often the material changes.
        large.Sort(byMaterial);
        foreach (var item in large) DrawItemNow(item, invert);
        if (camera.ClearFlags == CameraClearFlags.Skybox) DrawSky(env, viewProjection, eye, sun, sunColor);

        if (transparent.Count > 0)
        {
            // Sorting is by item, using centre distances; triangles inside one item keep their
            // buffer order.
            transparent.Sort(farthestFirst);
            // Flush first, so nothing still batched is drawn with the new state. Transparent items
            // go on testing depth but do not write it, so they cannot cut holes into one another.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in transparent)
            {
                SetBlend(item.Additive);
                DrawItemNow(item, invert);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        // Puts culling back to the default, since callbacks, the interface and the next camera all
        // start from this state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (partial) Rlgl.DisableScissorTest();

        // Runs after 3D mode has ended but before the texture target is closed, so what a callback
        // draws still lands in this camera's picture.
        foreach (var cb in callbacks) cb.OnPostRender();

        if (targetTexture is not null)
        {
            Raylib.EndTextureMode();
            return false;
        }
        if (!effects)
        {
            // With no texture target to close, nothing else restores the full viewport for the
            // interface.
            Rlgl.Viewport(0, 0, screenWidth, screenHeight);
            return false;
        }
        Raylib.EndTextureMode();
        // The last argument turns the viewport's bottom-left origin into the top-left one of
        // raylib's 2D drawing. For the upper half of a 720 pixel screen, vy = 360 and vh = 360
        // give y = 720 - 720 = 0.
        ComposeEffects(useMotion ? motion!.BlurAmount : 0f, useBlur ? blur : null, screenWidth, screenHeight,
            new Rectangle(vx, screenHeight - (vy + vh), vw, vh));
        return useMotion;
    }

    /// <summary>
    /// Writes depth without colour by masking all channels. The later colour pass then shades just
    /// the front surface, because raylib's depth test also accepts equal depth. The flushes keep
    /// batched geometry on the right side of each mask change.
    /// </summary>
    private void DrawDepthPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        foreach (var item in large) Raylib.DrawMesh(item.Buffer.Mesh, depthMaterial, Matrix4x4.Transpose(item.World));
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// Set the factors before the mode, because rlgl picks them up when the mode is applied. For
    /// source alpha 0.25 over a stored 1, normal blending gives 0.25 + 1 × 0.75 = 1, while additive
    /// blending ignores the source alpha and keeps 1.
    /// </summary>
    private void SetBlend(bool additive)
    {
        // Alpha stays 1 in the picture, so screenshots and render targets come out opaque.
        if (additive) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>
    /// Picks the most intense enabled directional light; on a tie the first one found stays.
    /// Without any, the colour is black and the direction straight down, so the shaders still
    /// receive a unit vector but no sunlight.
    /// </summary>
    private Vector3 FindSun(EngineContext context, out Vector3 color)
    {
        Light? best = null;
        foreach (var l in Light.EnabledIn(context))
            if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity)) best = l;
        if (best is null)
        {
            color = Vector3.Zero;
            return -Vector3.UnitY;
        }
        color = new Vector3(best.Color.R, best.Color.G, best.Color.B) * best.Intensity;
        return best.Transform.Forward;
    }

    private void SetFrameUniforms(MeshShader s, SceneLighting env, Vector3 eye, Vector3 sun, Vector3 sunColor, EngineContext context, Camera camera)
    {
        // Forgets the last surface at the start of each pass, so the first item always uploads its
        // own.
        s.LastMaterial = null;
        SetVec3(s.Shader, s.ViewPos, eye);
        SetVec3(s.Shader, s.FogColor, Rgb(env.FogColor));
        SetFloat(s.Shader, s.FogStart, env.FogStartDistance);
        // Disabled fog is passed as zero density instead of through a separate switch.
        SetFloat(s.Shader, s.FogDensity, env.Fog ? env.FogDensity : 0f);
        // A shader without a sun direction has no lighting uniforms to fill; the unlit one
        // normally leaves here.
        if (s.SunDir < 0) return;
        SetVec3(s.Shader, s.SunDir, sun);
        SetVec3(s.Shader, s.SunColor, sunColor);
        SetVec3(s.Shader, s.AmbientSky, Rgb(env.AmbientSkyColor));
        SetVec3(s.Shader, s.AmbientGround, Rgb(env.AmbientGroundColor));
        SetVec3(s.Shader, s.SkyColor, Rgb(env.SkyColor));

        if (s != lit) return;
        // Bulbs that can reach anything this camera draws; each object then takes the ones that reach it.
        pointLights.Clear();
        float reach = MathF.Min(camera.FarClip, QualitySettings.Of(context).Current.DrawDistance);
        foreach (var l in Light.EnabledIn(context))
        {
            if (l.Type != LightType.Point || l.Intensity <= 0f || !camera.DrawsLayer(l.GameObject.Layer)) continue;
            var p = l.Transform.Position;
            // Subtracting the range tests the near edge of the light's sphere. With a reach of
            // 100, a bulb at distance 110 and range 20 has its edge at 90 and is kept.
            if (Vector3.Distance(p, eye) - l.Range > reach || !InFrustum(p, l.Range)) continue;
            pointLights.Add(l);
        }
        // SetObjectLights takes the first bulbs that fit, so order matters only when there are
        // more than it can take. The sort is then by distance to the eye, not to the object being
        // lit.
        if (pointLights.Count > Shaders.MaxPointLights)
            pointLights.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
        // Indices into pointLights mean other bulbs for this camera, so an equal signature from
        // the previous one must not count as a match.
        uploadedLights = -1;
    }

    /// <summary>Gives the lit shader the (at most eight) point lights that reach an object, nearest first.</summary>
    private void SetObjectLights(Vector3 centre, float radius)
    {
        int n = 0;
        // A fingerprint of the chosen indices, in order. Bulbs 0 and 2 give 0 × 31 + 1 = 1, then 1
        // × 31 + 3 = 34; adding 1 makes index 0 count too.
        long signature = 0;
        for (int i = 0; i < pointLights.Count && n < Shaders.MaxPointLights; i++)
        {
            var l = pointLights[i];
            var p = l.Transform.Position;
            // The bulb's sphere and the object's bounding sphere must overlap; touching still
            // counts.
            if (Vector3.Distance(p, centre) > l.Range + radius) continue;
            // The fourth component carries the range, kept at 0.01 or more so the shader never
            // receives zero.
            pointPos[n] = new Vector4(p, MathF.Max(l.Range, 0.01f));
            pointColor[n] = Rgb(l.Color) * l.Intensity;
            signature = signature * 31 + i + 1;
            n++;
        }
        // Neighbouring objects often share the same bulbs, and then the uniforms already hold the
        // right values.
        if (n == uploadedLights && signature == uploadedSignature) return;
        uploadedLights = n;
        uploadedSignature = signature;
        Raylib.SetShaderValue(lit.Shader, lit.PointCount, n, ShaderUniformDataType.Int);
        // With a count of 0 the arrays keep their old contents, so there is nothing to upload.
        if (n == 0) return;
        fixed (Vector4* pp = pointPos) Raylib.SetShaderValueV(lit.Shader, lit.PointPos, pp, ShaderUniformDataType.Vec4, n);
        fixed (Vector3* pc = pointColor) Raylib.SetShaderValueV(lit.Shader, lit.PointColor, pc, ShaderUniformDataType.Vec3, n);
    }

    private void DrawSky(SceneLighting env, Matrix4x4 viewProjection, Vector3 eye, Vector3 sun, Vector3 sunColor)
    {
        // Together with the eye, the inverse lets a flat quad's corners be traced back to view
        // directions in the world.
        Matrix4x4.Invert(viewProjection, out var inverse);
        Raylib.SetShaderValueMatrix(skyShader, skyInvViewProj, Matrix4x4.Transpose(inverse));
        SetVec3(skyShader, skyViewPos, eye);
        SetVec3(skyShader, skyTop, Rgb(env.SkyColor));
        SetVec3(skyShader, skyHorizon, Rgb(env.HorizonColor));
        SetVec3(skyShader, skyGround, Rgb(env.GroundColor));
        SetVec3(skyShader, skySunDir, sun);
        SetVec3(skyShader, skySunColor, sunColor);
        Rlgl.DrawRenderBatchActive();
        // The sky leaves depth untouched, so transparent things drawn later are not hidden by it.
        // Culling is off so the quad shows whatever its winding and whichever side is being
        // culled.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(skyQuad.Mesh, skyMaterial, Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Refills the opaque and transparent lists for one camera, in no useful order; RenderCamera
    /// sorts them. Trails, lines and particles are rebuilt for each camera because their shape
    /// depends on where the eye is.
    /// </summary>
    private void Gather(EngineContext context, Camera camera, QualityLevel quality, Vector3 eye)
    {
        opaque.Clear();
        transparent.Clear();
        // The camera's far plane and the quality setting both limit the view, and the nearer one
        // wins.
        float reach = MathF.Min(camera.FarClip, quality.DrawDistance);
        double now = context.Time.FrameTime;
        foreach (var r in Renderer.EnabledIn(context))
        {
            if (!r.Visible || r.GameObject is null || !camera.DrawsLayer(r.GameObject.Layer)) continue;
            switch (r)
            {
                case MeshRenderer:
                    GatherMesh(r, eye, reach);
                    break;
                case TrailRenderer trail:
                    AddStrip(trail.BuildMesh(eye, now), trail.PeekMaterial(0), eye, reach);
                    break;
                case LineRenderer line:
                    AddStrip(line.BuildMesh(eye), line.PeekMaterial(0), eye, reach);
                    break;
                case ParticleSystemRenderer pr:
                    GatherParticles(pr, camera, eye, quality.ParticleBudget);
                    break;
            }
        }
    }

    private void GatherMesh(Renderer r, Vector3 eye, float reach)
    {
        var filter = r.GameObject.GetComponent<MeshFilter>();
        var mesh = filter?.SharedMesh;
        if (mesh is null) return;
        var buffers = meshes.Get(mesh);
        var world = r.Transform.LocalToWorldMatrix;
        // The lengths of the matrix's three axis rows are the scale factors. The largest is used,
        // so the bounding sphere still encloses a mesh stretched unevenly: scales 1, 2 and 3 turn
        // a radius of 2 into 6.
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        for (int s = 0; s < buffers.Length; s++)
        {
            // A mesh with more sub-meshes than materials draws the extra ones with the last material.
            var material = r.PeekMaterial(Math.Min(s, r.MaterialCount - 1));
            // A missing material skips this sub-mesh only; the others still draw.
            if (material is null) continue;
            // A sub-mesh may be split over several buffers, each culled and sorted by its own
            // bounds.
            foreach (var b in buffers[s])
            {
                if (b.IsEmpty) continue;
                var centre = Vector3.Transform(b.Center, world);
                float radius = b.Radius * scale;
                float distance = Vector3.Distance(centre, eye);
                // Measures to the near edge of the sphere, so a large object whose centre is out
                // of reach stays visible while part of it is near enough.
                if (distance - radius > reach || !InFrustum(centre, radius)) continue;
                var item = new DrawItem { Buffer = b, Material = material, World = world, Distance = distance, Centre = centre, Radius = radius };
                if (material.Transparent) transparent.Add(item);
                else opaque.Add(item);
            }
        }
    }

    /// <summary>
    /// Strip vertices are already in world space, hence the identity matrix and the unscaled
    /// bounds. Strips always join the transparent list, whatever their material says, and are drawn
    /// from both sides.
    /// </summary>
    private void AddStrip(Mesh mesh, Material? material, Vector3 eye, float reach)
    {
        if (material is null || mesh.Vertices.Length == 0) return;
        var buffers = meshes.Get(mesh);
        if (buffers.Length == 0 || buffers[0].Length == 0) return;
        var b = buffers[0][0];
        if (b.IsEmpty) return;
        float distance = Vector3.Distance(b.Center, eye);
        if (distance - b.Radius > reach || !InFrustum(b.Center, b.Radius)) return;
        transparent.Add(new DrawItem
        {
            Buffer = b, Material = material, World = Matrix4x4.Identity, Distance = distance, TwoSided = true, Centre = b.Center, Radius = b.Radius,
        });
    }

    /// <summary>
    /// Turns each live particle into a quad of six vertices facing the camera and adds the whole
    /// emitter as one item. The emitter is not tested against frustum or distance here.
    /// </summary>
    private void GatherParticles(ParticleSystemRenderer renderer, Camera camera, Vector3 eye, float budget)
    {
        var system = renderer.GameObject.GetComponent<ParticleSystem>();
        var material = renderer.PeekMaterial(0);
        if (system is null || material is null || system.ParticleCount == 0) return;
        var buffer = particleBuffers.TryGetValue(system, out var known) ? known.buffer : new GpuBuffer();
        // Stamps the buffer as used in this frame, which keeps the cleanup in Draw from freeing
        // it.
        particleBuffers[system] = (buffer, frameNumber);
        var particles = system.Particles;
        // Quality trims from the end of the array: 200 particles at a budget of 0.25 draw the
        // first 50. A budget of 0 still draws one.
        int n = Math.Max(1, (int)(particles.Length * Math.Clamp(budget, 0f, 1f)));
        Matrix4x4.Invert(camera.WorldToCameraMatrix, out var cameraWorld);
        // In the row-vector camera matrix the first two rows are the camera's right and up axes;
        // quads built from them lie parallel to the screen.
        var right = Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13));
        var up = Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23));
        // Particles simulated locally follow their emitter; the others already hold world
        // positions.
        var toWorld = system.SimulationSpace == ParticleSpace.Local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var tint = material.Tint;
        var baseColor = material.BaseColor;
        var v = buffer.Begin(n * 6, dynamic: true);
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var (size, c) = system.Appearance(p);
            // The material's colours are baked into the vertices here, and DrawItemNow sends white
            // in their place so they do not count twice.
            c = new Color(c.R * tint.R * baseColor.R, c.G * tint.G * baseColor.G, c.B * tint.B * baseColor.B, c.A * tint.A * baseColor.A);
            var centre = Vector3.Transform(p.Position, toWorld);
            float a = p.Rotation * (MathF.PI / 180f);
            // Half the size, turned by the particle's rotation. At 90 degrees cs is 0 and sn is
            // half the size, so rx points along up and ry against right: a quarter turn.
            float cs = MathF.Cos(a) * size * 0.5f, sn = MathF.Sin(a) * size * 0.5f;
            var rx = right * cs + up * sn;
            var ry = up * cs - right * sn;
            var normal = Vector3.Normalize(eye - centre);
            Vector3 p00 = centre - rx - ry, p10 = centre + rx - ry, p11 = centre + rx + ry, p01 = centre - rx + ry;
            int k = i * 6;
            // Two triangles share the diagonal from p00 to p11, so those two corners are written
            // twice.
            v.Set(k, p00, normal, new Vector2(0, 0), c);
            v.Set(k + 1, p10, normal, new Vector2(1, 0), c);
            v.Set(k + 2, p11, normal, new Vector2(1, 1), c);
            v.Set(k + 3, p00, normal, new Vector2(0, 0), c);
            v.Set(k + 4, p11, normal, new Vector2(1, 1), c);
            v.Set(k + 5, p01, normal, new Vector2(0, 1), c);
        }
        buffer.End(dynamic: true);
        // The item is sorted by the centre of the whole buffer, not particle by particle, so
        // bounds are read after the vertices are in.
        transparent.Add(new DrawItem
        {
            Buffer = buffer, Material = material, World = Matrix4x4.Identity, Distance = Vector3.Distance(buffer.Center, eye),
            TwoSided = true, Additive = renderer.Additive, Particles = true, Centre = buffer.Center, Radius = buffer.Radius,
        });
    }

    private void DrawItemNow(in DrawItem item, bool invert)
    {
        var m = item.Material;
        bool isParticle = item.Particles;
        var s = m.Shader == ShaderKind.Lit ? lit : unlit;
        // Lights differ from object to object, so they are checked for every lit draw, outside the
        // material test below.
        if (s == lit) SetObjectLights(item.Centre, item.Radius);
        bool blended = m.Transparent || item.TwoSided;
        // Skips the upload while a run shares one material. Version catches edits to it, and the
        // blended flag matters because a two-sided strip and a solid mesh may use the same
        // material.
        if (isParticle || m != s.LastMaterial || m.Version != s.LastVersion || blended != s.LastBlended)
        {
            var color = m.BaseColor;
            // Unlit surfaces multiply in the tint: a base of 0.5 with a tint of 0.5 uploads 0.25.
            if (m.Shader == ShaderKind.Unlit && !isParticle)
            {
                var t = m.Tint;
                color = new Color(color.R * t.R, color.G * t.G, color.B * t.B, color.A * t.A);
            }
            if (isParticle) color = Color.White;
            Raylib.SetShaderValue(s.Shader, s.BaseColor, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
            var e = m.Emission;
            SetVec3(s.Shader, s.Emission, new Vector3(e.R, e.G, e.B));
            SetFloat(s.Shader, s.Smoothness, m.Smoothness);
            SetFloat(s.Shader, s.Opaque, blended ? 0f : 1f);
            // Particles tint by vertex, so the next surface must upload its own colour again.
            s.LastMaterial = isParticle ? null : m;
            s.LastVersion = m.Version;
            s.LastBlended = blended;
        }
        // Chosen for every draw, because textures are not part of the upload test above. Without a
        // texture, particles get the soft dot and other things plain white, which leaves their
        // colour unchanged.
        RTexture texture = m.MainTexture is { } tex ? GpuTextures.Get(tex) : isParticle ? GpuTextures.SoftDot : GpuTextures.White;
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        if (item.TwoSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(item.Buffer.Mesh, s.Material, Matrix4x4.Transpose(item.World));
        // Restores culling at once, so the next one-sided item is culled the way this pass asked
        // for.
        if (item.TwoSided)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(invert ? CullFront : CullBack);
        }
    }

    /// <summary>
    /// Derives the frustum from a view-projection matrix. With row vectors, each column yields one
    /// clip coordinate, and a point is inside when -w ≤ x, y, z ≤ w; each bound becomes a plane,
    /// such as w + x ≥ 0 for the left side. Near uses w + z because OpenGL's depth runs from -w to
    /// w.
    /// </summary>
    private void ExtractPlanes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0;
        planes[1] = c3 - c0;
        planes[2] = c3 + c1;
        planes[3] = c3 - c1;
        planes[4] = c3 + c2;
        planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            // Unit normals make the plane equation return a distance in world units, which
            // InFrustum compares with a radius. A plane without direction is left as it is to
            // avoid dividing by zero.
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0f) planes[i] /= len;
        }
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly outside one plane: 3 units outside is dropped at
    /// radius 2 and kept at radius 4. Near the frustum's corners a sphere may pass although it is
    /// not visible, which costs a draw but loses nothing.
    /// </summary>
    private bool InFrustum(Vector3 centre, float radius)
    {
        foreach (var p in planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }

    private void EnsureEffectTargets(int w, int h)
    {
        // Recreates the targets only when the screen size changes.
        if (w == effectWidth && h == effectHeight) return;
        UnloadEffectTargets();
        effectTarget = Raylib.LoadRenderTexture(w, h);
        historyTarget = Raylib.LoadRenderTexture(w, h);
        // Half size makes blurring cheaper and spreads it wider; a one pixel side stays at 1
        // instead of becoming 0.
        blurA = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        blurB = Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        foreach (var t in new[] { effectTarget, historyTarget, blurA, blurB }) Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        effectWidth = w;
        effectHeight = h;
        // The new history target has no earlier picture in it yet.
        historyValid = false;
    }

    /// <summary>
    /// Takes the scene from effectTarget, first through motion blur and then through blur, each
    /// optional, and draws the result to the screen. It must run after the scene's texture mode has
    /// ended, since it opens targets of its own.
    /// </summary>
    private void ComposeEffects(float motionAmount, BlurEffect? blur, int w, int h, Rectangle viewport)
    {
        var source = effectTarget.Texture;
        Rlgl.DisableDepthTest();
        if (motionAmount > 0f)
        {
            // Old pictures fade out by the blur amount each frame; capped so the view never freezes.
            float keep = historyValid ? MathF.Min(motionAmount, 0.9f) : 0f;
            // The target is not cleared, so its old picture stays underneath. An amount of 0.5
            // draws the new one at alpha 0.5, leaving earlier frames with weights of 0.5, 0.25 and
            // so on; 0.95 is capped to 0.9. Without valid history keep is 0 and the new picture
            // covers everything.
            Raylib.BeginTextureMode(historyTarget);
            // Render textures are stored bottom row first, so the negative source height turns the
            // picture upright.
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f,
                new RColor((byte)255, (byte)255, (byte)255, Color.ToByte(1f - keep)));
            Raylib.EndTextureMode();
            historyValid = true;
            source = historyTarget.Texture;
        }
        if (blur is not null)
        {
            int bw = blurA.Texture.Width, bh = blurA.Texture.Height;
            Raylib.BeginTextureMode(blurA);
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RColor.White);
            Raylib.EndTextureMode();
            int passes = Math.Clamp(blur.Iterations, 1, 4);
            for (int i = 0; i < passes; i++)
            {
                // Each pass reaches further than the last: a spread of 1 samples 0.5, 1 and then
                // 1.5 texels away. Spreads under 0.5 count as 0.5.
                float spread = MathF.Max(0.5f, blur.Spread) * (1f + i) * 0.5f;
                // Across, then down: two one-dimensional passes are far cheaper than a square one.
                // The pair ends in blurA, so any number of passes leaves the result there.
                BlurPass(blurA, blurB, new Vector2(spread / bw, 0));
                BlurPass(blurB, blurA, new Vector2(0, spread / bh));
            }
            source = blurA.Texture;
            Raylib.DrawTexturePro(source, new Rectangle(viewport.X / 2f, viewport.Y / 2f, viewport.Width / 2f, -viewport.Height / 2f),
                viewport, Vector2.Zero, 0f, RColor.White);
        }
        else
        {
            Raylib.DrawTexturePro(source, new Rectangle(viewport.X, viewport.Y, viewport.Width, -viewport.Height), viewport, Vector2.Zero, 0f, RColor.White);
        }
        // DrawTexturePro only queues its quad, so it must be flushed while the depth test is still
        // off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Blurs along one axis, with step in texture coordinates. The two targets must be different,
    /// because a texture cannot be reliably read while it is being drawn into.
    /// </summary>
    private void BlurPass(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        int bw = from.Texture.Width, bh = from.Texture.Height;
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(blurShader);
        Raylib.SetShaderValue(blurShader, blurStep, step, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, bw, -bh), new Rectangle(0, 0, bw, bh), Vector2.Zero, 0f, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void UnloadEffectTargets()
    {
        // A width of 0 means nothing is loaded, so a second call, or one before the first effect,
        // does nothing.
        if (effectWidth == 0) return;
        Raylib.UnloadRenderTexture(effectTarget);
        Raylib.UnloadRenderTexture(historyTarget);
        Raylib.UnloadRenderTexture(blurA);
        Raylib.UnloadRenderTexture(blurB);
        effectWidth = effectHeight = 0;
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Alpha is fixed at 255, so clearing leaves an opaque background that the blend factors then
    /// preserve.
    /// </summary>
    private static RColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), (byte)255);

    private static void SetVec3(Shader s, int loc, Vector3 v)
    {
        // Raylib gives -1 for a uniform the shader does not have, so one call serves both shaders.
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    private static void SetFloat(Shader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Must run while the GL context is still open, and the renderer cannot draw afterwards.
    /// </summary>
    public void Dispose()
    {
        meshes.Dispose();
        skyQuad.Dispose();
        foreach (var (buffer, _) in particleBuffers.Values) buffer.Dispose();
        particleBuffers.Clear();
        UnloadEffectTargets();
        Raylib.UnloadShader(lit.Shader);
        Raylib.UnloadShader(unlit.Shader);
        Raylib.UnloadShader(skyShader);
        Raylib.UnloadShader(depthShader);
        Raylib.UnloadShader(blurShader);
    }
}
