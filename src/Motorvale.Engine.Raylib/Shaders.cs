namespace Motorvale.Engine.RaylibBackend;

/// <summary>The lit surface shader: one directional light, up to 8 point/spot lights, hemispheric ambient,
/// emission, linear distance fog, vertex colours and a texture with scale/offset. One source serves both GLSL
/// dialects (desktop 330 and GLES 100); only the keywords that differ are filled in.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public static readonly string Vertex330 = Vertex("#version 330\n", "in", "out");
    public static readonly string Fragment330 = Fragment("#version 330\n", "in", "out vec4 finalColor;\n", "texture", "finalColor");
    public static readonly string Vertex100 = Vertex("#version 100\n", "attribute", "varying");
    public static readonly string Fragment100 = Fragment("#version 100\nprecision mediump float;\n", "varying", "", "texture2D", "gl_FragColor");

    private static string Vertex(string header, string attribute, string varying) => header + $@"{attribute} vec3 vertexPosition;
{attribute} vec2 vertexTexCoord;
{attribute} vec3 vertexNormal;
{attribute} vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
{varying} vec3 fragPosition;
{varying} vec2 fragTexCoord;
{varying} vec4 fragColor;
{varying} vec3 fragNormal;
void main()
{{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}}
";

    private static string Fragment(string header, string varying, string output, string sample, string result) => header + $@"{varying} vec3 fragPosition;
{varying} vec2 fragTexCoord;
{varying} vec4 fragColor;
{varying} vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float unlit;
uniform vec3 ambient;
uniform vec3 dirDirection;
uniform vec3 dirColor;
uniform int lightCount;
uniform vec4 lightPos[{MaxLights}];
uniform vec4 lightColor[{MaxLights}];
uniform vec4 lightDir[{MaxLights}];
uniform vec3 viewPos;
uniform float fogOn;
uniform vec3 fogColor;
uniform vec2 fogRange;
{output}void main()
{{
    vec4 base = {sample}(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 col = base.rgb;
    if (unlit < 0.5)
    {{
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
    }}
    col += emission;
    if (fogOn > 0.5)
    {{
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }}
    {result} = vec4(col, base.a);
}}
";
}
