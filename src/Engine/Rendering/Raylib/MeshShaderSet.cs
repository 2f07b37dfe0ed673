using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace HeritageTour.Engine.Rendering;

/// <summary>What a mesh's fragment shader does; each combination is its own compiled program.</summary>
[Flags]
enum MeshVariant
{
    None = 0,
    Lit = 1,
    TwoSided = 2,
    AlphaTest = 4,
    Opaque = 8,
}

/// <summary>One compiled mesh program with its uniform locations.</summary>
sealed class MeshProgram(Shader shader)
{
    public readonly Shader Shader = shader;
    public readonly int TexTransform = RL.GetShaderLocation(shader, "texTransform");
    public readonly int AlphaCutoff = RL.GetShaderLocation(shader, "alphaCutoff");
    public readonly int LightDir = RL.GetShaderLocation(shader, "lightDir");
    public readonly int LightColor = RL.GetShaderLocation(shader, "lightColor");
    public readonly int Ambient = RL.GetShaderLocation(shader, "ambient");
    /// <summary>The camera pass whose light this program holds.</summary>
    public int LightPass = -1;
}

/// <summary>
/// The mesh programs, compiled on first use (the first compile happens when the renderer starts, so a
/// broken GL shows at once). Uniform values stick to a program, so the light is set once per camera pass
/// on each program that pass uses.
/// </summary>
sealed class MeshShaderSet : IDisposable
{
    readonly MeshProgram?[] _programs = new MeshProgram?[16];

    public static MeshVariant VariantOf(Material m)
    {
        var v = MeshVariant.None;
        if (m.IsLit) v |= MeshVariant.Lit;
        if (m.IsLit && m.DoubleSided) v |= MeshVariant.TwoSided;
        if (m.AlphaCutoff > 0) v |= MeshVariant.AlphaTest;
        if (!m.IsTransparent) v |= MeshVariant.Opaque;
        return v;
    }

    /// <summary>The program of a variant, compiling it the first time; null when it does not compile.</summary>
    public MeshProgram? TryGet(MeshVariant v)
    {
        if (_programs[(int)v] is { } made) return made;
        var shader = RL.LoadShaderFromMemory(Shaders.MeshVertex(v), Shaders.MeshFragment(v));
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return _programs[(int)v] = new MeshProgram(shader);
    }

    /// <summary>Gives the program this pass's light unless it has it already.</summary>
    public static void SetLight(MeshProgram p, int pass, Vector3 direction, Vector3 color, Vector3 ambient)
    {
        if (p.LightPass == pass) return;
        p.LightPass = pass;
        RL.SetShaderValue(p.Shader, p.LightDir, direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.LightColor, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.Ambient, ambient, ShaderUniformDataType.Vec3);
    }

    public void Dispose()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            if (_programs[i] is { } p) RL.UnloadShader(p.Shader);
            _programs[i] = null;
        }
    }
}
