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

    // The sky is one full-screen quad drawn after the opaque scene at the far plane, so only the pixels nothing
    // else covered run it. Each corner brings its view ray (unnormalised world direction) in vertexPosition and its
    // place on screen in vertexTexCoord; a perspective ray is linear across the screen, so interpolating the corner
    // rays gives every pixel its own and the horizon still tilts with the camera.
    // The sky is one full-screen quad drawn after the opaque scene at the far plane, so only the pixels nothing
    // else covered run it. Each corner brings its view ray (unnormalised world direction) in vertexPosition and its
    // place on screen in vertexTexCoord; a perspective ray is linear across the screen, so interpolating the corner
    // rays gives every pixel its own and the horizon still tilts with the camera.
    public const string FlatFragment = @"#version 330
in vec4 fragColor;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = fragColor * colDiffuse; }
";
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec3 ray;
void main() { ray = vertexPosition; gl_Position = vec4(vertexTexCoord, 1.0, 1.0); }
";

    public const string SkyFragment = @"#version 330
in vec3 ray;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
out vec4 finalColor;
void main()
{
    float y = ray.y * inversesqrt(dot(ray, ray));
    vec3 c;
    if (y >= 0.0) c = mix(skyHorizon, skyTop, pow(y, 0.6));
    else c = mix(skyHorizon, skyGround, sqrt(min(-y * 4.0, 1.0)));
    finalColor = vec4(c, 1.0);
}
";
}
