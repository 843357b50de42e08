using System.Numerics;
using Raylib_cs;

namespace Sideways.Desktop.Rendering;

/// <summary>
/// Draws meshes through raylib's lower layer, leaving the program, texture and vertex array bound from one draw
/// to the next. raylib's <c>DrawMesh</c> unbinds all three after every call, and a software GL then checks its
/// whole pipeline again on the next draw: that cost per call, not the vertices, was most of a city frame's
/// main-thread time. <see cref="End"/> unbinds before raylib draws anything of its own.
/// </summary>
internal sealed unsafe class MeshDrawer
{
    private Matrix4x4 viewProjection;
    private uint texture;
    private bool bound;

    /// <summary>
    /// The programs take model × view × projection per draw, as raylib's own does; otherwise the lit programs
    /// were given the view-projection once for the frame.
    /// </summary>
    public bool FullMvp { get; set; }

    /// <summary>Starts a run of draws under the current view and projection.</summary>
    public void Begin()
    {
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        texture = 0;
        bound = false;
    }

    /// <summary>
    /// One indexed mesh with the shader's colour, model and normal matrices set as raylib's DrawMesh sets them
    /// (<paramref name="normal"/> is the model's inverse transposed, made once per pose, not per part).
    /// </summary>
    public void Draw(Shader shader, Raylib_cs.Mesh mesh, in Matrix4x4 model, in Matrix4x4 normal, Raylib_cs.Color color, uint textureId)
    {
        bound = true;

        // Setting a uniform binds its program, so this is a no-op unless another program was bound since.
        Rlgl.EnableShader(shader.Id);
        var locs = shader.Locs;
        var colorLoc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (colorLoc >= 0)
        {
            var c = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
            Rlgl.SetUniform(colorLoc, &c, (int)ShaderUniformDataType.Vec4, 1);
        }

        var modelLoc = locs[(int)ShaderLocationIndex.MatrixModel];
        if (modelLoc >= 0)
        {
            Rlgl.SetUniformMatrix(modelLoc, model);
        }

        var normalLoc = locs[(int)ShaderLocationIndex.MatrixNormal];
        if (normalLoc >= 0)
        {
            Rlgl.SetUniformMatrix(normalLoc, normal);
        }

        if (FullMvp)
        {
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(model, viewProjection));
        }

        if (textureId != texture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textureId);
            texture = textureId;
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
    }

    /// <summary>Unbinds what the draws left bound, as raylib's own drawing expects to find it.</summary>
    public void End()
    {
        if (!bound)
        {
            return;
        }

        bound = false;
        texture = 0;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }
}
