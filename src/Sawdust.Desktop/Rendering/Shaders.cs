namespace Sawdust.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit pass and the shadow pass, each in an instanced form (pose, colour and emission per
/// instance as vertex attributes with divisor 1) and a one-object form (the same values as uniforms).
/// </summary>
internal static class Shaders
{
    // Attribute slots of the instance data; 0..3 are Raylib's position, texcoord, normal and colour.
    public const int InstanceTransformSlot = 9; // a mat4 takes 9..12
    public const int InstanceColorSlot = 13;
    public const int InstanceEmissionSlot = 14;

    private const string Inputs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 9) in mat4 instanceTransform;
        layout(location = 13) in vec4 instanceColor;
        layout(location = 14) in vec4 instanceEmission;
        #else
        uniform mat4 matModel;
        uniform vec4 objColor;
        uniform vec4 objEmission;
        #endif
        """;

    private const string LitVertex = """
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmission;
        out vec3 fragShadow;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 tint = instanceColor;
            vec3 glow = instanceEmission.rgb;
        #else
            mat4 model = matModel;
            vec4 tint = objColor;
            vec3 glow = objEmission.rgb;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Cofactor of the upper 3x3: the inverse transpose up to scale, right for non-uniform scale.
            mat3 m = mat3(model);
            vec3 n = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
            n = normalize(n);
            fragWorld = world.xyz;
            fragNormal = n;
            fragColor = tint * vertexColor;
            fragEmission = glow;
            vec4 ls = lightViewProj * vec4(world.xyz + n * shadowNormalOffset, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
            gl_Position = viewProj * world;
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmission;
        in vec3 fragShadow;

        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;      // start, end
        uniform vec3 eyePos;
        uniform float unlit;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform vec2 shadowTexel;

        out vec4 finalColor;

        // Shares of sun and sky light: a lit top face comes out near its own colour, sides and shade darker.
        const float SunScale = 0.66;
        const float SkyScale = 0.85;

        // One depth comparison, bilinearly weighted over the four nearest texels: smooth edges without a compare sampler.
        float litAt(vec2 uv, float z)
        {
            vec2 st = uv / shadowTexel - 0.5;
            vec2 cell = floor(st);
            vec2 f = st - cell;
            vec2 t = (cell + 0.5) * shadowTexel;
            float a = step(z, texture(shadowMap, t).r);
            float b = step(z, texture(shadowMap, t + vec2(shadowTexel.x, 0.0)).r);
            float c = step(z, texture(shadowMap, t + vec2(0.0, shadowTexel.y)).r);
            float d = step(z, texture(shadowMap, t + shadowTexel).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float sunVisibility()
        {
            vec3 c = fragShadow;
            if (shadowStrength <= 0.0 || c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float z = c.z - 0.0005;
            vec2 o = shadowTexel * 0.75;
            float lit = litAt(c.xy + vec2(-o.x, -o.y), z) + litAt(c.xy + vec2(o.x, -o.y), z)
                      + litAt(c.xy + vec2(-o.x, o.y), z) + litAt(c.xy + vec2(o.x, o.y), z);
            return mix(1.0, lit * 0.25, shadowStrength);
        }

        void main()
        {
            vec3 base = fragColor.rgb;
            vec3 col;
            if (unlit > 0.5)
            {
                col = base + fragEmission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, -lightDir);
                float wrap = clamp(ndl * 0.5 + 0.5, 0.0, 1.0);
                float diffuse = mix(max(ndl, 0.0), wrap * wrap, 0.2);
                float sun = ndl > 0.0 ? sunVisibility() : 1.0;
                // Sky above, warm bounce below.
                vec3 hemi = ambientColor * SkyScale * mix(vec3(0.62, 0.58, 0.52), vec3(1.0), n.y * 0.5 + 0.5);
                col = base * (hemi + lightColor * diffuse * sun * SunScale) + fragEmission;
            }
            float d = length(fragWorld - eyePos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, fog * fog), fragColor.a);
        }
        """;

    private const string DepthVertex = """
        uniform mat4 lightViewProj;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
        #else
            mat4 model = matModel;
        #endif
            gl_Position = lightViewProj * model * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private static string Head(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "");

    public static string LitVs(bool instanced) => Head(instanced) + Inputs + "\n" + LitVertex;
    public static string LitFs => LitFragment;
    public static string DepthVs(bool instanced) => Head(instanced) + Inputs + "\n" + DepthVertex;
    public static string DepthFs => DepthFragment;
}
