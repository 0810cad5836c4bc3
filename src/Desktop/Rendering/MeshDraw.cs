using System.Numerics;
using Raylib_cs;

namespace CityCircuit.Desktop.Rendering;

/// <summary>
/// Draws a mesh as raylib's DrawMesh does (the material's colour, the matrices, its map textures on their slots),
/// but leaves the shader and the textures bound afterwards. DrawMesh unbinds both after every draw, so the next draw
/// binds them again, and the driver then checks the whole shader and texture state anew: taking turns at scale 0.5,
/// frames drawn this way ran 0.6 ms shorter in the render benchmark and 0.2–0.3 ms shorter in the city, with the
/// same pictures. Everything that draws binds the shader and textures it uses, so nothing relies on them unbound.
/// </summary>
static unsafe class MeshDraw
{
    const int MaterialMaps = 12;

    public static void Draw(in Mesh mesh, in Material material, Matrix4x4 transform)
    {
        var shader = material.Shader;
        int* locs = shader.Locs;
        var maps = material.Maps;
        Rlgl.EnableShader(shader.Id);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            var c = maps[(int)MaterialMapIndex.Diffuse].Color;
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
        Matrix4x4 view = Rlgl.GetMatrixModelview(), projection = Rlgl.GetMatrixProjection();
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        Matrix4x4 model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1) Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        for (int i = 0; i < MaterialMaps; i++)
        {
            uint texture = maps[i].Texture.Id;
            if (texture == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(texture);
            int slot = i;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        // the vertex array is unbound: a buffer bound later for another purpose must not land in this mesh's array
        Rlgl.DisableVertexArray();
    }
}
