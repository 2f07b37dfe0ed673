namespace HeritageTour.Engine.Rendering;

/// <summary>GLSL 330 sources of the scene shaders.</summary>
static class Shaders
{
    /// <summary>
    /// Attribute and uniform names follow raylib's defaults, so its mesh drawing fills in the matrices,
    /// the diffuse colour and the texture. Normals go to world space, where the light is given.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTransform; // xy scale, zw offset
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit or one directional light plus ambient. The engine's front faces reach GL as back faces (its
    /// winding rule is the mirror of GL's), which is why a two-sided surface flips its normal on GL's front faces.
    /// </summary>
    public const string MeshFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform int opaque;
        uniform int twoSided;
        uniform float alphaCutoff;
        uniform vec3 lightDir;   // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            if (c.a < alphaCutoff) discard;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (twoSided == 1 && gl_FrontFacing) n = -n;
                float d = max(dot(n, -lightDir), 0.0);
                c.rgb *= ambient + lightColor * d;
            }
            if (opaque == 1) c.a = 1.0;
            finalColor = c;
        }
        """;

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
