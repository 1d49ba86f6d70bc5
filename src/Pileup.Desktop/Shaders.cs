namespace Pileup.Desktop;

/// <summary>
/// The lit shader in three variants that share one fragment stage: a single mesh (model matrix uniform),
/// instanced meshes (a model matrix per instance, whose unused bottom row carries the instance's tint),
/// and the batch of effects (vertices already in world space; a zero normal marks an unlit vertex).
/// Lighting is done per vertex: the meshes are flat-shaded, so the three vertices of a face share its normal
/// and the lit colour is exact. The fragment stage only applies the fog, from the offset to the camera
/// interpolated across the face, which keeps it cheap for software rasterisers that shade every pixel on the CPU.
/// Small meshes (a car, a fireball) take the fog per vertex instead (<see cref="SmallSingleVertex"/>,
/// <see cref="SmallInstancedVertex"/>, with <see cref="BatchFragment"/>): across a few metres the fog changes so
/// little that blending it linearly between the corners is off by well under one level of colour, and the
/// rasteriser then carries four values per pixel instead of seven and leaves the fog's exponential out.
/// </summary>
internal static class Shaders
{
    /// <summary>Meshes reaching at most this far from their centre (world units) take their fog per vertex.</summary>
    public const float SmallMeshRadius = 5f;

    private static string VertexCommon(bool fogPerVertex) => $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform int emissive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform int fogUnlit;
        out vec4 fragColor;
        {{(fogPerVertex ? "vec3 fragFogOffset;\nuniform vec3 fogColor;" : "out vec3 fragFogOffset;")}}

        // A ball of fire (emissive = 2): the faces turned to the camera white-hot, the rim a deeper, darker shade of
        // the tint. Per vertex, so a flat-shaded sphere shows its facets in bands of heat.
        vec4 fire(vec4 base, vec3 world, vec3 normal)
        {
            float facing = clamp(dot(normal, normalize(viewPos - world)), 0.0, 1.0);
            vec3 hot = mix(base.rgb, vec3(1.0, 0.97, 0.8), 0.7);
            vec3 rim = base.rgb * vec3(1.0, 0.5, 0.12);
            return vec4(mix(rim, hot, smoothstep(0.2, 0.9, facing)), base.a);
        }

        // Lit colour and fog depth of a vertex; lit = 0 for emissive meshes and unlit batch effects.
        void shade(vec4 base, vec3 world, vec3 normal, float lit)
        {
            vec3 shaded = base.rgb * (ambient + lightColor * max(dot(normal, -lightDir), 0.0));
            fragColor = vec4(mix(base.rgb, shaded, lit), base.a);
            // Emissive meshes ignore the sun and the fog; batch effects (smoke, blob shadows) fade into it.
            float fogged = lit > 0.5 || fogUnlit == 1 ? 1.0 : 0.0;
            // The offset to the camera is affine across a face, so it interpolates exactly; its length is not.
            fragFogOffset = fogged * fogDensity * (viewPos - world);
            {{(fogPerVertex ? "fragColor.rgb = mix(fragColor.rgb, fogColor, clamp(1.0 - exp(-length(fragFogOffset)), 0.0, 1.0));" : "")}}
        }

        """;

    private const string SingleMain = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 base = vertexColor * colDiffuse;
            shade(emissive == 2 ? fire(base, world, normal) : base, world, normal, emissive >= 1 ? 0.0 : 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedMain = """
        in mat4 instanceTransform;
        void main()
        {
            mat4 m = instanceTransform;
            // The bottom row of an affine matrix is (0,0,0,1); the renderer stores the tint there.
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(mat3(m) * vertexNormal);
            vec4 base = vertexColor * tint * colDiffuse;
            shade(emissive == 2 ? fire(base, world.xyz, normal) : base, world.xyz, normal, emissive >= 1 ? 0.0 : 1.0);
            gl_Position = mvp * world;
        }
        """;

    public static readonly string SingleVertex = VertexCommon(false) + SingleMain;

    public static readonly string InstancedVertex = VertexCommon(false) + InstancedMain;

    public static readonly string SmallSingleVertex = VertexCommon(true) + SingleMain;

    public static readonly string SmallInstancedVertex = VertexCommon(true) + InstancedMain;

    /// <summary>
    /// The batch's shapes are small against their distance (a puff, a debris chunk, a shadow disc), so their fog
    /// is taken per vertex and the fragment stage (<see cref="BatchFragment"/>) only passes the colour on: smoke
    /// piles many see-through layers onto each pixel, and a software rasteriser pays for every one.
    /// </summary>
    public static readonly string BatchVertex = VertexCommon(true) + """
        void main()
        {
            float n = length(vertexNormal);
            shade(vertexColor * colDiffuse, vertexPosition, n > 0.5 ? vertexNormal / n : vec3(0.0, 1.0, 0.0), n > 0.5 ? 1.0 : 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BatchFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragFogOffset;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            float fog = 1.0 - exp(-length(fragFogOffset));
            finalColor = vec4(mix(fragColor.rgb, fogColor, clamp(fog, 0.0, 1.0)), fragColor.a);
        }
        """;
}
