namespace Concentra.Platform.RaylibBackend;

/// <summary>
/// GLSL for the canvas pass and the window pass. Every shape and glyph shares one vertex shader and one
/// texture; what a vertex is comes from its normal: zero = glyph, +z = ring (x/z inner ratio, y/z fill,
/// position z = projective weight), -z = box (x/-z, y/-z half size in canvas pixels, position z = corner
/// radius). Edges are anti-aliased over one pixel of the target, whatever its density against the
/// canvas. raylib normalises normals, so only their direction carries data.
/// <para>
/// Glyphs and shapes have fragment shaders of their own. llvmpipe runs both sides of every branch for
/// every fragment, even a branch on a flat input or a uniform, so with one shader for all each fragment
/// paid for the glyph's texture, the ring's and the box's arithmetic alike. A shader per kind of shape
/// would save a little more per frame, but each costs llvmpipe about 80 ms to compile on a start
/// without its shader cache, and a few milliseconds with it.
/// </para>
/// </summary>
internal static class Shaders
{
    public const string ShapeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 fragParams;
        flat out int fragMode;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec4 clip = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            float w = 1.0;
            if (vertexNormal == vec3(0.0))
            {
                fragMode = 0;
                fragParams = vec3(0.0);
            }
            else if (vertexNormal.z > 0.0)
            {
                fragMode = 1;
                fragParams = vec3(vertexNormal.xy / vertexNormal.z, 0.0);
                w = vertexPosition.z;
            }
            else
            {
                fragMode = 2;
                fragParams = vec3(vertexNormal.xy / -vertexNormal.z, vertexPosition.z);
            }
            // Scaling the whole clip position by w leaves the point where it is but makes the
            // rasteriser interpolate texture coordinates as for a tilted plane.
            gl_Position = vec4(clip.xy * w, 0.0, w);
        }
        """;

    /// <summary>Glyphs: coverage from the font atlas (a signed distance field when sdfText is 1).</summary>
    public const string GlyphFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int sdfText;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            float alpha = a;
            if (sdfText == 1)
            {
                // A one-pixel ramp, as for shapes. The field only spans +-0.5 (two atlas texels
                // either side of the edge), so on small text a ramp any wider would leave a haze
                // round each glyph and never reach full ink.
                float d = a - 0.5;
                float w = clamp(length(vec2(dFdx(d), dFdy(d))), 1e-5, 1.0);
                alpha = clamp(0.5 + d / w, 0.0, 1.0);
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;

    /// <summary>Rings (whole or swept) and boxes.</summary>
    public const string ShapeFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 fragParams;
        flat in int fragMode;
        out vec4 finalColor;
        const float TAU = 6.28318530718;
        void main()
        {
            float alpha;
            if (fragMode == 1)
            {
        {{RingBody}}
                alpha = ringAlpha;
            }
            else
            {
        {{BoxBody}}
                alpha = boxAlpha;
            }
            finalColor = vec4(fragColor.rgb, fragColor.a * alpha);
        }
        """;

    // A ring's edge, outer disc less inner disc, a one-pixel ramp at any tilt; the texture coordinates
    // span the unit square of its quad. Filled part of the way round, clockwise from twelve o'clock.
    private const string RingBody = """
            vec2 p = fragTexCoord * 2.0 - 1.0;
            vec2 px = dFdx(p);
            vec2 py = dFdy(p);
            float r = length(p);
            vec2 radial = r > 1e-6 ? p / r : vec2(0.0, 1.0);
            // Local units per screen pixel across the edge, so the ramp is one pixel wide at any tilt.
            float gr = max(length(vec2(dot(radial, px), dot(radial, py))), 1e-6);
            float ringAlpha = clamp(0.5 + (1.0 - r) / gr, 0.0, 1.0);
            float inner = fragParams.x;
            if (inner > 0.0)
            {
                // A band thinner than a pixel keeps its true weight.
                ringAlpha = max(ringAlpha - clamp(0.5 + (inner - r) / gr, 0.0, 1.0), 0.0);
            }
            float fill = fragParams.y;
            if (fill < 1.0)
            {
                // y grows downwards.
                float angle = atan(p.x, -p.y);
                if (angle < 0.0)
                {
                    angle += TAU;
                }
                float sweep = fill * TAU;
                float delta = angle <= sweep ? min(angle, sweep - angle) : -min(angle - sweep, TAU - angle);
                float perPixel = length(vec2(p.x * px.y - p.y * px.x, p.x * py.y - p.y * py.x)) / max(r * r, 1e-12);
                ringAlpha *= clamp(0.5 + delta / max(perPixel, 1e-6), 0.0, 1.0);
            }
""";

    // A rounded box's distance field in canvas pixels about its centre (lines are boxes too).
    private const string BoxBody = """
            // Canvas pixels per target pixel, the same along any direction of a rotated line.
            vec2 tx = dFdx(fragTexCoord);
            vec2 ty = dFdy(fragTexCoord);
            float pixel = max(sqrt(abs(tx.x * ty.y - tx.y * ty.x)), 1e-6);
            // Thinner than a pixel, a box is drawn one pixel thick and faded by how much of it is
            // there, or hairlines would come out as bright as one-pixel lines.
            vec2 halfSize = max(fragParams.xy, vec2(0.5 * pixel));
            float weight = (fragParams.x / halfSize.x) * (fragParams.y / halfSize.y);
            float radius = fragParams.z;
            vec2 q = abs(fragTexCoord) - halfSize + radius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            float boxAlpha = weight * clamp(0.5 - d / pixel, 0.0, 1.0);
""";

    /// <summary>
    /// Window pass of a canvas kept at full size: four bilinear taps spread over the screen pixel's
    /// footprint, so a 1080x1920 canvas shrunk below half size still averages every texel instead of
    /// skipping some.
    /// </summary>
    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec2 dx = dFdx(fragTexCoord) * 0.25;
            vec2 dy = dFdy(fragTexCoord) * 0.25;
            vec4 c = texture(texture0, fragTexCoord + dx + dy)
                + texture(texture0, fragTexCoord + dx - dy)
                + texture(texture0, fragTexCoord - dx + dy)
                + texture(texture0, fragTexCoord - dx - dy);
            finalColor = vec4(c.rgb * 0.25, 1.0);
        }
        """;
}
