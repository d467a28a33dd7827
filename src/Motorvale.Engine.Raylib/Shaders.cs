namespace Motorvale.Engine.RaylibBackend;

/// <summary>The lit surface shader: one directional light, up to 8 point/spot lights, hemispheric ambient,
/// emission, linear distance fog, vertex colours and a texture with scale/offset. It comes in variants: without
/// point lights the sun and ambient are worked out per vertex (the town's faces are flat, so it looks the same),
/// and without fog the fog step is left out, because a CPU rasteriser pays for every instruction of every pixel.
/// One source serves both GLSL dialects (desktop 330 and GLES 100); only the keywords that differ are filled in.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>The vertex and fragment source of one variant.</summary>
    public static (string vertex, string fragment) Source(bool gles, bool pointLights, bool fog)
    {
        string defines = (pointLights ? "#define POINT_LIGHTS\n" : "") + (fog ? "#define FOG\n" : "");
        return gles
            ? (Vertex("#version 100\n" + defines, "attribute", "varying"),
               Fragment("#version 100\nprecision mediump float;\n" + defines, "varying", "", "texture2D", "gl_FragColor"))
            : (Vertex("#version 330\n" + defines, "in", "out"),
               Fragment("#version 330\n" + defines, "in", "out vec4 finalColor;\n", "texture", "finalColor"));
    }

    private static string Vertex(string header, string attribute, string varying) => header + $@"{attribute} vec3 vertexPosition;
{attribute} vec2 vertexTexCoord;
{attribute} vec3 vertexNormal;
{attribute} vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
#if defined(POINT_LIGHTS) || defined(FOG)
{varying} vec3 fragPosition;
#endif
{varying} vec2 fragTexCoord;
{varying} vec4 fragColor;
#ifdef POINT_LIGHTS
{varying} vec3 fragNormal;
#else
uniform vec3 ambient;
uniform vec3 dirDirection;
uniform vec3 dirColor;
{varying} vec3 fragLightFront;
{varying} vec3 fragLightBack;
#endif
void main()
{{
#if defined(POINT_LIGHTS) || defined(FOG)
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
#endif
    vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
#ifdef POINT_LIGHTS
    fragNormal = n;
#else
    fragLightFront = ambient * (0.8 + 0.2 * n.y) + dirColor * max(dot(n, -dirDirection), 0.0);
    fragLightBack = ambient * (0.8 - 0.2 * n.y) + dirColor * max(dot(-n, -dirDirection), 0.0);
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}}
";

    private static string Fragment(string header, string varying, string output, string sample, string result) => header + $@"#if defined(POINT_LIGHTS) || defined(FOG)
{varying} vec3 fragPosition;
#endif
{varying} vec2 fragTexCoord;
{varying} vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float unlit;
#ifdef POINT_LIGHTS
{varying} vec3 fragNormal;
uniform vec3 ambient;
uniform vec3 dirDirection;
uniform vec3 dirColor;
uniform int lightCount;
uniform vec4 lightPos[{MaxLights}];
uniform vec4 lightColor[{MaxLights}];
uniform vec4 lightDir[{MaxLights}];
#else
{varying} vec3 fragLightFront;
{varying} vec3 fragLightBack;
#endif
#ifdef FOG
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec2 fogRange;
#endif
{output}void main()
{{
    vec4 base = {sample}(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 col = base.rgb;
    if (unlit < 0.5)
    {{
#ifdef POINT_LIGHTS
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 light = ambient * (0.8 + 0.2 * n.y);
        light += dirColor * max(dot(n, -dirDirection), 0.0);
        for (int i = 0; i < {MaxLights}; i++)
        {{
            if (i >= lightCount) break;
            vec3 d = lightPos[i].xyz - fragPosition;
            float dist = length(d);
            vec3 l = d / max(dist, 0.0001);
            float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
            att *= att;
            if (lightColor[i].w > 0.5)
            {{
                float c = dot(-l, lightDir[i].xyz);
                att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), c);
            }}
            light += lightColor[i].rgb * max(dot(n, l), 0.0) * att;
        }}
        col = base.rgb * light;
#else
        col = base.rgb * (gl_FrontFacing ? fragLightFront : fragLightBack);
#endif
    }}
    col += emission;
#ifdef FOG
    float dist = length(viewPos - fragPosition);
    float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
    col = mix(col, fogColor, f);
#endif
    {result} = vec4(col, base.a);
}}
";
}
