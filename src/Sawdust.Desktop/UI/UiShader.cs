namespace Sawdust.Desktop.UI;

/// <summary>
/// The widget shader: one program for textured quads, rounded rectangles worked out per pixel from their distance
/// field (anti-aliased at any scale or turn), soft shadows, and glyphs from the font's distance-field atlas.
/// Filled images are masked in the same pass. Each mode, with or without the fill mask, is a program of its own
/// (<see cref="Fragment"/>): a software GL runs every branch of a shader at every pixel.
/// </summary>
internal static class UiShader
{
    public const int ModeTexture = 0, ModeRoundRect = 1, ModeGlyph = 2;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The fragment program for one mode, with the fill mask or without.</summary>
    public static string Fragment(int mode, bool fill) =>
        FragmentSource.Replace("#version 330\n", $"#version 330\n#define MODE {mode}\n" + (fill ? "#define FILL\n" : ""));

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;         // texture coordinates of the shape's rectangle: left, top, right, bottom
        uniform vec4 shape;          // width, height, corner radius, shadow softness (all in widget units)
        uniform vec4 outlineColor;
        uniform float outlineWidth;  // widget units (rectangles) or atlas pixels (glyphs)
        uniform vec4 fill;           // method (-1 none, 0 horizontal, 1 vertical, 2 radial), origin, amount, clockwise

        const float TAU = 6.28318530718;

        float roundBox(vec2 p, vec2 halfSize, float r)
        {
            vec2 q = abs(p) - halfSize + r;
            return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
        }

        float fillMask(vec2 l, vec2 p, float px)
        {
            float amount = fill.z;
            if (amount >= 1.0) return 1.0;
            if (amount <= 0.0) return 0.0;
            if (fill.x < 0.5)
            {
                float x = fill.y > 0.5 ? 1.0 - l.x : l.x;
                return clamp((amount - x) / max(fwidth(x), 1e-5) + 0.5, 0.0, 1.0);
            }
            if (fill.x < 1.5)
            {
                float y = fill.y > 0.5 ? 1.0 - l.y : l.y;
                return clamp((amount - y) / max(fwidth(y), 1e-5) + 0.5, 0.0, 1.0);
            }
            float start = fill.y < 0.5 ? 0.75 * TAU : fill.y < 1.5 ? 0.0 : fill.y < 2.5 ? 0.25 * TAU : 0.5 * TAU;
            float a = atan(p.y, p.x);
            float swept = fill.w > 0.5 ? start - a : a - start;
            swept = mod(swept, TAU);
            float r = length(p);
            float endEdge = (amount * TAU - swept) * r / px + 0.5;
            float startEdge = swept * r / px + 0.5;
            return clamp(min(endEdge, startEdge), 0.0, 1.0);
        }

        void main()
        {
            vec2 l = (fragTexCoord - uvRect.xy) / (uvRect.zw - uvRect.xy);
            l.y = 1.0 - l.y;
            vec2 p = (l - 0.5) * shape.xy;
            float px = max(length(fwidth(p)) * 0.7071, 1e-5);
            vec4 c;
        #if MODE == 1
            float r = min(shape.z, 0.5 * min(shape.x, shape.y));
            float d = roundBox(p, shape.xy * 0.5, r);
            if (shape.w > 0.0)
            {
                c = vec4(fragColor.rgb, fragColor.a * (1.0 - smoothstep(-shape.w, shape.w, d)));
            }
            else
            {
                float a = clamp(0.5 - d / px, 0.0, 1.0);
                c = fragColor;
                if (outlineWidth > 0.0) c = mix(outlineColor, fragColor, clamp(0.5 - (d + outlineWidth) / px, 0.0, 1.0));
                c.a *= a;
            }
        #elif MODE == 2
            float inside = (texture(texture0, fragTexCoord).a - 0.5) * (255.0 / 64.0);
            float w = max(fwidth(inside), 1e-4);
            float a = clamp(inside / w + 0.5, 0.0, 1.0);
            if (outlineWidth > 0.0)
            {
                float o = clamp((inside + outlineWidth) / w + 0.5, 0.0, 1.0);
                c = mix(outlineColor, fragColor, a);
                c.a *= o;
            }
            else c = vec4(fragColor.rgb, fragColor.a * a);
        #else
            c = texture(texture0, fragTexCoord) * fragColor;
        #endif
        #ifdef FILL
            c.a *= fillMask(l, p, px);
        #endif
            finalColor = c * colDiffuse;
        }
        """;
}
