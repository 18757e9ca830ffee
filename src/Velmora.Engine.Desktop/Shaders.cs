/*
 * Supplies the GLSL that the desktop renderer compiles at run time, for meshes, the depth pass,
 * the sky and screen-space passes. The lit shader is a single text whose variants are made by
 * inserting #define lines straight after #version, which GLSL requires to come first.
 * RenderListPainter makes eight lit programs by passing the same shadow flag to MeshVertexFor and
 * Lit, and pairs plain MeshVertex with UnlitFragment. A vertex and a fragment source fit together
 * only through matching varying names and types, which the C# compiler cannot check, so a rename
 * has to be made on both sides.
 */
namespace Velmora.Engine.Desktop;

/// <summary>GLSL 330 sources of the game's own shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Length of the point light arrays in LitFragment, which write 8 out as a literal, so this
    /// number and both array sizes have to change together. The shader loops up to pointCount, not
    /// up to this length: a count of 3 reads entries 0 to 2, a count of 0 leaves only sun and
    /// ambient light, and a count above 8 would index past the arrays, which GLSL leaves undefined.
    /// </summary>
    public const int MaxPointLights = 8;

    /// <summary>
    /// Works as it stands for unlit meshes; MeshVertexFor switches on the SUN_SHADOWS block, and
    /// the fragment shader must then be built with shadows too, since it reads fragShadow. The
    /// normal is multiplied with w = 0, so translation never reaches it, and its length is left for
    /// the fragment shader to normalise. sunDir points the way the light travels, so a normal with
    /// a positive dot product faces away from the sun and is flipped before the nudge. The nudge is
    /// 1.5 map texels in world units: a texel 0.1 wide moves the lookup 0.15.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Position and normal carry the texture coordinate in their fourth places: a software
        // rasteriser sets up and stores every varying of every triangle, four floats at a time.
        out vec4 fragPosU;
        out vec4 fragNormV;
        out vec4 fragColor;
        #ifdef SUN_SHADOWS
        // Where the corner lands in the sun's map, nudged a little towards the sun so a surface
        // never shadows itself; the map's view is a plain box, so this interpolates exactly.
        uniform mat4 lightViewProj;
        uniform vec3 sunDir;
        uniform float shadowWorldTexel;
        out vec4 fragShadow;
        #endif
        // The depth pass and the colour pass must land on the very same depths.
        invariant gl_Position;
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragPosU = vec4(world, vertexTexCoord.x);
            fragNormV = vec4(normal, vertexTexCoord.y);
            fragColor = vertexColor;
            #ifdef SUN_SHADOWS
            vec3 n = normalize(normal);
            if (dot(n, sunDir) > 0.0) n = -n;
            fragShadow = lightViewProj * vec4(world + n * shadowWorldTexel * 1.5, 1.0);
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared by both mesh shaders: distance fog toward the horizon colour.
    private const string FogCode = """
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogDensity;
        vec3 applyFog(vec3 color)
        {
            float d = max(length(viewPos - fragPosition) - fogStart, 0.0) * fogDensity;
            float f = 1.0 - exp(-d * d);
            return mix(color, fogColor, f);
        }
        """;

    /// <summary>
    /// The lit shader with the sun's shadow map or without, for glossy or matte surfaces, and with
    /// or without point lights (an empty loop over them still costs a software rasteriser).
    /// </summary>
    public static string Lit(bool sunShadows, bool matte, bool pointLights) =>
        LitFragment.Replace("#version 330", "#version 330"
            + (sunShadows ? "\n#extension GL_ARB_texture_gather : enable\n#define SUN_SHADOWS" : "")
            + (matte ? "\n#define MATTE" : "")
            + (pointLights ? "\n#define POINT_LIGHTS" : ""));

    /// <summary>The mesh vertex shader, working out the sun's map position for a shadowed lit shader.</summary>
    public static string MeshVertexFor(bool sunShadows) =>
        sunShadows ? MeshVertex.Replace("#version 330", "#version 330\n#define SUN_SHADOWS") : MeshVertex;

    /// <summary>
    /// Lit adds the defines, and FogCode must follow the fragPosition define it relies on; the
    /// newline after it keeps #ifdef at the start of a line. Main reuses FogCode's uniforms but
    /// works out fog itself, having the eye distance already. Skipping at fogD 2.4 hardly shows, as
    /// fog there is 1 - exp(-5.76), about 0.997; see-through surfaces are left out because they
    /// still need their alpha. Normals flip only below -0.2, so slightly averted smooth normals at
    /// silhouettes keep their side. A point light's w is its range and must be above 0: at half
    /// range, fade is 0.5 squared, or 0.25.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec4 fragPosU;
        in vec4 fragNormV;
        in vec4 fragColor;
        #define fragPosition fragPosU.xyz
        #define fragNormal fragNormV.xyz
        #define fragTexCoord vec2(fragPosU.w, fragNormV.w)
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float opaque;
        uniform float worldUV;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 skyColor;
        #ifdef POINT_LIGHTS
        uniform int pointCount;
        uniform vec4 pointPos[8];
        uniform vec3 pointColor[8];
        #endif
        out vec4 finalColor;
        """ + FogCode + "\n" + """
        #ifdef SUN_SHADOWS
        uniform sampler2D texture1;
        uniform float shadowTexel;
        in vec4 fragShadow;
        // How much sun reaches this pixel: the four nearest map pixels compared and blended, so
        // shadow edges are soft and hold still. The four come in one gather where the driver has
        // it (a quarter of the sampling work on a software rasteriser), else in four plain taps.
        float sunLight(vec3 n)
        {
            vec3 p = fragShadow.xyz * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5);
            if (max(edge.x, edge.y) > 0.5 || p.z > 1.0) return 1.0;
            float bias = shadowTexel * 0.6;
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            #ifdef GL_ARB_texture_gather
            // x, y, z, w: the texels up, up and right, right, and at the corner itself.
            vec4 g = step(vec4(p.z - bias), textureGather(texture1, p.xy));
            float a = g.w, b = g.z, d = g.x, e = g.y;
            #else
            vec2 base = (floor(t) + 0.5) * shadowTexel;
            float a = step(p.z - bias, texture(texture1, base).r);
            float b = step(p.z - bias, texture(texture1, base + vec2(shadowTexel, 0.0)).r);
            float d = step(p.z - bias, texture(texture1, base + vec2(0.0, shadowTexel)).r);
            float e = step(p.z - bias, texture(texture1, base + vec2(shadowTexel)).r);
            #endif
            float lit = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
            // Fades out towards the map's edge, so its end never shows as a line on the road.
            float fade = clamp((0.5 - max(edge.x, edge.y)) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }
        #else
        float sunLight(vec3 n) { return 1.0; }
        #endif
        void main()
        {
            vec2 uv = worldUV > 0.0 ? fragPosition.xz * worldUV : fragTexCoord;
            vec4 albedo = texture(texture0, uv) * baseColor * fragColor;
            // Far out the fog hides everything: skip the lighting there.
            vec3 toEye = viewPos - fragPosition;
            float eyeDistance = length(toEye);
            float fogD = max(eyeDistance - fogStart, 0.0) * fogDensity;
            if (fogD > 2.4 && opaque > 0.5)
            {
                finalColor = vec4(fogColor, 1.0);
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = toEye / max(eyeDistance, 0.0001);
            if (dot(n, v) < -0.2) n = -n;
            vec3 l = -sunDir;
            float ndl = max(dot(n, l), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float sun = ndl > 0.0 ? sunLight(n) : 0.0;
            #ifdef MATTE
            // Rough ground, gravel and grass: the highlight would be a few percent at most.
            float specular = 0.0;
            #else
            // Kept below a blown-out white, so the sun on a flat boot lid reads as a sheen, not a band.
            float shininess = mix(8.0, 320.0, smoothness * smoothness);
            vec3 h = normalize(l + v);
            float specular = ndl > 0.0 ? min(pow(max(dot(n, h), 0.0), shininess) * smoothness * (shininess + 8.0) / 120.0, 0.9) * sun : 0.0;
            #endif
            vec3 lit = ambient + sunColor * ndl * sun;
            vec3 highlight = sunColor * specular;
            #ifdef POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPos[i].xyz - fragPosition;
                float dist = length(toLight);
                float fade = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                fade *= fade;
                vec3 pl = toLight / max(dist, 0.0001);
                lit += pointColor[i] * max(dot(n, pl), 0.0) * fade;
            }
            #endif
            // Polished paint and glass pick up the sky at grazing angles.
            float fv = 1.0 - max(dot(n, v), 0.0);
            float fresnel = fv * fv * fv * fv * fv;
            vec3 r = reflect(-v, n);
            vec3 env = mix(ambientGround, skyColor, clamp(r.y * 2.0 + 0.5, 0.0, 1.0));
            vec3 color = albedo.rgb * lit + highlight + env * (0.04 + 0.6 * fresnel) * smoothness + emission;
            float alpha = mix(clamp(albedo.a + specular * 0.5 + fresnel * smoothness * 0.5, 0.0, 1.0), 1.0, opaque);
            finalColor = vec4(mix(color, fogColor, 1.0 - exp(-fogD * fogD)), alpha);
        }
        """;

    /// <summary>
    /// Used for materials whose shader kind is not Lit, with plain MeshVertex, so texture, tint and
    /// vertex colour give the result without sun, ambient or point lights. Emission is added before
    /// the fog and therefore fades with distance as well. With fogStart 100 and fogDensity 0.005, a
    /// point 300 away gives d = 1 and about 63% fog. An opaque value of 1 forces alpha to 1, while
    /// 0 keeps the multiplied alpha. FogCode is joined here without a newline, which works only
    /// because the text after it begins with code and not a # directive.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec4 fragPosU;
        in vec4 fragNormV;
        in vec4 fragColor;
        #define fragPosition fragPosU.xyz
        #define fragNormal fragNormV.xyz
        #define fragTexCoord vec2(fragPosU.w, fragNormV.w)
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform float opaque;
        out vec4 finalColor;
        """ + FogCode + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * baseColor * fragColor;
            finalColor = vec4(applyFog(c.rgb + emission), mix(c.a, 1.0, opaque));
        }
        """;

    // The depth pass writes no colour; only the depth test needs it to exist.
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(0.0);
        }
        """;

    // The sky: a full-screen quad whose pixels look up their direction through the inverse view.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 ndc;
        void main()
        {
            ndc = vertexPosition.xy;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    /// <summary>
    /// Each pixel's direction comes from unprojecting a far-plane point and subtracting the eye, so
    /// y is the sine of the elevation. Layers are painted in order, gradient, sun, clouds, far
    /// hills, near hills, each covering the last. The upper gradient reaches skyTop at y = 0.625,
    /// the lower one skyGround at y = -1/6. With cloudCover 0.5, clouds begin at density 0.5 and
    /// are full at 0.78. Hill waves multiply the angle by whole numbers, so the rows join without a
    /// seam where atan jumps from pi to -pi; a fractional multiplier would leave a step. The near
    /// row peaks at hillHeight at most.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec2 ndc;
        uniform mat4 invViewProj;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform sampler2D texture0;
        uniform float cloudCover;
        uniform float cloudDrift;
        uniform vec3 hillColor;
        uniform float hillHeight;
        out vec4 finalColor;
        void main()
        {
            vec4 far = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - viewPos);
            float y = dir.y;
            vec3 c = y > 0.0 ? mix(skyHorizon, skyTop, pow(min(y * 1.6, 1.0), 0.7)) : mix(skyHorizon, skyGround, min(-y * 6.0, 1.0));
            float sun = max(dot(dir, -sunDir), 0.0);
            c += sunColor * (pow(sun, 600.0) * 2.0 + pow(sun, 12.0) * 0.12);
            if (y > 0.01 && cloudCover > 0.0)
            {
                // Clouds on a flat layer overhead, thinning into the haze towards the horizon.
                vec2 uv = dir.xz / (y + 0.08) * 0.18 + vec2(cloudDrift, cloudDrift * 0.4);
                float density = texture(texture0, uv).r * 0.65 + texture(texture0, uv * 2.7 + 0.31).r * 0.35;
                float cloud = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.28, density) * smoothstep(0.01, 0.22, y);
                vec3 cloudColor = mix(vec3(0.78, 0.8, 0.85), vec3(1.0), clamp(density * 1.4 - 0.2, 0.0, 1.0)) + sunColor * pow(sun, 8.0) * 0.25;
                c = mix(c, cloudColor, cloud * 0.9);
            }
            if (hillHeight > 0.0)
            {
                // Two rows of distant hills round the horizon, the far row lost deeper in the haze.
                float a = atan(dir.z, dir.x);
                float near = hillHeight * (0.55 + 0.25 * sin(a * 3.0 + 1.3) + 0.14 * sin(a * 7.0 + 0.4) + 0.06 * sin(a * 17.0));
                float farRow = hillHeight * (0.8 + 0.2 * sin(a * 5.0 + 2.1) + 0.1 * sin(a * 11.0 + 0.7));
                if (y < farRow && y > -0.02) c = mix(c, mix(hillColor, skyHorizon, 0.72), 1.0);
                if (y < near && y > -0.02) c = mix(hillColor, skyHorizon, 0.45 + 0.4 * clamp(y / max(near, 0.001), 0.0, 1.0) * 0.5);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Passes texture coordinate and colour through under the names BlurFragment reads; MeshVertex
    /// cannot stand in for it, as it packs the coordinate into two vec4 varyings. The attribute
    /// names and mvp are raylib's defaults, which it binds by name when loading a shader. In the
    /// blur, the weights add up to 1 (0.227 + 2 × 0.316 + 2 × 0.070), so a pass keeps the
    /// brightness and a white vertex colour leaves it unchanged. Its five fetches cover nine texels
    /// only with bilinear filtering, because the offsets fall between texel centres.
    /// </summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One direction of a separable 9-tap blur; texelStep is (spread / width, 0) or (0, spread / height).
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2270270;
            c += texture(texture0, fragTexCoord + texelStep * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord - texelStep * 1.3846154).rgb * 0.3162162;
            c += texture(texture0, fragTexCoord + texelStep * 3.2307692).rgb * 0.0702703;
            c += texture(texture0, fragTexCoord - texelStep * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(c, 1.0) * fragColor;
        }
        """;
}
