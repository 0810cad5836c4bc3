namespace CityCircuit.Desktop.Rendering;

/// <summary>GLSL 330 sources. Lighting is computed in game (left-handed) world space.</summary>
static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 vWorld; out vec3 vNormal; out vec2 vUv; out vec4 vColor;
        void main() {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vWorld = world.xyz; vColor = vertexColor;
            vNormal = normalize(mat3(matNormal) * vertexNormal);
            vUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 vWorld; in vec3 vNormal; in vec2 vUv; in vec4 vColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform vec3 ambient; uniform vec3 viewPos;
        uniform vec3 fogColor; uniform float fogDensity; uniform float smoothness; uniform vec3 emission;
        out vec4 finalColor;
        void main() {
            vec4 base = texture(texture0, vUv) * colDiffuse * vColor;
            vec3 n = normalize(vNormal);
            vec3 toSun = -sunDir;
            float diffuse = max(dot(n, toSun), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 viewDir = normalize(viewPos - vWorld);
            vec3 halfway = normalize(toSun + viewDir);
            float shininess = mix(8.0, 128.0, smoothness);
            float spec = pow(max(dot(n, halfway), 0.0), shininess) * smoothness * step(0.0, diffuse);
            vec3 rgb = base.rgb * (ambient * (0.6 + 0.4 * sky) + sunColor * diffuse) + sunColor * spec + emission;
            float d = length(viewPos - vWorld) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;
}
