using System.Numerics;
using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;
using RMesh = Raylib_cs.Mesh;
using RShader = Raylib_cs.Shader;

namespace Engine.Raylib;

// Instanced drawing without raylib's per-call set-up. DrawMeshInstanced makes and deletes a buffer for the
// transforms, unbinds the shader and binds and unbinds a texture nothing samples on every call, and a software
// rasteriser checks its state again after each of those. Here a pass binds its shader and sets the view-projection
// once, and every batch only refills one shared buffer.
public sealed unsafe partial class SceneRenderer
{
    private const int GlFloat = 0x1406;
    private uint instanceVbo;
    private int instanceCapacity; // in transforms
    private int passInstanceLoc = -1;

    /// <summary>
    /// Starts a run of <see cref="DrawInstanced"/> calls with <paramref name="shader"/>: binds it and hands it the
    /// current view, projection and their product (those it declares), as raylib's instanced draw would on each call.
    /// </summary>
    private void BeginInstanced(RShader shader)
    {
        passInstanceLoc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.EnableShader(shader.Id);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        SetMatrix(shader, ShaderLocationIndex.MatrixView, view);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view), projection));
    }

    private static void SetMatrix(RShader shader, ShaderLocationIndex slot, NMatrix value)
    {
        int loc = shader.Locs[(int)slot];
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, value);
    }

    /// <summary>
    /// Draws <paramref name="count"/> copies of <paramref name="mesh"/> with the transforms from <paramref name="columns"/>
    /// on (each already transposed, the layout GL reads a mat4 attribute in).
    /// </summary>
    private void DrawInstanced(RMesh mesh, NMatrix* columns, int count)
    {
        if (count <= 0 || passInstanceLoc < 0) return;
        if (count > instanceCapacity)
        {
            if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
            instanceCapacity = Math.Max(64, (int)BitOperations.RoundUpToPowerOf2((uint)count));
            instanceVbo = Rlgl.LoadVertexBuffer(null, instanceCapacity * sizeof(NMatrix), true);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.UpdateVertexBuffer(instanceVbo, columns, count * sizeof(NMatrix), 0);
        for (uint i = 0; i < 4; i++)
        {
            uint loc = (uint)passInstanceLoc + i;
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttribute(loc, 4, GlFloat, false, sizeof(NMatrix), (int)(i * sizeof(Vector4)));
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
    }

    /// <summary>Ends a run of <see cref="DrawInstanced"/> calls, leaving GL as raylib's own draws expect it.</summary>
    private void EndInstanced()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        passInstanceLoc = -1;
    }

    private void DisposeInstancing()
    {
        if (instanceVbo != 0) Rlgl.UnloadVertexBuffer(instanceVbo);
        instanceVbo = 0;
        instanceCapacity = 0;
    }
}
