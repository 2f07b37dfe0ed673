namespace HeritageTour.Engine.Rendering;

/// <summary>GLSL 330 sources of the scene shaders.</summary>
static class Shaders
{
    /// <summary>
    /// Attribute and uniform names follow raylib's defaults, so its mesh drawing fills in the matrices,
    /// the diffuse colour and the texture. Normals go to world space, where the light is given, and the
    /// light is worked out per vertex: with one directional light and no highlights that looks the same as
    /// per pixel (exactly the same on flat faces), and a software GL shades a vertex far more cheaply than
    /// the hundreds of pixels it covers. A two-sided surface gets the light of its back too.
    /// </summary>
    public const string MeshVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTransform; // xy scale, zw offset
        uniform vec3 lightDir;   // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec2 fragTexCoord;
        #ifdef LIT
        out vec3 fragLight;
        #ifdef TWO_SIDED
        out vec3 fragLightBack;
        #endif
        #endif
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
        #ifdef LIT
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float d = dot(n, -lightDir);
            fragLight = ambient + lightColor * max(d, 0.0);
        #ifdef TWO_SIDED
            fragLightBack = ambient + lightColor * max(-d, 0.0);
        #endif
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Texture times colour times the light, compiled in variants (the defines of <see cref="MeshVariant"/>)
    /// so that each draw runs only what its material needs. An opaque surface without an alpha cutoff must
    /// not contain a discard at all: a software GL then tests depth before shading and skips hidden pixels.
    /// The engine's front faces reach GL as back faces (its winding rule is the mirror of GL's), which is
    /// why a two-sided surface takes its back's light on GL's front faces.
    /// </summary>
    public const string MeshFragmentBody = """
        in vec2 fragTexCoord;
        #ifdef LIT
        in vec3 fragLight;
        #ifdef TWO_SIDED
        in vec3 fragLightBack;
        #endif
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
        #ifdef ALPHA_TEST
            if (c.a < alphaCutoff) discard;
        #endif
        #ifdef LIT
        #ifdef TWO_SIDED
            c.rgb *= gl_FrontFacing ? fragLightBack : fragLight;
        #else
            c.rgb *= fragLight;
        #endif
        #endif
        #ifdef OPAQUE
            c.a = 1.0;
        #endif
            finalColor = c;
        }
        """;

    /// <summary>The vertex source of one variant.</summary>
    public static string MeshVertex(MeshVariant v) => Defines(v).Append(MeshVertexBody).ToString();

    /// <summary>The fragment source of one variant.</summary>
    public static string MeshFragment(MeshVariant v) => Defines(v).Append(MeshFragmentBody).ToString();

    static System.Text.StringBuilder Defines(MeshVariant v)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        if ((v & MeshVariant.Lit) != 0) sb.Append("#define LIT\n");
        if ((v & MeshVariant.TwoSided) != 0) sb.Append("#define TWO_SIDED\n");
        if ((v & MeshVariant.AlphaTest) != 0) sb.Append("#define ALPHA_TEST\n");
        if ((v & MeshVariant.Opaque) != 0) sb.Append("#define OPAQUE\n");
        return sb;
    }

    /// <summary>
    /// Barrel distortion for one eye, the inverse of a headset lens's pincushion. Coordinates are scaled so
    /// that r = 1 at the middle of the eye's left and right edges, which stay in place; what falls outside the
    /// source image is black.
    /// </summary>
    public const string DistortionFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 eyeSize;
        uniform vec2 warp; // k1, k2
        out vec4 finalColor;
        void main()
        {
            float half_w = eyeSize.x * 0.5;
            vec2 p = (fragTexCoord - 0.5) * eyeSize / half_w;
            float r2 = dot(p, p);
            float f = (1.0 + warp.x * r2 + warp.y * r2 * r2) / (1.0 + warp.x + warp.y);
            vec2 uv = 0.5 + p * f * half_w / eyeSize;
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0) finalColor = vec4(0.0, 0.0, 0.0, 1.0);
            else finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;
}
