/*
 * Source text for a lit material: two vertex stages, either of which can feed the one fragment
 * stage. LitVertex places a mesh by uniform matrices, LitInstancedVertex by a matrix attribute.
 * Both write the same four outputs, so a change to one of them has to be repeated in the other
 * stage and in LitFragment's inputs. The fragment stage builds a base colour from tint, optional
 * texture and optional pattern, then either returns it with emission added (unlit) or goes on to
 * diffuse, fill, specular and rim light. Patterns are computed from the untransformed position, so
 * they stay fixed to the mesh as it moves.
 */
namespace Chromabeat.Platform;

/// <summary>GLSL 330 sources of the lit material (public for the frame bench's bare loop).</summary>
public static class Shaders
{
    /// <summary>
    /// raylib finds vertexPosition, vertexTexCoord, vertexNormal, mvp, matModel, matNormal,
    /// texture0 and colDiffuse by name when it loads a shader, so a rename here compiles in C# yet
    /// loses the binding. The normal goes in with w = 0 to drop translation, and is normalised
    /// because scale changes its length; the fragment stage normalises again after interpolation.
    /// Here mvp includes the model transform, while the instanced stage multiplies it with a
    /// position already in world space, so there it must hold view and projection only. That
    /// stage's mat4 attribute at location 8 takes up four locations, 8 to 11.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 localPos;
        void main()
        {
            localPos = vertexPosition;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for many copies of one mesh in one draw, each placed by its own transform (an
    /// attribute per copy); normals turn by the inverse transpose, as the single draw's normal matrix does.</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 localPos;
        void main()
        {
            localPos = vertexPosition;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    // Blinn-Phong with a rim light; patterns keep the ball colours apart without relying on hue
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 localPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform float gloss;
        uniform int pattern;
        uniform int unlit;
        uniform int useTex;
        out vec4 finalColor;

        float band(float t, float width)
        {
            float d = abs(fract(t) - 0.5) * 2.0;          // 0 at the band centre, 1 between bands
            float aa = fwidth(t) * 2.0 + 0.02;
            return 1.0 - smoothstep(width - aa, width + aa, d);
        }

        float patternMask(vec3 p)
        {
            if (pattern == 1) return band((p.x + p.y) * 4.0, 0.35);                // diagonal stripes
            if (pattern == 2)
            {
                vec3 n = normalize(p + vec3(1e-5));
                float u = atan(n.z, n.x) / 6.2831853 * 10.0;
                float v = asin(clamp(n.y, -1.0, 1.0)) / 3.1415927 * 5.0 + 0.5;
                vec2 c = fract(vec2(u, v)) - 0.5;
                float d = length(c * vec2(1.0, 1.0));
                float aa = fwidth(u) + 0.03;
                return 1.0 - smoothstep(0.22 - aa, 0.22 + aa, d);                   // dots
            }
            if (pattern == 3) return band(length(p.xy) * 7.0, 0.3);               // rings facing the camera
            return 0.0;
        }

        void main()
        {
            vec4 base = colDiffuse;
            if (useTex == 1) base *= texture(texture0, fragTexCoord);
            if (pattern > 0)
            {
                float m = patternMask(localPos);
                base.rgb = mix(base.rgb, base.rgb * 0.62 + vec3(0.06), m);
            }
            if (unlit == 1) { finalColor = vec4(base.rgb + emission.rgb, base.a); return; }
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPosition);
            if (dot(N, V) < 0.0) N = -N;
            vec3 L = normalize(lightDir);
            float diff = max(dot(N, L), 0.0);
            vec3 H = normalize(L + V);
            float shin = mix(8.0, 110.0, clamp(gloss, 0.0, 1.0));
            float specular = pow(max(dot(N, H), 0.0), shin) * (0.15 + 0.85 * gloss);
            float rim = pow(1.0 - max(dot(N, V), 0.0), 3.0);
            vec3 fill = vec3(0.55, 0.6, 0.9) * max(dot(N, vec3(0.0, -1.0, 0.3)), 0.0) * 0.12;
            vec3 col = base.rgb * (0.30 + 0.80 * diff) + base.rgb * fill + vec3(specular) * 0.85
                     + mix(base.rgb, vec3(1.0), 0.35) * rim * 0.55 + emission.rgb;
            finalColor = vec4(col, base.a);
        }
        """;
}
