namespace Motorvale.Engine.RaylibBackend;

/// <summary>The lit surface shader: one directional light, up to 8 point/spot lights, hemispheric ambient,
/// emission, linear distance fog, vertex colours and a texture with scale/offset.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string Vertex330 = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string Fragment330 = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float unlit;
uniform vec3 ambient;
uniform vec3 dirDirection;
uniform vec3 dirColor;
uniform int lightCount;
uniform vec4 lightPos[8];
uniform vec4 lightColor[8];
uniform vec4 lightDir[8];
uniform vec3 viewPos;
uniform float fogOn;
uniform vec3 fogColor;
uniform vec2 fogRange;
out vec4 finalColor;
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 col = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 light = ambient * (0.8 + 0.2 * n.y);
        light += dirColor * max(dot(n, -dirDirection), 0.0);
        for (int i = 0; i < 8; i++)
        {
            if (i >= lightCount) break;
            vec3 d = lightPos[i].xyz - fragPosition;
            float dist = length(d);
            vec3 l = d / max(dist, 0.0001);
            float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
            att *= att;
            if (lightColor[i].w > 0.5)
            {
                float c = dot(-l, lightDir[i].xyz);
                att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), c);
            }
            light += lightColor[i].rgb * max(dot(n, l), 0.0) * att;
        }
        col = base.rgb * light;
    }
    col += emission;
    if (fogOn > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
    finalColor = vec4(col, base.a);
}
";

    public const string Vertex100 = @"#version 100
attribute vec3 vertexPosition;
attribute vec2 vertexTexCoord;
attribute vec3 vertexNormal;
attribute vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;
varying vec3 fragPosition;
varying vec2 fragTexCoord;
varying vec4 fragColor;
varying vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragTexCoord = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string Fragment100 = @"#version 100
precision mediump float;
varying vec3 fragPosition;
varying vec2 fragTexCoord;
varying vec4 fragColor;
varying vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform float unlit;
uniform vec3 ambient;
uniform vec3 dirDirection;
uniform vec3 dirColor;
uniform int lightCount;
uniform vec4 lightPos[8];
uniform vec4 lightColor[8];
uniform vec4 lightDir[8];
uniform vec3 viewPos;
uniform float fogOn;
uniform vec3 fogColor;
uniform vec2 fogRange;
void main()
{
    vec4 base = texture2D(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 col = base.rgb;
    if (unlit < 0.5)
    {
        vec3 n = normalize(fragNormal);
        if (!gl_FrontFacing) n = -n;
        vec3 light = ambient * (0.8 + 0.2 * n.y);
        light += dirColor * max(dot(n, -dirDirection), 0.0);
        for (int i = 0; i < 8; i++)
        {
            if (i >= lightCount) break;
            vec3 d = lightPos[i].xyz - fragPosition;
            float dist = length(d);
            vec3 l = d / max(dist, 0.0001);
            float att = clamp(1.0 - dist / lightPos[i].w, 0.0, 1.0);
            att *= att;
            if (lightColor[i].w > 0.5)
            {
                float c = dot(-l, lightDir[i].xyz);
                att *= smoothstep(lightDir[i].w, mix(lightDir[i].w, 1.0, 0.25), c);
            }
            light += lightColor[i].rgb * max(dot(n, l), 0.0) * att;
        }
        col = base.rgb * light;
    }
    col += emission;
    if (fogOn > 0.5)
    {
        float dist = length(viewPos - fragPosition);
        float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.0001), 0.0, 1.0);
        col = mix(col, fogColor, f);
    }
    gl_FragColor = vec4(col, base.a);
}
";
}
