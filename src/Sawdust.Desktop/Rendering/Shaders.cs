/*
 * Keeps the GLSL as constant strings and joins them into whole programs on request; nothing here
 * compiles or binds them. A vertex program for the lit or shadow pass is built from a version
 * header, the shared input block and a body, and a define in the header picks the instanced or
 * one-object form of both. Fragment programs and the full-image vertex program carry their own
 * version line. The lit fragment program writes colour plus a packed normal and mark, and the
 * outline program reads those back together with the depth. Names of varyings and uniforms must
 * therefore agree between the strings and with the code that sets them.
 */
namespace Sawdust.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources of the lit pass and the shadow pass, each in an instanced form (pose, colour and emission per
/// instance as vertex attributes with divisor 1) and a one-object form (the same values as uniforms).
/// </summary>
internal static class Shaders
{
    // Attribute slots of the instance data; 0..3 are Raylib's position, texcoord, normal and colour.
    public const int InstanceTransformSlot = 9; // a mat4 takes 9..12
    /// <summary>
    /// Follows the matrix, whose four columns fill slots 9, 10, 11 and 12. The shader text in
    /// Inputs repeats these slots as plain numbers, so a change here needs the same change there,
    /// or the colour is fed to the wrong attribute.
    /// </summary>
    public const int InstanceColorSlot = 13;
    /// <summary>
    /// Four components: rgb is added to the vertex's own glow, and a is added to its outline mark.
    /// </summary>
    public const int InstanceEmissionSlot = 14;

    /// <summary>
    /// Has no version line, because Head must put that and the INSTANCED define before it. Only the
    /// instance attributes have fixed locations here; the others are matched by name. Both vertex
    /// bodies are compiled after this block, so a renamed input must be renamed in each body that
    /// reads it.
    /// </summary>
    private const string Inputs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // Merged static meshes: 1 in x on faces that read their colour from the chunk's grid picture.
        in vec2 vertexTexCoord;
        // Merged static meshes carry each vertex's emission (rgb) and outline mark (a); zero for other meshes.
        in vec4 vertexTangent;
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

    /// <summary>
    /// The cross products keep normals right under uneven scale: with scale (2, 1, 1) they are
    /// (1,0,0), (0,2,0) and (0,0,2), so a normal (1,1,0) becomes (1,2,0) before normalising,
    /// steeper as the stretched slope is flatter. The shadow lookup point is pushed along that
    /// normal so a surface does not shade itself. Its clip range -1..1 is mapped to 0..1 to match
    /// texture coordinates and stored depth. Dividing by w per vertex interpolates exactly only
    /// while the light's projection keeps w constant, as an orthographic one does.
    /// </summary>
    private const string LitVertex = """
        uniform mat4 viewProj;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;

        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragEmission;
        out vec3 fragShadow;
        out float fragMark;
        out float fragGrid;
        out vec2 fragXZ;

        void main()
        {
            fragGrid = vertexTexCoord.x;
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 tint = instanceColor;
            vec3 glow = instanceEmission.rgb + vertexTangent.rgb;
            fragMark = instanceEmission.a + vertexTangent.a;
        #else
            mat4 model = matModel;
            vec4 tint = objColor;
            vec3 glow = objEmission.rgb + vertexTangent.rgb;
            fragMark = objEmission.a + vertexTangent.a;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Cofactor of the upper 3x3: the inverse transpose up to scale, right for non-uniform scale.
            mat3 m = mat3(model);
            vec3 n = cross(m[1], m[2]) * vertexNormal.x + cross(m[2], m[0]) * vertexNormal.y + cross(m[0], m[1]) * vertexNormal.z;
            n = normalize(n);
            fragNormal = n;
            fragColor = tint * vertexColor;
            fragEmission = glow;
            fragXZ = world.xz;
            vec4 ls = lightViewProj * vec4(world.xyz + n * shadowNormalOffset, 1.0);
            fragShadow = ls.xyz / ls.w * 0.5 + 0.5;
            gl_Position = viewProj * world;
        }
        """;

    /// <summary>
    /// GRID_INSET is no GLSL name and must be replaced before compiling; LitFsCompare also searches
    /// for the exact version line. The inset moves a side face's lookup off the cell border into
    /// its own cell. With gridRows 10, cell row 3 reads colour at row 3, glow at 13 and footprint
    /// at 23, so the clamp must come before the band offsets. Faces turned from the sun skip the
    /// shadow fetch, keeping only the small wrapped share: 0.05 at ndl 0, none at -1. Fog is
    /// squared: start 50, end 150 and distance 100 give 0.5, then 0.25.
    /// </summary>
    private const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragEmission;
        in vec3 fragShadow;
        in float fragMark;
        in float fragGrid;
        in vec2 fragXZ;

        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;    // colour times intensity
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;      // start, 1 / (end - start)
        uniform vec4 viewRay;       // 2 / width, 2 / height, tangents of half the view's angles across and up
        uniform float unlit;
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform float shadowStrength;
        uniform vec2 shadowTexel;
        // A merged chunk's grid picture, in three bands of rows: colours, then glow and outline mark, then footprints.
        uniform sampler2D gridMap;
        uniform vec4 gridPlace;     // xz scale, then offset, to a grid cell
        uniform int gridRows;

        layout(location = 0) out vec4 finalColor;
        // Read by the outline pass when it is on: the normal, and the renderer's mark (0 for no outline).
        layout(location = 1) out vec4 normalMark;

        // Shares of sun and sky light: a lit top face comes out near its own colour, sides and shade darker.
        const float SunScale = 0.66;
        const float SkyScale = 0.85;

        // One depth comparison, bilinearly weighted over the four nearest texels: smooth edges without a compare sampler.
        float litAt(vec2 uv, float z)
        {
        #ifdef SHADOW_COMPARE
            // The sampler makes the same four comparisons and weighs them the same way, in one fetch.
            return texture(shadowMap, vec3(uv, z));
        #else
            vec2 st = uv / shadowTexel - 0.5;
            vec2 cell = floor(st);
            vec2 f = st - cell;
            vec2 t = (cell + 0.5) * shadowTexel;
            float a = step(z, texture(shadowMap, t).r);
            float b = step(z, texture(shadowMap, t + vec2(shadowTexel.x, 0.0)).r);
            float c = step(z, texture(shadowMap, t + vec2(0.0, shadowTexel.y)).r);
            float d = step(z, texture(shadowMap, t + shadowTexel).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        #endif
        }

        float sunVisibility()
        {
            vec3 c = fragShadow;
            if (shadowStrength <= 0.0 || c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            // One filtered comparison: a software GL pays for every fetch at every pixel, and at a shadow texel
            // about a pixel wide the four nearest texels' blend is edge enough.
            return mix(1.0, litAt(c.xy, c.z - 0.0005), shadowStrength);
        }

        void main()
        {
            vec3 base = fragColor.rgb;
            float alpha = fragColor.a;
            vec3 glow = fragEmission;
            float mark = fragMark;
            if (fragGrid > 0.5)
            {
                // The cell just behind the face holds its piece's footprint, colour, glow and mark; the vertices only
                // its shade. Merged faces run over the slits between pieces: outside the footprint nothing is drawn.
                vec2 xz = fragXZ - normalize(fragNormal).xz * GRID_INSET;
                ivec2 t = ivec2(floor(xz * gridPlace.xy + gridPlace.zw));
                t = clamp(t, ivec2(0), ivec2(textureSize(gridMap, 0).x - 1, gridRows - 1));
                vec4 f = texelFetch(gridMap, t + ivec2(0, 2 * gridRows), 0);
                // Footprints are in the engine's left-handed world: z mirrored.
                if (xz.x < f.x || xz.x > f.y || -xz.y < f.z || -xz.y > f.w) discard;
                vec4 c = texelFetch(gridMap, t, 0);
                vec4 g = texelFetch(gridMap, t + ivec2(0, gridRows), 0);
                base *= c.rgb;
                alpha *= c.a;
                glow += g.rgb;
                mark += g.a;
            }
            vec3 col;
            if (unlit > 0.5)
            {
                col = base + glow;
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
                col = base * (hemi + lightColor * diffuse * sun * SunScale) + glow;
            }
            // The distance from the eye, from the pixel's depth along its ray: no world position to carry per pixel.
            vec2 ndc = gl_FragCoord.xy * viewRay.xy - 1.0;
            float d = length(vec3(ndc * viewRay.zw, 1.0)) / gl_FragCoord.w;
            float fog = clamp((d - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(col, fogColor, fog * fog), alpha);
            normalMark = vec4(normalize(fragNormal) * 0.5 + 0.5, mark);
        }
        """;

    /// <summary>
    /// Must be given the same light matrix as the lit pass, or the stored depths cannot be compared
    /// with its lookups. The normal offset is left out on purpose of the comparison: it moves the
    /// receiving point, not the caster.
    /// </summary>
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

    /// <summary>
    /// The depth is the result that counts; it comes from gl_Position through the rasteriser, as
    /// gl_FragDepth is not written. With no discard, a merged face drawn through this casts its
    /// shadow whole, including the slits the lit pass cuts out.
    /// </summary>
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Copies depth texel for texel from texture0 into the bound depth buffer (depth test set to always).</summary>
    private const string DepthCopyFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            gl_FragDepth = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).r;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// Serves both the outline pass and the depth copy. It has its own version line and its own
    /// inputs, so it must not be put behind Head or Inputs.
    /// </summary>
    private const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Stored depth 0 gives w = 1 / near and 1 gives 1 / far. For a silhouette, take c and l at
    /// distance 10 and r at 11: 0.1 * (0.1 + 0.0909) = 0.0191 exceeds 2.012 * 0.1 * 0.0909 =
    /// 0.0183, so c gets a line. Seen from r, c is nearer by more than DepthStep, so pairEdge
    /// leaves the line to the near side. Creases and seams look only right and up; testing all four
    /// sides would draw them twice as wide. Marks are rounded to whole steps of 1/255 so that equal
    /// ones compare equal.
    /// </summary>
    private const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;   // the lit image
        uniform sampler2D normalMap;  // normal in rgb, the renderer's mark in a
        uniform sampler2D depthMap;
        uniform vec2 texel;           // one pixel in texture units
        uniform float lineWidth;      // pixels
        uniform vec2 inverseDepth;    // 1 / near, 1 / near - 1 / far: one over the distance is linear in stored depth
        uniform vec2 fogRange;        // start, end
        uniform vec4 lineColor;       // alpha: how strongly lines cover the image
        out vec4 finalColor;

        // How far a step in depth must stand out from a flat surface, as a share of the distance.
        const float DepthStep = 0.012;
        // Normals closer than this (cosine) count as one surface.
        const float Crease = 0.82;
        // Two renderers meeting on one flat surface get a lighter line.
        const float Seam = 0.5;

        // w is one over the distance along the view: comparisons of distances multiply out, with no division.
        struct Sample { float w; vec3 n; float mark; };

        Sample at(vec2 uv)
        {
            uv = clamp(uv, texel * 0.5, 1.0 - texel * 0.5);
            Sample s;
            float d = texture(depthMap, uv).r;
            vec4 nm = texture(normalMap, uv);
            s.w = inverseDepth.x - d * inverseDepth.y;
            s.n = nm.xyz * 2.0 - 1.0;
            // Sky: no renderer, nothing to outline.
            s.mark = d >= 0.999999 ? -1.0 : floor(nm.a * 255.0 + 0.5);
            return s;
        }

        // A crease or a seam between c and its neighbour, drawn on c when c is not behind it.
        float pairEdge(Sample c, Sample o)
        {
            if (o.mark < 0.0 || o.w > c.w * (1.0 + DepthStep)) return 0.0;
            if (o.mark == 0.0) return 0.0;
            if (dot(c.n, o.n) < Crease) return 1.0;
            return c.mark != o.mark ? Seam : 0.0;
        }

        void main()
        {
            vec3 col = texture(texture0, fragTexCoord).rgb;
            Sample c = at(fragTexCoord);
            float edge = 0.0;
            if (c.mark > 0.0)
            {
                vec2 dx = vec2(texel.x * lineWidth, 0.0), dy = vec2(0.0, texel.y * lineWidth);
                Sample l = at(fragTexCoord - dx), r = at(fragTexCoord + dx);
                Sample b = at(fragTexCoord - dy), t = at(fragTexCoord + dy);
                // Silhouettes: on a flat surface depth changes evenly, so a second difference well above zero
                // means c is the near side of a step: (zl + zr - 2 zc) / zc > step, multiplied out.
                const float Limit = 2.0 + DepthStep;
                if (c.w * (l.w + r.w) > Limit * l.w * r.w || c.w * (b.w + t.w) > Limit * b.w * t.w) edge = 1.0;
                // Creases and seams, one side only so a line is lineWidth wide.
                edge = max(edge, max(pairEdge(c, r), pairEdge(c, t)));
                // Lines thin out into the fog with everything else.
                edge *= 1.0 - smoothstep(fogRange.x, fogRange.y, 1.0 / c.w);
            }
            finalColor = vec4(mix(col, lineColor.rgb, edge * lineColor.a), 1.0);
        }
        """;

    /// <summary>
    /// GLSL wants the version directive before any other code, so the define comes second, and it
    /// must precede every #ifdef INSTANCED that it steers.
    /// </summary>
    private static string Head(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "");

    /// <summary>
    /// The flag must match the draw call: true needs the instance attributes bound, false needs
    /// matModel, objColor and objEmission set. The added line break matters, since Inputs ends in
    /// #endif without one and the body's first line would otherwise run on to it.
    /// </summary>
    public static string LitVs(bool instanced) => Head(instanced) + Inputs + "\n" + LitVertex;
    /// <summary>
    /// Built once, when the type is initialised, so the shader and the mesher share one inset. The
    /// invariant culture keeps a decimal point where some cultures would write a comma, which GLSL
    /// rejects. The format gives at least one decimal, so 1 becomes the float 1.0, and at most
    /// four: 0.01234 becomes 0.0123, and an inset under 0.00005 would come out as 0.0.
    /// </summary>
    private static readonly string LitFragmentInset = LitFragment.Replace("GRID_INSET",
        Sawdust.Engine.Rendering.ChunkMesher.LookupInset.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// Leaves SHADOW_COMPARE undefined, so shadowMap is a plain sampler2D and the depth texture
    /// must be bound with comparison off; the comparing variant needs it on.
    /// </summary>
    public static string LitFs => LitFragmentInset;
    /// <summary>The lit pass reading the shadow map through a comparing, bilinearly filtered sampler.</summary>
    public static string LitFsCompare => LitFragmentInset.Replace("#version 330\n", "#version 330\n#define SHADOW_COMPARE\n");
    /// <summary>
    /// Takes the same inputs as LitVs, so a caster's instance data or matModel can feed both
    /// passes; colour and emission go unread here.
    /// </summary>
    public static string DepthVs(bool instanced) => Head(instanced) + Inputs + "\n" + DepthVertex;
    /// <summary>
    /// One source fits both vertex forms, as it reads nothing from the vertex stage.
    /// </summary>
    public static string DepthFs => DepthFragment;
    /// <summary>
    /// Only the position matters to the copy, whose fragment program ignores the texture
    /// coordinate.
    /// </summary>
    public static string DepthCopyVs => OutlineVertex;
    /// <summary>
    /// Reads the texel at the pixel's own coordinates: pixel (5, 7) takes texel (5, 7). Source and
    /// target must therefore line up, and a partial rectangle copies correctly without any offset.
    /// The depth test has to be on and set to always, since GL writes no depth while the test is
    /// disabled.
    /// </summary>
    public static string DepthCopyFs => DepthCopyFragment;
    public static string OutlineVs => OutlineVertex;
    /// <summary>
    /// Its fogRange holds start and end, while the lit pass's uniform of the same name holds start
    /// and 1 / (end - start), so the two cannot be given one value.
    /// </summary>
    public static string OutlineFs => OutlineFragment;
}
