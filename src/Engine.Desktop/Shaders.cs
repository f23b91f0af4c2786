namespace Engine.Desktop;

/// <summary>GLSL 3.30 sources; attribute and uniform names are the ones raylib binds by default.</summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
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
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        }
        """;

    // Lambert: ambient plus each light's colour times the cosine of its angle; point lights fade to zero at their range.
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 4
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float att = 1.0;
                if (lightType[i] == 1)
                {
                    l = -normalize(lightDir[i]);
                }
                else
                {
                    vec3 d = lightPos[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    att = clamp(1.0 - dist / max(lightRange[i], 0.0001), 0.0, 1.0);
                    att *= att;
                }
                light += lightColor[i] * max(dot(n, l), 0.0) * att;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    // Limited-range 4:2:0 video to RGB: luma in texture0, chroma in texture1 (U read as red, V as alpha: a
    // two-channel texture shows its channels as RRRG). The arithmetic is ffmpeg's fixed point in integers (samples
    // times 8, coefficients in 1/8192, products shifted down by 16), so the pixels are those of its RGBA decode.
    public const string VideoFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform ivec4 chroma;
        uniform int lumaScale;
        out vec4 finalColor;
        void main()
        {
            int y = ((int(texture(texture0, fragTexCoord).r * 255.0 + 0.5) * 8 - 128) * lumaScale) >> 16;
            ivec2 c = ivec2(texture(texture1, fragTexCoord).ra * 255.0 + 0.5) * 8 - 1024;
            ivec3 rgb = ivec3(y + ((c.y * chroma.x) >> 16), y + ((c.x * chroma.y) >> 16) + ((c.y * chroma.z) >> 16), y + ((c.x * chroma.w) >> 16));
            finalColor = vec4(vec3(clamp(rgb, 0, 255)) / 255.0, 1.0) * colDiffuse * fragColor;
        }
        """;
}
