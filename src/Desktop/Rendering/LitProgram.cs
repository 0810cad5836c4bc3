/*
 * Compiles one surface shader and keeps it with a raylib material, so that a draw needs only fresh
 * uniforms and the shared material. The constructor sends what stays fixed, such as atlas texel
 * sizes and rectangles. SetFrame then sends the light, fog and shadow matrices of a frame,
 * SetLocal the lamps and blobs reaching a draw, and SetSurface the material's own values. Uniforms
 * and material maps keep their last values, so these calls must come before the draw that relies
 * on them.
 */
using System.Numerics;
using Raylib_cs;
using GameMaterial = CityCircuit.Platform.Rendering.Material;

namespace CityCircuit.Desktop.Rendering;

/// <summary>One surface shader with its raylib material and uniform locations (looked up once).</summary>
unsafe sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    /// <summary>
    /// Shared by the draws made with this program: SetSurface overwrites its diffuse colour and
    /// texture, so draw with it before preparing the next surface.
    /// </summary>
    public Material Material;
    readonly int sunDir, sunColor, skyAmbient, groundAmbient, viewPos, fogColor, fogDensity, sunGlow, uv, smooth,
        emission, receive, textured, shadowsOn, lightVP0, lightVP1, cacheRect0, cacheRect1, lightCount, lightPos, lightColor, blobCount, blobArea, blobA, blobB, blobC;

    /// <summary>
    /// Needs a live graphics context, and both atlases and shadow maps must already exist because
    /// their textures and sizes are read here.
    /// </summary>
    public LitProgram(string vertex, string fragment, ShadowAtlas atlas, ShadowAtlas caches, ShadowMap near, ShadowMap far)
    {
        // The gather variant is tried first; the plain fragment source is loaded only if raylib
        // reports that one invalid, and a second failure throws.
        Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.WithGather(fragment));
        if (!Raylib.IsShaderValid(Shader)) Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("a surface shader did not compile (see the log above)");
        Material = Raylib.LoadMaterialDefault();
        // This copies the struct, but Locs is a pointer, so the slots assigned below reach the
        // material's copy too.
        Material.Shader = Shader;
        sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); skyAmbient = Loc("skyAmbient"); groundAmbient = Loc("groundAmbient");
        viewPos = Loc("viewPos"); fogColor = Loc("fogColor"); fogDensity = Loc("fogDensity"); sunGlow = Loc("sunGlowColor");
        uv = Loc("uvTransform"); smooth = Loc("smoothness"); emission = Loc("emission"); receive = Loc("receive"); textured = Loc("textured");
        shadowsOn = Loc("shadowsOn"); lightVP0 = Loc("lightVP0"); lightVP1 = Loc("lightVP1"); cacheRect0 = Loc("cacheRect0"); cacheRect1 = Loc("cacheRect1");
        lightCount = Loc("lightCount"); lightPos = Loc("lightPos"); lightColor = Loc("lightColor");
        blobCount = Loc("blobCount"); blobArea = Loc("blobArea"); blobA = Loc("blobA"); blobB = Loc("blobB"); blobC = Loc("blobC");

        // MeshDraw binds a material's map textures to the matching shader slots; two spare 2-D slots carry the sun's maps.
        Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] = Loc("shadowMap");
        Material.Maps[(int)MaterialMapIndex.Occlusion].Texture = atlas.DepthTexture;
        Shader.Locs[(int)ShaderLocationIndex.MapRoughness] = Loc("shadowCache");
        Material.Maps[(int)MaterialMapIndex.Roughness].Texture = caches.DepthTexture;
        // Sent only here, so an atlas of another size or a shadow map with another atlas rectangle
        // or extent needs a new program.
        Raylib.SetShaderValue(Shader, Loc("shadowTexel"), new Vector2(1f / atlas.Width, 1f / atlas.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, Loc("cacheTexel"), new Vector2(1f / caches.Width, 1f / caches.Height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, Loc("shadowRect0"), near.AtlasRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, Loc("shadowRect1"), far.AtlasRect, ShaderUniformDataType.Vec4);
        // One and a half times extent over size, near in x and far in y: an extent of 80 at size
        // 2048 gives about 0.059.
        Raylib.SetShaderValue(Shader, Loc("shadowOffset"), new Vector2(near.Extent / near.Size, far.Extent / far.Size) * 1.5f, ShaderUniformDataType.Vec2);
        // Tiling 1 and offset 0 leave texture coordinates unchanged until SetSurface sends a
        // material's own.
        Raylib.SetShaderValue(Shader, uv, new Vector4(1, 1, 0, 0), ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Gives -1 for a uniform the compiled shader lacks; setting a value at -1 does nothing, so
    /// shaders may omit uniforms freely.
    /// </summary>
    int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Whether the compiled shader reads the moving casters' shadow map (the compiler drops a sampler nothing reads).</summary>
    public bool SamplesMovingShadow => Shader.Locs[(int)ShaderLocationIndex.MapOcclusion] >= 0;

    public void SetFrame(Vector3 sun, in SkyLight env, Vector3 eye, bool shadows, ShadowMap near, ShadowMap far)
    {
        Vec3(sunDir, sun); Vec3(sunColor, env.Sun); Vec3(skyAmbient, env.SkyAmbient); Vec3(groundAmbient, env.GroundAmbient);
        Vec3(viewPos, eye); Vec3(fogColor, env.Horizon); Vec3(sunGlow, env.SunGlow);
        Raylib.SetShaderValue(Shader, fogDensity, env.FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, shadowsOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        // Without shadows the matrices and cache rectangles keep their older values, and shadowsOn
        // at 0 tells the shader so.
        if (shadows)
        {
            Raylib.SetShaderValueMatrix(Shader, lightVP0, near.LightViewProjection);
            Raylib.SetShaderValueMatrix(Shader, lightVP1, far.LightViewProjection);
            Raylib.SetShaderValue(Shader, cacheRect0, near.CacheRect, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, cacheRect1, far.CacheRect, ShaderUniformDataType.Vec4);
        }
    }

    // Which of the frame's lamps and blobs the uniforms hold, so a run of draws with the same ones sends them once.
    long localFrame = -1;
    /// <summary>
    /// -1 means nothing sent yet, so a real mask must not be -1.
    /// </summary>
    int localLamps = -1, localBlobs = -1;

    /// <summary>
    /// The lamps and blob shadows of one draw: only those that reach it, so the pixel shader loops over no more
    /// (<paramref name="lampMask"/> and <paramref name="blobMask"/> say which of the frame's they are).
    /// </summary>
    public void SetLocal(long frame, int lamps, int lampMask, Vector4[] positions, Vector4[] colors, int blobs, int blobMask, Vector4[] a, Vector4[] b, Vector4[] c)
    {
        // Masks only identify lamps and blobs within one frame: mask 5 may stand for others in the
        // next, so a new frame number forces both to be sent again.
        if (frame != localFrame) { localFrame = frame; localLamps = localBlobs = -1; }
        // Only the mask is compared, not the arrays, so within a frame the same mask must come
        // with the same values. A shader without lamps skips this.
        if (lightCount >= 0 && lampMask != localLamps)
        {
            localLamps = lampMask;
            Count(lightCount, lamps);
            Vec4s(lightPos, positions, lamps); Vec4s(lightColor, colors, lamps);
        }
        if (blobCount >= 0 && blobMask != localBlobs)
        {
            localBlobs = blobMask;
            Count(blobCount, blobs);
            Vec4s(blobA, a, blobs); Vec4s(blobB, b, blobs); Vec4s(blobC, c, blobs);
        }
    }

    void Count(int location, int n) => Raylib.SetShaderValue(Shader, location, n, ShaderUniformDataType.Int);

    /// <summary>The first <paramref name="n"/> of <paramref name="values"/> into a uniform array; nothing for none.</summary>
    void Vec4s(int location, Vector4[] values, int n)
    {
        if (n > 0) Raylib.SetShaderValueV(Shader, location, new Span<Vector4>(values, 0, n), ShaderUniformDataType.Vec4, n);
    }

    /// <summary>The per-draw values of one material.</summary>
    public void SetSurface(GameMaterial m, Texture2D texture, bool hasTexture, int receiveBits, bool opaque, Vector4 blobRect)
    {
        Raylib.SetShaderValue(Shader, blobArea, blobRect, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, textured, hasTexture ? 1 : 0, ShaderUniformDataType.Int);
        var c = m.Color;
        // An opaque surface gets alpha 255 whatever its material says, so a stored alpha of 128
        // counts only when it is drawn as transparent.
        Material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color(c.R8, c.G8, c.B8, opaque ? (byte)255 : c.A8);
        Material.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
        Raylib.SetShaderValue(Shader, uv, new Vector4(m.Tiling.X, m.Tiling.Y, m.Offset.X, m.Offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, smooth, Math.Clamp(m.Smoothness, 0f, 1f), ShaderUniformDataType.Float);
        Vec3(emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
        Raylib.SetShaderValue(Shader, receive, receiveBits, ShaderUniformDataType.Int);
    }

    void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The material is not unloaded through raylib, which would also unload its map textures;
        // those shadow and surface textures belong to others. Only the shader and the map array
        // allocated by LoadMaterialDefault are released.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
