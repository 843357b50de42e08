namespace Sideways.Desktop.Rendering;

/// <summary>
/// Our GLSL: one lit shader (sun, ambient, up to four lamps, fog, optional shadow map; each option compiled in
/// only where it is used), a depth-only shader
/// for the shadow pass. Kept small: the target may be a software rasteriser.
/// </summary>
internal static class Shaders
{
    public const int MaxPointLights = 4;

    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // View and projection alone, as raylib sets it for instanced draws: set once a frame, so a draw changes
        // only the model matrices (raylib's DrawMesh sets the same for the identity model of the skid marks).
        uniform mat4 mvp;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec4 fragLight;
        #endif
        out vec3 fragPosition;
        #ifndef UNTEXTURED
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            #endif
            fragPosition = world.xyz;
            #ifndef UNTEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            #endif
            fragColor = vertexColor;
            #ifdef SHADOWS
            // Looked up a little off the surface along its normal, so a face does not shadow itself in stripes.
            fragLight = lightVP * (world + vec4(fragNormal * 0.1, 0.0));
            #endif
            gl_Position = mvp * world;
        }
        """;

    public static readonly string SceneFragment = """
        #version 330
        in vec3 fragPosition;
        #ifndef UNTEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 emission;
        uniform vec2 surface;
        uniform int grade;
        #ifdef LAMPS
        uniform int pointCount;
        uniform vec4 pointPos[4];
        uniform vec3 pointColor[4];
        #endif
        out vec4 finalColor;

        """ + ColorGrade.Glsl + """

        #ifdef SHADOWS
        in vec4 fragLight;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;

        float Shadow(float ndl)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0015;
            // Four neighbouring texels compared, then blended by where the point falls between them:
            // soft edges for the price of four reads.
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) * shadowTexel;
            float z = p.z - bias;
            float a = z > texture(shadowMap, c).r ? 0.0 : 1.0;
            float b = z > texture(shadowMap, c + vec2(shadowTexel, 0.0)).r ? 0.0 : 1.0;
            float d = z > texture(shadowMap, c + vec2(0.0, shadowTexel)).r ? 0.0 : 1.0;
            float e = z > texture(shadowMap, c + vec2(shadowTexel, shadowTexel)).r ? 0.0 : 1.0;
            return mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
        }
        #endif

        void main()
        {
            #ifdef UNTEXTURED
            vec4 base = colDiffuse * fragColor;
            #else
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            #endif
            #ifdef CUTOUT
            if (base.a < 0.5) discard;
            #endif
            vec3 rgb = base.rgb;
            if (surface.x < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                #ifdef SHADOWS
                float shadow = (shadowsOn == 1 && ndl > 0.0) ? Shadow(ndl) : 1.0;
                #else
                float shadow = 1.0;
                #endif
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float highlight = pow(max(dot(n, h), 0.0), 8.0 + surface.y * 56.0) * surface.y * 0.6 * shadow;
                // Sky light from above, bounce from below: flat faces of a low-poly model stay apart.
                vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * ndl * shadow;
                #ifdef LAMPS
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 d = pointPos[i].xyz - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i] * att * att * max(dot(n, d / max(dist, 0.001)), 0.0);
                }
                #endif
                rgb = base.rgb * light + sunColor * highlight;
            }
            rgb += emission;
            float fog = clamp((length(viewPos - fragPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            rgb = mix(rgb, fogColor, fog);
            finalColor = vec4(grade == 1 ? Grade(rgb) : rgb, base.a);
        }
        """;

    /// <summary>
    /// The lit shader with the shadow-map look-up compiled in. Without it a software rasteriser would still pay
    /// for the light-space vertex transform and its interpolation on every frame that has no shadows.
    /// </summary>
    public static string WithShadows(string source) => Define(source, "SHADOWS");

    /// <summary>
    /// The lit fragment shader with the lamp loop compiled in. Even run zero times, the loop costs a software
    /// rasteriser about a fifth of its pixel work, and most meshes are out of every lamp's reach.
    /// </summary>
    public static string WithLamps(string source) => Define(source, "LAMPS");

    /// <summary>
    /// The lit shader for a material without a texture: no uvs passed along and no texture read. Sampling the
    /// white texture gave exactly the colour anyway, and a software rasteriser pays for both on every triangle
    /// and pixel.
    /// </summary>
    public static string Untextured(string source) => Define(source, "UNTEXTURED");

    /// <summary>The lit fragment shader leaving a hole where the texture is under half alpha (cutout materials).</summary>
    public static string Cutout(string fragmentSource) => Define(fragmentSource, "CUTOUT");

    /// <summary>The lit vertex shader taking its model matrix per instance, for meshes drawn many times in one call.</summary>
    public static string Instanced(string vertexSource) => Define(vertexSource, "INSTANCED");

    private static string Define(string source, string name) => source.Replace("#version 330\n", "#version 330\n#define " + name + "\n", StringComparison.Ordinal);

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Fast approximate anti-aliasing over the finished picture: where the corners around a pixel differ in
    /// brightness, it is blurred along the edge they show. Nine reads a pixel, against MSAA's four samples
    /// of every triangle's every pixel, which a software rasteriser cannot afford.
    /// </summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float nw = Luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float ne = Luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float sw = Luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float se = Luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lm = Luma(m);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            if (hi - lo < max(0.05, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * (0.25 / 8.0), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = Luma(b);
            finalColor = vec4(lb < lo || lb > hi ? a : b, 1.0);
        }
        """;
}
