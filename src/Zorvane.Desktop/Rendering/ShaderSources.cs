/*
 * Holds the GLSL text for two passes over instanced meshes. The lit pair shades a surface from one
 * directional light, ambient, point lights, emission and fog, while the depth pair outputs
 * positions and a constant colour, leaving depth as its useful result. Within the lit pair, the
 * vertex outputs must match the fragment inputs by name and type, or the program fails to link.
 * The lit fragment stage tests light-space depth against two shadow maps, so lightVP and
 * lightVPNear must be the matrices those maps were drawn with.
 */
namespace Zorvane.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Every mesh is drawn instanced; the fourth row of each instance matrix (always
/// 0, 0, 0, 1 for an affine transform) carries the instance's colour instead, so objects of one mesh
/// and texture but different colours share one draw call.
/// </summary>
/// <remarks>
/// The instance matrix sits at a fixed attribute location in every shader: raylib records the
/// instance attributes in the mesh's vertex array, so a shader that put them elsewhere (for
/// example over the texture coordinates) would corrupt the mesh for the next shader.
/// </remarks>
internal static class ShaderSources
{
    /// <summary>
    /// The shader text is not interpolated, so the 4 in LitFragment's three array sizes and its
    /// loop bound must be changed together with this value. A pointCount above 4 is cut off by that
    /// loop.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>
    /// GLSL indexes matrices by column, so m[0][3] to m[3][3] is the fourth row. The colour has to
    /// be read before that row is reset, and the reset has to precede the multiplication or the
    /// colour would leak into w. Since mvp is applied to the world position, it must hold no model
    /// transform. The inverse transpose keeps normals perpendicular under uneven scale: with scale
    /// (2, 1, 1), normal (1, 1, 0) turns towards (0.5, 1, 0).
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform mat4 lightVPNear;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLightPos;
        out vec4 fragLightPosNear;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragNormal = normalize(transpose(inverse(mat3(m))) * vertexNormal);
            fragLightPos = lightVP * world;
            fragLightPosNear = lightVPNear * world;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Needs a unit-length lightDir pointing away from the light, because it is negated but not
    /// normalised. Mode 0 skips shadows, 1 takes one sample, and other values average nine: three
    /// lit samples give 0.33, which a strength of 0.6 turns into a shade of 0.6. The near map's 2%
    /// margin leaves room for the offset samples; points outside both maps count as lit. Bias grows
    /// as the surface tilts from the light. Point lights cast no shadow and fall off squared, to a
    /// quarter at half range. Fog is off unless fogRange.y exceeds fogRange.x, which also avoids
    /// dividing by zero.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLightPos;
        in vec4 fragLightPosNear;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform sampler2D shadowMapNear;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;

        float sampleShadow(sampler2D map, vec3 p, float bias, float texel)
        {
            if (shadowMode == 1)
                return p.z - bias > texture(map, p.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(map, p.xy + vec2(x, y) * texel * 1.5).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        // Two cascades: a small map fitted to the view's first metres gives sharp edges up close; the wide one covers
        // the rest of the shadow distance.
        float shadowAmount(vec3 n, vec3 l)
        {
            if (shadowMode == 0) return 1.0;
            float slope = 1.0 - dot(n, l);
            vec3 q = fragLightPosNear.xyz / fragLightPosNear.w * 0.5 + 0.5;
            if (q.x > 0.02 && q.x < 0.98 && q.y > 0.02 && q.y < 0.98 && q.z < 1.0)
                return sampleShadow(shadowMapNear, q, max(0.006 * slope, 0.0018), shadowTexel);
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            return sampleShadow(shadowMap, p, max(0.004 * slope, 0.0012), shadowTexel);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            float shade = diffuse > 0.0 ? mix(1.0, shadowAmount(n, l), shadowStrength) : 1.0;
            vec3 v = normalize(viewPos - fragPosition);
            float spec = diffuse > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.2 : 0.0;
            vec3 light = ambient + lightColor * diffuse * shade;
            vec3 highlight = lightColor * spec * shade;
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }
            vec3 color = base.rgb * light + highlight + emission;
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Must place vertices as LitVertex does, or shadows would drift from their objects. The colour
    /// row is reset here too, though the colour goes unused: left in, white at position (1, 2, 3)
    /// would give w = 7 instead of 1.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * m * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Depth comes from the rasteriser, as gl_FragDepth is not written. No texture is sampled, so
    /// transparent texels still write depth like solid ones.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
