namespace CityCircuit.Desktop.Rendering;

/// <summary>GLSL 330 sources. Lighting is computed in game (left-handed) world space.</summary>
static class Shaders
{
    public const int MaxPointLights = 8;
    public const int MaxBlobs = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform vec4 uvTransform;      // xy tiling, zw offset
        uniform mat4 lightVP0; uniform mat4 lightVP1;   // game world -> sun clip space, near and far cascade
        uniform vec2 shadowOffset;                      // metres along the normal for each cascade
        uniform vec3 sunDir; uniform vec3 skyAmbient; uniform vec3 groundAmbient; uniform vec3 viewPos;
        out vec3 vWorld; out vec3 vNormal; out vec2 vUv; out vec4 vColor;
        #ifndef UNSHADOWED
        out vec3 vLight0; out vec3 vLight1;
        #endif
        out float vSunNdl; out vec3 vAmbient;
        void main() {
        #ifdef WORLD_VERTICES
            // Static batches are baked at world positions with unit normals: no model matrix to apply.
            vec3 world = vertexPosition;
            vNormal = vertexNormal;
        #else
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vNormal = normalize(mat3(matNormal) * vertexNormal);
        #endif
        #ifndef UNSHADOWED
            // Look the shadow up a little off the surface (about a texel and a half) so it does not shade itself.
            // The sun's projection is orthographic: no division by w.
            vLight0 = (lightVP0 * vec4(world + vNormal * shadowOffset.x, 1.0)).xyz * 0.5 + 0.5;
        #ifdef ONE_CASCADE
            vLight1 = vLight0;
        #else
            vLight1 = (lightVP1 * vec4(world + vNormal * shadowOffset.y, 1.0)).xyz * 0.5 + 0.5;
        #endif
        #endif
            vWorld = world; vColor = vertexColor;
            vUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            // What is linear over a flat surface is worked out here, once a vertex: sun angle and ambient.
            // Fog is not (it grows with the square of the distance), so it stays per pixel: a ground
            // triangle kilometres long would otherwise take its far corners' fog everywhere.
            vSunNdl = dot(vNormal, -sunDir);
            vAmbient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * vNormal.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The surface vertex shader for baked static batches (<paramref name="worldVertices"/>) and/or a single cascade.</summary>
    public static string LitVertexFor(bool worldVertices, bool oneCascade) =>
        Define(LitVertex, worldVertices ? "WORLD_VERTICES" : null, oneCascade ? "ONE_CASCADE" : null);

    /// <summary>
    /// A surface shader (vertex or fragment) for surfaces that no shadow map reaches: no projections into the sun's
    /// maps in the vertex shader, none of their results passed on, no lookups in the pixel shader.
    /// </summary>
    public static string Unshadowed(string shader) => Define(shader, "UNSHADOWED");

    /// <summary>A surface pixel shader for static batches that no moving caster's shadow reaches: the static casters' cache is its only lookup.</summary>
    public static string StillShadowOnly(string fragment) => Define(fragment, "NO_MOVING_SHADOW");

    /// <summary>The surface shaders for shadow maps that compare depth in the sampler (see <see cref="ShadowMap.HardwareCompare"/>).</summary>
    public static string WithHardwareCompare(string fragment) => Define(fragment, "HW_COMPARE");

    /// <summary>The shader with the given names defined (nulls skipped) right after its version line, in that order.</summary>
    static string Define(string shader, params string?[] names)
    {
        string defines = "";
        foreach (string? name in names) if (name != null) defines += "\n#define " + name;
        return shader.Replace("#version 330", "#version 330" + defines, StringComparison.Ordinal);
    }

    /// <summary>GLSL 4.0 fetches a shadow map's 2×2 block in one instruction; where it is missing the 3.3 path reads four texels.</summary>
    public static string WithGather(string fragment) => fragment.Replace("#version 330", "#version 400\n#define GATHER", StringComparison.Ordinal);

    // Shared by both surface shaders: inputs, uniforms, the sun's shadow and the blob shadows.
    const string LitCommon = """
        #version 330
        #define MAX_LIGHTS 8
        #define MAX_BLOBS 4
        in vec3 vWorld; in vec3 vNormal; in vec2 vUv; in vec4 vColor;
        #ifndef UNSHADOWED
        in vec3 vLight0; in vec3 vLight1;
        #endif
        in float vSunNdl; in vec3 vAmbient;
        uniform vec3 fogColor; uniform float fogDensity; uniform vec3 sunGlowColor;
        uniform sampler2D texture0;
        // The sun's maps of the moving casters side by side in one texture, their static caches in another:
        // shadowRect0/1 and cacheRect0/1 = each map's square's scale (xy) and offset (zw) in them.
        #ifdef HW_COMPARE
        uniform sampler2DShadow shadowMap; uniform sampler2DShadow shadowCache;
        #else
        uniform sampler2D shadowMap; uniform sampler2D shadowCache;
        #endif
        uniform vec4 shadowRect0; uniform vec4 shadowRect1; uniform vec4 cacheRect0; uniform vec4 cacheRect1;
        uniform vec4 colDiffuse; uniform int textured;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 skyAmbient; uniform vec3 groundAmbient; uniform vec3 viewPos;
        uniform float smoothness; uniform vec3 emission; uniform int receive;   // bit 0 sun shadow; blob bits from 1
        uniform int shadowsOn; uniform vec2 shadowTexel; uniform vec2 cacheTexel;   // texel sizes of the two textures
        #ifdef NO_LAMPS
        #define lightCount 0
        #else
        uniform int lightCount;
        #endif
        uniform vec4 lightPos[MAX_LIGHTS]; uniform vec4 lightColor[MAX_LIGHTS];   // pos.w = range
        uniform int blobCount; uniform vec4 blobArea; uniform vec4 blobA[MAX_BLOBS]; uniform vec4 blobB[MAX_BLOBS]; uniform vec4 blobC[MAX_BLOBS];
        out vec4 finalColor;

        // Distance fog (exp²), brighter towards the sun. Both go by the squared distance, so no square root: the
        // glow is the eighth power of the cosine between the view ray and the sun, (along² / distance²)⁴.
        vec3 fogged(vec3 rgb) {
        #ifdef NO_FOG
            return rgb;
        #endif
            vec3 toEye = viewPos - vWorld; float dist2 = dot(toEye, toEye);
            float fog = 1.0 - exp(-dist2 * (fogDensity * fogDensity));
            float along = max(dot(toEye, sunDir), 0.0);
            float glow = along * along / max(dist2, 1e-8); glow *= glow; glow *= glow;
            return mix(rgb, fogColor + sunGlowColor * glow, fog);
        }

        // Lamp i's falloff at this pixel (pos.w = its range) and the unit direction to it. Out of reach the falloff
        // is 0 rather than a skip, which would not save the work: every pixel runs a loop's body.
        float lampFalloff(int i, out vec3 L) {
            L = lightPos[i].xyz - vWorld; float d2 = dot(L, L); float inv = inversesqrt(max(d2, 1e-8));
            L *= inv;
            float att = max(1.0 - d2 * inv / lightPos[i].w, 0.0);
            return att * att;
        }

        // Most scenery is untextured: skip the fetch (a software rasteriser pays for every sample).
        vec4 baseColor() {
            vec4 c = colDiffuse * vColor;
        #ifndef NO_TEXTURE
            if (textured != 0) c *= texture(texture0, vec2(vUv.x, 1.0 - vUv.y));
        #endif
            return c;
        }

        // Four depth comparisons blended bilinearly: edges ramp over a texel instead of stepping.
        #ifdef HW_COMPARE
        // The sampler compares and blends the 2×2 block itself, in one fetch.
        float compare(sampler2DShadow map, vec3 p, float bias, vec2 texel) { return texture(map, vec3(p.xy, p.z - bias)); }
        #else
        float compare(sampler2D map, vec3 p, float bias, vec2 texel) {
            vec2 t = p.xy / texel - 0.5; vec2 f = fract(t);
        #ifdef GATHER
            vec4 lit = step(vec4(p.z - bias), textureGather(map, (floor(t) + 1.0) * texel));   // (0,1) (1,1) (1,0) (0,0)
            return mix(mix(lit.w, lit.z, f.x), mix(lit.x, lit.y, f.x), f.y);
        #else
            vec2 c = (floor(t) + 0.5) * texel;
            float z = p.z - bias;
            float s00 = z > texture(map, c).r ? 0.0 : 1.0;
            float s10 = z > texture(map, c + vec2(texel.x, 0.0)).r ? 0.0 : 1.0;
            float s01 = z > texture(map, c + vec2(0.0, texel.y)).r ? 0.0 : 1.0;
            float s11 = z > texture(map, c + texel).r ? 0.0 : 1.0;
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #endif
        }
        #endif

        #if defined(UNSHADOWED) || defined(NO_SUN_SHADOW)
        float sunLit(float ndl) { return 1.0; }
        #else
        float sunLit(float ndl) {
            if (shadowsOn == 0 || (receive & 1) == 0 || ndl <= 0.0) return 1.0;
            // One lookup, in the near map where it covers the pixel, else in the far one: both sides of a branch
            // would be run for every pixel.
            vec2 e0 = min(vLight0.xy, 1.0 - vLight0.xy);
            bool inNear = min(e0.x, e0.y) > 0.02 && vLight0.z < 1.0;
            vec3 light = inNear ? vLight0 : vLight1;
            vec4 moving = inNear ? shadowRect0 : shadowRect1, still = inNear ? cacheRect0 : cacheRect1;
            float bias = inNear ? mix(0.0006, 0.0002, ndl) : mix(0.0004, 0.0001, ndl);
        #ifdef NO_MOVING_SHADOW
            float lit = compare(shadowCache, vec3(light.xy * still.xy + still.zw, light.z), bias, cacheTexel);
        #else
            float lit = compare(shadowMap, vec3(light.xy * moving.xy + moving.zw, light.z), bias, shadowTexel)
                * compare(shadowCache, vec3(light.xy * still.xy + still.zw, light.z), bias, cacheTexel);
        #endif
            if (inNear) return lit;
            vec2 e1 = min(vLight1.xy, 1.0 - vLight1.xy);
            if (min(e1.x, e1.y) <= 0.0 || vLight1.z >= 1.0) return 1.0;
            // Fade out towards the far map's border so its edge never shows as a line.
            float fade = clamp(min(e1.x, e1.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }
        #endif

        // blobA = (origin, reach); blobB = (forward.xz / half length, right.xz / half width): one dot product per
        // axis gives the point's place in the blob, 1 at its edge; blobC = (softness, opacity).
        float blobShade() {
            float keep = 1.0;
        #ifdef NO_BLOBS
            return keep;
        #endif
            // blobArea bounds (x0, z0, x1, z1) the blobs of this draw: most pixels of a street are outside it.
            if (vWorld.x < blobArea.x || vWorld.z < blobArea.y || vWorld.x > blobArea.z || vWorld.z > blobArea.w) return keep;
            for (int i = 0; i < blobCount; i++) {
                if ((receive & (2 << i)) == 0) continue;
                float below = blobA[i].y - vWorld.y;
                if (below < 0.0 || below > blobA[i].w) continue;
                vec2 d = vWorld.xz - blobA[i].xz;
                float edge = max(abs(dot(d, blobB[i].zw)), abs(dot(d, blobB[i].xy)));
                float inside = clamp((1.0 - edge) / blobC[i].x, 0.0, 1.0);
                keep *= 1.0 - blobC[i].y * inside * inside * (3.0 - 2.0 * inside) * (1.0 - below / blobA[i].w);
            }
            return keep;
        }

        """;

    // Paint, glass and chrome: Blinn-Phong highlights, a Fresnel lift that mirrors the sky, per-pixel point lights.
    public const string LitFragment = LitCommon + """
        void main() {
            vec4 base = baseColor();
            vec3 n = normalize(vNormal);
            vec3 toSun = -sunDir;
            vec3 viewDir = normalize(viewPos - vWorld);
            float ndl = max(dot(n, toSun), 0.0);
            float sun = ndl * sunLit(ndl);
            float blob = blobShade();
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y) * mix(1.0, blob, 0.8);

            float shininess = mix(6.0, 200.0, smoothness * smoothness);
            vec3 halfway = normalize(toSun + viewDir);
            float rim = 1.0 - max(dot(n, viewDir), 0.0);
            float fresnel = rim * rim; fresnel *= fresnel * rim;
            float shine = pow(max(dot(n, halfway), 0.0), shininess) * (shininess + 8.0) / 25.0 * smoothness * sun;
            vec3 light = sunColor * sun * blob + ambient;
            vec3 specular = sunColor * shine * blob;
            for (int i = 0; i < lightCount; i++) {
                vec3 L; float att = lampFalloff(i, L);
                light += lightColor[i].rgb * max(dot(n, L), 0.0) * att;
                specular += lightColor[i].rgb * pow(max(dot(n, normalize(L + viewDir)), 0.0), shininess) * smoothness * att;
            }
            // Smooth surfaces mirror a little of the sky at grazing angles.
            vec3 reflection = mix(groundAmbient, skyAmbient * 1.6, clamp(reflect(-viewDir, n).y * 2.0 + 0.5, 0.0, 1.0));
            float s2 = smoothness * smoothness;
            float mirror = clamp(fresnel * s2 * 0.6 + s2 * smoothness * 0.25, 0.0, 1.0);
            vec3 rgb = mix(base.rgb * light, reflection, mirror) + specular + emission;
            float alpha = clamp(base.a + mirror * (1.0 - base.a) + dot(specular, vec3(0.33)), 0.0, 1.0);
            finalColor = vec4(fogged(rgb), alpha);
        }
        """;

    // Matte surfaces (walls, roads, kerbs): lit from the per-vertex terms, with per-pixel shadows. Lamps and
    // blob shadows are compiled in only for the draws that one reaches (LOCAL_LIGHTS, LOCAL_BLOBS): most of the screen is
    // matte, and a software rasteriser pays for every instruction and every interpolated value of every pixel.
    public const string MatteFragment = LitCommon + """
        void main() {
            vec4 base = baseColor();
            float ndl = max(vSunNdl, 0.0);
            float sun = ndl * sunLit(ndl);
        #ifdef LOCAL_BLOBS
            float blob = blobShade();
            vec3 light = sunColor * sun * blob + vAmbient * mix(1.0, blob, 0.8);
        #else
            vec3 light = sunColor * sun + vAmbient;
        #endif
        #ifdef LOCAL_LIGHTS
            vec3 n = normalize(vNormal);
            for (int i = 0; i < lightCount; i++) {
                vec3 L; float att = lampFalloff(i, L);
                light += lightColor[i].rgb * max(dot(n, L), 0.0) * att;
            }
        #endif
            finalColor = vec4(fogged(base.rgb * light + emission), base.a);
        }
        """;

    /// <summary>The matte shader with lamps (<paramref name="lamps"/>) and/or blob shadows (<paramref name="blobs"/>) compiled in.</summary>
    public static string WithLocal(string fragment, bool lamps, bool blobs) =>
        Define(fragment, lamps ? "LOCAL_LIGHTS" : null, blobs ? "LOCAL_BLOBS" : null);

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition; uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 c;
        void main() { c = vec4(1.0); }
        """;

    // The sky on a large cube around the eye: a gradient from the horizon to the zenith, a warm glow and a
    // disc toward the sun, and a darker ground colour below the horizon.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition; uniform mat4 mvp; uniform mat4 matModel; uniform vec3 viewPos;
        out vec3 vDir;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vDir = world.xyz - viewPos;
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            gl_Position = clip.xyww;   // depth 1: behind everything already drawn
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 vDir;
        uniform vec3 sunDir; uniform vec3 zenithColor; uniform vec3 horizonColor; uniform vec3 groundColor; uniform vec3 sunGlowColor;
        out vec4 finalColor;
        void main() {
            vec3 d = normalize(vDir);
            float up = d.y;
            vec3 sky = mix(horizonColor, zenithColor, pow(clamp(up, 0.0, 1.0), 0.55));
            vec3 below = mix(horizonColor, groundColor, clamp(-up * 4.0, 0.0, 1.0));
            vec3 c = up >= 0.0 ? sky : below;
            float toward = max(dot(d, -sunDir), 0.0);
        #ifndef NO_SUN_GLOW
            c += sunGlowColor * (pow(toward, 6.0) * 0.35 + pow(toward, 64.0) * 0.6);
            c += vec3(1.0, 0.95, 0.85) * smoothstep(0.9994, 0.9997, toward);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    // The map in a corner: lit once a vertex by the sun's angle and the sky, without shadows, lamps or fog. Its
    // pixels are small and many of its surfaces flat, so per-pixel light would buy nothing there.
    public const string MapVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 skyAmbient; uniform vec3 groundAmbient;
        out vec2 vUv; out vec4 vColor; out vec3 vLight;
        void main() {
        #ifdef WORLD_VERTICES
            vec3 n = vertexNormal;
        #else
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #endif
            vLight = sunColor * max(dot(n, -sunDir), 0.0) + mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            vColor = vertexColor;
            vUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string MapFragment = """
        #version 330
        in vec2 vUv; in vec4 vColor; in vec3 vLight;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform int textured; uniform vec3 emission;
        out vec4 finalColor;
        void main() {
            vec4 c = colDiffuse * vColor;
            if (textured != 0) c *= texture(texture0, vec2(vUv.x, 1.0 - vUv.y));
            finalColor = vec4(c.rgb * vLight + emission, 1.0);
        }
        """;

    /// <summary>The map's vertex shader for baked static batches (<paramref name="worldVertices"/>) or moving meshes.</summary>
    public static string MapVertexFor(bool worldVertices) =>
        Define(MapVertex, worldVertices ? "WORLD_VERTICES" : null);
}
