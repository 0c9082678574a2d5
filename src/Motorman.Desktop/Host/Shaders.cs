namespace Motorman.Desktop;

/// <summary>GLSL 330 sources for the scene renderer. Everything is lit in engine world space.</summary>
internal static class Shaders
{
    public const int MaxLights = 4;

    /// <summary>
    /// The lit shader's sources. <paramref name="pixelLights"/>: the full per-pixel shader with the point and spot
    /// lights; without it the frame has none, and sun and ambient light are worked out per vertex, which for the
    /// scenery's flat faces is the same light at a fraction of the per-pixel cost (a software rasteriser spends
    /// most of a frame there).
    /// </summary>
    public static string LitVertex(bool instanced, bool pixelLights) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (pixelLights ? "#define PIXEL_LIGHTS\n" : "") + @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
#ifdef INSTANCED
in mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec2 uvScale;
out vec2 fragUv;
out vec4 fragColor;
#ifdef PIXEL_LIGHTS
out vec3 fragPos;
out vec3 fragNormal;
#else
uniform vec4 colDiffuse;
uniform int lit;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 viewPos;
out vec3 fogRay;
#endif
void main()
{
#ifdef INSTANCED
    mat4 model = instanceTransform;
    vec3 normal = transpose(inverse(mat3(model))) * vertexNormal;
    gl_Position = mvp * model * vec4(vertexPosition, 1.0);
#else
    mat4 model = matModel;
    vec3 normal = mat3(matNormal) * vertexNormal;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    vec3 worldPos = vec3(model * vec4(vertexPosition, 1.0));
    fragUv = vertexTexCoord * uvScale;
#ifdef PIXEL_LIGHTS
    fragPos = worldPos;
    fragNormal = normal;
    fragColor = vertexColor;
#else
    vec3 light = vec3(1.0);
    if (lit == 1) light = ambient + sunColor * max(dot(normalize(normal), -sunDir), 0.0);
    fragColor = vertexColor * colDiffuse * vec4(light, 1.0);
    fogRay = worldPos - viewPos;
#endif
}
";

    public static string LitFragment(bool pixelLights) =>
        "#version 330\n" + (pixelLights ? "#define PIXEL_LIGHTS\n" : "") + @"
in vec2 fragUv;
in vec4 fragColor;
uniform sampler2D texture0;
uniform int textured;
uniform vec3 emission;
uniform float fogScale;
uniform vec3 viewPos;
uniform int fogMode;
uniform vec3 fogColor;
uniform vec3 fogParams;
#ifdef PIXEL_LIGHTS
in vec3 fragPos;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform int lit;
uniform vec3 ambient;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform int lightCount;
uniform vec4 lightPosRange[4];
uniform vec4 lightColor[4];
uniform vec4 lightDirCos[4];
uniform vec4 lightTwin[4];
#else
in vec3 fogRay;
#endif
out vec4 finalColor;
void main()
{
#ifdef PIXEL_LIGHTS
    vec4 base = colDiffuse * fragColor;
    if (textured == 1) base *= texture(texture0, fragUv);
    vec3 rgb = base.rgb;
    if (lit == 1)
    {
        vec3 n = normalize(fragNormal);
        vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
        for (int i = 0; i < 4; i++)
        {
            if (i >= lightCount) break;
            // Position and 1/range; colour and the twin's share of it; axis and the cone's edge (cos -2 for a point
            // light, which no direction falls outside); the twin's edge and 1/range. A twin is a second beam of the
            // same lamp, worked out from the same distance and direction (a head lamp's dipped and main beams).
            vec3 d = lightPosRange[i].xyz - fragPos;
            float d2 = max(dot(d, d), 1e-8);
            float inv = inversesqrt(d2);
            float dist = d2 * inv;
            vec3 l = d * inv;
            float c = -dot(l, lightDirCos[i].xyz);
            float a = clamp(1.0 - dist * lightPosRange[i].w, 0.0, 1.0);
            float t = clamp((c - lightDirCos[i].w) * 20.0, 0.0, 1.0);
            float reach = a * a * t * t * (3.0 - 2.0 * t);
            float a2 = clamp(1.0 - dist * lightTwin[i].y, 0.0, 1.0);
            float t2 = clamp((c - lightTwin[i].x) * 20.0, 0.0, 1.0);
            reach += lightColor[i].w * a2 * a2 * t2 * t2 * (3.0 - 2.0 * t2);
            light += lightColor[i].rgb * (max(dot(n, l), 0.0) * reach);
        }
        rgb *= light;
    }
    vec3 ray = fragPos - viewPos;
#else
    // Most scenery is vertex-coloured with no picture: spare it the texture fetch.
    vec4 base = fragColor;
    if (textured == 1) base *= texture(texture0, fragUv);
    vec3 rgb = base.rgb;
    vec3 ray = fogRay;
#endif
    rgb += emission;
    if (fogMode > 0)
    {
        float dist = length(ray);
        float f;
        if (fogMode == 1) f = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 1e-4), 0.0, 1.0);
        else if (fogMode == 2) f = 1.0 - exp(-fogParams.z * dist);
        else { float dd = fogParams.z * dist; f = 1.0 - exp(-dd * dd); }
        rgb = mix(rgb, fogColor, f * fogScale);
    }
    finalColor = vec4(rgb, base.a);
}
";

    // The sky is a full-screen grid drawn after the opaque scene at the far plane, so only the pixels nothing else
    // covered run it. Its colours are worked out per corner of the grid (on the CPU, from each corner's view ray), so
    // each pixel only takes the colour its corners give it: on a software rasteriser the gradient worked out per pixel
    // cost as much as a screen of lit scenery.
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
out vec4 fragColor;
void main() { fragColor = vertexColor; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
";

    public const string SkyFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }
";
    /// <summary>
    /// What both edge-filter passes read round a pixel (fragTexCoord over texture0): its place, colour and
    /// luminance, its four neighbours' luminance (north, south, east, west) and the lowest and highest of the five,
    /// so that the pass that marks the edges and the one that smooths them see the same cross.
    /// </summary>
    private const string EdgeCross = @"
ivec2 last;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
vec3 rgbAt(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb; }
float lumaAt(ivec2 p) { return luma(rgbAt(p)); }
void CrossAt(out ivec2 p, out vec3 centre, out float m, out float n, out float s, out float e, out float w, out float lo, out float hi)
{
    ivec2 size = textureSize(texture0, 0);
    last = size - 1;
    p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(0), last);
    centre = texelFetch(texture0, p, 0).rgb;
    m = luma(centre);
    n = lumaAt(p + ivec2(0, 1));
    s = lumaAt(p + ivec2(0, -1));
    e = lumaAt(p + ivec2(1, 0));
    w = lumaAt(p + ivec2(-1, 0));
    lo = min(m, min(min(n, s), min(e, w)));
    hi = max(m, max(max(n, s), max(e, w)));
}
";

    /// <summary>
    /// The edge filter's full-screen pass over the scene drawn off-screen. A pixel whose 4 neighbours differ in
    /// luminance by less than a share of the brightest is kept as it is. On an edge, the filter works out whether
    /// the edge runs across or along the rows, walks both ways along it to where the contrast ends (further at
    /// each step, so a long, nearly level edge is followed a long way), and blends the pixel with its neighbour
    /// across the edge by how near it sits to the nearer end: along a staircase the colour then ramps from one
    /// step to the next, as a covered fraction of the pixel would. A pixel standing out of its whole 3x3 block (a
    /// wire thinner than a pixel) is blended a little too, by less than the full amount, so it does not fade.
    /// <para>Written for a software rasteriser, which shades pixels in blocks and runs both sides of every if (and a
    /// discard's rest) for the whole block: texels are fetched, never filtered (a filtered read costs several
    /// fetches), and this pass runs on the edges alone. <see cref="EdgeFilterMarkFragment"/> copies the picture
    /// first and marks its edges in the depth buffer; this pass is drawn at a depth that only the marked pixels
    /// let through, and the rasteriser skips a block whose every pixel fails the depth test before shading it.</para>
    /// The result is opaque whatever alpha the scene left in the target.
    /// </summary>
    public const string EdgeFilterFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
// 6, the length of StepSize: a bound the compiler cannot unroll, so that a block leaves the walk as soon as
// every pixel of it has found both ends.
uniform int steps;
out vec4 finalColor;

const float ContrastShare = 0.125;
const float ContrastFloor = 0.0312;
const float ThinBlend = 0.25;
const int StepSize[6] = int[6](1, 1, 2, 2, 4, 8);

" + EdgeCross + @"
void main()
{
    ivec2 p;
    vec3 centre;
    float m, n, s, e, w, lo, hi;
    CrossAt(p, centre, m, n, s, e, w, lo, hi);
    float range = hi - lo;
    float ne = lumaAt(p + ivec2(1, 1));
    float nw = lumaAt(p + ivec2(-1, 1));
    float se = lumaAt(p + ivec2(1, -1));
    float sw = lumaAt(p + ivec2(-1, -1));

    // How far the centre stands out of its block: near 1 for a lone pixel or a thread across it.
    float block = (2.0 * (n + s + e + w) + ne + nw + se + sw) / 12.0;
    float lone = smoothstep(0.0, 1.0, clamp(abs(block - m) / range, 0.0, 1.0));
    float thin = lone * lone * ThinBlend;

    // Change across the columns (a standing edge) against change across the rows (a lying one).
    float standing = abs(0.25 * nw - 0.5 * n + 0.25 * ne) + abs(0.5 * w - m + 0.5 * e) + abs(0.25 * sw - 0.5 * s + 0.25 * se);
    float lying = abs(0.25 * nw - 0.5 * w + 0.25 * sw) + abs(0.5 * n - m + 0.5 * s) + abs(0.25 * ne - 0.5 * e + 0.25 * se);
    bool rows = lying >= standing;

    // The other side of the edge: the neighbour across it whose luminance differs the most.
    float before = rows ? s : w;
    float after = rows ? n : e;
    float g1 = before - m, g2 = after - m;
    bool towardBefore = abs(g1) >= abs(g2);
    float enough = 0.25 * max(abs(g1), abs(g2));
    ivec2 across = rows ? ivec2(0, 1) : ivec2(1, 0);
    if (towardBefore) across = -across;
    float middle = 0.5 * ((towardBefore ? before : after) + m);
    ivec2 q = p + across;

    // Walk along the edge both ways, reading the pixel and its neighbour across, until their mean leaves the
    // edge's middle.
    ivec2 along = rows ? ivec2(1, 0) : ivec2(0, 1);
    int d1 = 0, d2 = 0;
    float end1 = 0.0, end2 = 0.0;
    bool done1 = false, done2 = false;
    for (int i = 0; i < steps; i++)
    {
        if (!done1)
        {
            d1 += StepSize[i];
            end1 = 0.5 * (lumaAt(p - along * d1) + lumaAt(q - along * d1)) - middle;
            done1 = abs(end1) >= enough;
        }
        if (!done2)
        {
            d2 += StepSize[i];
            end2 = 0.5 * (lumaAt(p + along * d2) + lumaAt(q + along * d2)) - middle;
            done2 = abs(end2) >= enough;
        }
        if (done1 && done2) break;
    }
    bool nearer1 = d1 < d2;
    float shift = 0.5 - float(min(d1, d2)) / float(d1 + d2);
    // Only where the nearer end turns the way that makes the centre's own side the step's inside, and where the
    // edge goes on there one row further over, as a staircase does: the corner of a box, where it turns away, stays.
    bool rightWay = ((nearer1 ? end1 : end2) < 0.0) != (m < middle);
    ivec2 end = p + along * (nearer1 ? -d1 : d2);
    bool stair = abs(lumaAt(end - across) - lumaAt(end)) >= 2.0 * enough;
    float amount = max(rightWay && stair ? shift : 0.0, thin);
    finalColor = vec4(mix(centre, rgbAt(q), amount), 1.0);
}
";

    /// <summary>
    /// The edge filter's first pass: the picture copied as it is, opaque, and the pixels on an edge marked with
    /// depth 1, the rest 0 (see <see cref="EdgeFilterFragment"/>): the same test of contrast with the 4 neighbours.
    /// </summary>
    public const string EdgeFilterMarkFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;

const float ContrastShare = 0.125;
const float ContrastFloor = 0.0312;
" + EdgeCross + @"
void main()
{
    ivec2 p;
    vec3 centre;
    float m, n, s, e, w, lo, hi;
    CrossAt(p, centre, m, n, s, e, w, lo, hi);
    gl_FragDepth = hi - lo < max(ContrastFloor, hi * ContrastShare) ? 0.0 : 1.0;
    finalColor = vec4(centre, 1.0);
}
";

    /// <summary>The edge filter's second pass's corners: the whole window at depth 0.5, between the marks' 0 and 1.</summary>
    public const string EdgeFilterVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    vec4 at = mvp * vec4(vertexPosition, 1.0);
    gl_Position = vec4(at.xy / at.w, 0.0, 1.0);
}
";
}
