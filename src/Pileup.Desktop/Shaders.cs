namespace Pileup.Desktop;

/// <summary>
/// The lit shader in three variants that share one fragment stage: a single mesh (model matrix uniform),
/// instanced meshes (a model matrix per instance, whose unused bottom row carries the instance's tint),
/// and the immediate batch (vertices already in world space; a zero normal marks an unlit vertex).
/// </summary>
internal static class Shaders
{
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform int emissive;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragLit;

        """;

    public const string SingleVertex = VertexCommon + """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragLit = emissive == 1 ? 0.0 : 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = VertexCommon + """
        in mat4 instanceTransform;
        void main()
        {
            mat4 m = instanceTransform;
            // The bottom row of an affine matrix is (0,0,0,1); the renderer stores the tint there.
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize(mat3(m) * vertexNormal);
            fragColor = vertexColor * tint;
            fragLit = emissive == 1 ? 0.0 : 1.0;
            gl_Position = mvp * world;
        }
        """;

    public const string BatchVertex = VertexCommon + """
        void main()
        {
            fragWorld = vertexPosition;
            float n = length(vertexNormal);
            fragNormal = n > 0.5 ? vertexNormal / n : vec3(0.0, 1.0, 0.0);
            fragColor = vertexColor;
            fragLit = n > 0.5 ? 1.0 : 0.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragLit;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform int fogUnlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 lit = base.rgb * (ambient + lightColor * max(dot(normalize(fragNormal), -lightDir), 0.0));
            vec3 rgb = mix(base.rgb, lit, fragLit);
            float fog = 1.0 - exp(-fogDensity * length(viewPos - fragWorld));
            // Emissive meshes ignore the sun and the fog; batch effects (smoke, blob shadows) fade into it.
            float fogAmount = fragLit > 0.5 || fogUnlit == 1 ? fog : 0.0;
            finalColor = vec4(mix(rgb, fogColor, clamp(fogAmount, 0.0, 1.0)), base.a);
        }
        """;
}
