/*
 * Draws water meshes with one shared shader program, whose integer uMode picks the underwater,
 * surface or waterfall branch. Handles is the test to pass before calling Draw, which takes the
 * material as present and turns its shader name into that mode. The first Draw compiles the
 * program through Load and looks up its uniforms; each Draw then sends the material's values and
 * the frame's light and camera before drawing the mesh. If the compile fails, Draw returns without
 * drawing. Dispose releases the program.
 */
using Raylib_cs;
using EngineColor = Handhold.Engine.Color;
using EngineMesh = Handhold.Engine.Rendering.Mesh;
using Material = Handhold.Engine.Rendering.Material;
using MeshRenderer = Handhold.Engine.Rendering.MeshRenderer;
using RlMesh = Raylib_cs.Mesh;

namespace Handhold.Desktop.Render;

/// <summary>
/// Draws water in the transparent pass, for meshes whose material names one of its shaders:
/// "Underwater" (a water body seen from the side: tinted deeper the further below the surface, with a
/// shimmer of caustics; drawn over what lies inside the box so a climber in the pool looks submerged),
/// "WaterSurface" (the moving surface, lit by the sun with a glint) and "Waterfall" (falling streaks
/// scrolled by the material's texture offset). Material properties: "_Color" (shallow or main colour),
/// "_DeepColor", "_Depth" (units to the deepest tint), "_Foam".
/// </summary>
internal sealed class WaterDrawer : IDisposable
{
    /// <summary>
    /// Raylib's DrawMesh fills mvp, matModel and matNormal by name, so renaming them here would
    /// leave them unset. fragPos is in world space: the fragment stage reads its patterns and
    /// depths from it, so they do not stretch with a mesh's own coordinates.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUv;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Noise is sampled at an eighth of its coordinate, so it repeats every 8 units. Caustics
    /// sharpen by a tenth power: layers 0.1 apart give 0.9^10, about 0.35, and equal layers give 1.
    /// The waterfall branch does not use uTime, so its streaks move only when uOffset changes; its
    /// foam starts at a streak of 0.62 and is full at 0.8. uSunDir points the way the light
    /// travels, hence its negation.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUv;
        out vec4 finalColor;
        uniform sampler2D texture0;   // the renderer's tiling noise (r fine, g broad)
        uniform int uMode;            // 0 underwater, 1 surface, 2 waterfall
        uniform vec4 uColor;
        uniform vec4 uDeep;
        uniform float uTop;
        uniform float uDepth;
        uniform float uFoam;
        uniform vec2 uOffset;
        uniform float uTime;
        uniform vec3 uCameraPos;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform vec3 uAmbSky;

        float fine(vec2 p) { return texture(texture0, p * 0.125).r; }
        float broad(vec2 p) { return texture(texture0, p * 0.125).g; }

        void main()
        {
            float t = uTime;
            if (uMode == 0)
            {
                float depth = max(uTop - fragPos.y, 0.0);
                float k = clamp(depth / max(uDepth, 0.01), 0.0, 1.0);
                vec4 col = mix(uColor, uDeep, smoothstep(0.0, 1.0, k));
                // Caustics: two drifting noise layers, bright where they agree, fading with depth.
                float a = fine(fragPos.xy * 0.9 + vec2(t * 0.11, -t * 0.07));
                float b = fine(fragPos.xy * 1.3 + vec2(-t * 0.09, t * 0.05) + 3.0);
                float caustic = pow(1.0 - abs(a - b), 10.0);
                col.rgb += caustic * 0.35 * (1.0 - k) * uSunColor;
                // A lighter band just under the surface line.
                col.rgb += smoothstep(0.18, 0.0, depth) * 0.12;
                finalColor = col;
                return;
            }
            if (uMode == 1)
            {
                vec3 N = normalize(fragNormal);
                if (N.y < 0.0) N = -N;
                float r1 = fine(fragPos.xz * 2.2 + vec2(t * 0.25, t * 0.12));
                float r2 = fine(fragPos.xz * 3.1 + vec2(-t * 0.2, t * 0.18) + 5.0);
                N = normalize(N + vec3(r1 - 0.5, 0.0, r2 - 0.5) * 0.35);
                vec3 L = normalize(-uSunDir);
                vec3 V = normalize(uCameraPos - fragPos);
                vec3 H = normalize(L + V);
                float diffuse = max(dot(N, L), 0.0) * 0.6 + 0.4;
                float specular = pow(max(dot(N, H), 0.0), 90.0) * 2.0;
                float fresnel = pow(1.0 - max(dot(N, V), 0.0), 3.0);
                vec3 col = uColor.rgb * (uAmbSky * 0.5 + diffuse * uSunColor * 0.7) + fresnel * uAmbSky * 0.35 + specular * uSunColor;
                finalColor = vec4(col, clamp(uColor.a + specular + fresnel * 0.3, 0.0, 1.0));
                return;
            }
            // Waterfall: long streaks falling with the texture offset, foam where they bunch up.
            vec2 p = vec2(fragPos.x * 2.4 + fragPos.z * 1.7, fragPos.y * 0.22);
            float s1 = fine(p + vec2(uOffset.x, uOffset.y * 3.0));
            float s2 = broad(p * vec2(0.7, 1.6) + vec2(-uOffset.x, uOffset.y * 5.0) + 2.0);
            float streak = s1 * 0.6 + s2 * 0.4;
            vec4 col = mix(uDeep, uColor, streak);
            col.rgb += smoothstep(0.62, 0.8, streak) * uFoam;
            col.rgb *= 0.75 + 0.35 * max(dot(normalize(fragNormal), normalize(-uSunDir)), 0.0);
            finalColor = col;
        }
        """;

    private Shader shader;
    private Raylib_cs.Material material;
    /// <summary>
    /// Set apart so that a failed compile still counts as loaded: the error is logged once and
    /// later frames do not compile again.
    /// </summary>
    private bool loaded, failed;
    private int locMode, locColor, locDeep, locTop, locDepth, locFoam, locOffset, locTime, locCamera, locSunDir, locSunColor, locAmbSky;

    /// <summary>Whether the material is water this drawer draws (and the lit path should leave alone).</summary>
    public static bool Handles(Material? material) => material is not null && ModeOf(material.Shader) >= 0;

    /// <summary>
    /// These numbers must match the uMode tests in the fragment shader, where anything but 0 or 1
    /// runs the waterfall branch. Names match exactly, case included.
    /// </summary>
    private static int ModeOf(string shaderName) => shaderName switch
    {
        "Underwater" => 0,
        "WaterSurface" => 1,
        "Waterfall" => 2,
        _ => -1,
    };

    private unsafe void Load(Texture2D noise)
    {
        loaded = true;
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // Raylib can hand back its default shader when a compile fails, and that one passes as
        // valid, so the id is compared too.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("Renderer: the water shader did not compile; water is not drawn.");
            failed = true;
            return;
        }
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // DrawMesh binds the albedo map as texture0, the sampler the shader reads. The noise given
        // on the first Draw stays bound for later ones.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = noise;
        // Names must be spelled as in the shader. One that is not found gives -1, and setting a
        // value there does nothing.
        int L(string name) => Raylib.GetShaderLocation(shader, name);
        locMode = L("uMode"); locColor = L("uColor"); locDeep = L("uDeep"); locTop = L("uTop"); locDepth = L("uDepth");
        locFoam = L("uFoam"); locOffset = L("uOffset"); locTime = L("uTime"); locCamera = L("uCameraPos");
        locSunDir = L("uSunDir"); locSunColor = L("uSunColor"); locAmbSky = L("uAmbSky");
    }

    /// <summary>Draws one water mesh with the frame's light and camera (taken from the lit programs).</summary>
    public void Draw(MeshRenderer r, EngineMesh mesh, RlMesh gpu, Matrix4x4 rlTransform, LitPrograms frame, Texture2D noise)
    {
        if (!loaded) Load(noise);
        if (failed) return;
        var mat = r.Material!;
        var mode = ModeOf(mat.Shader);
        var main = mat.Color * r.Color;
        // Without a "_DeepColor", the deep tint is a darker, bluer and more opaque main colour:
        // (0.2, 0.6, 0.8, 0.5) gives (0.06, 0.21, 0.4, 0.85).
        var deep = mat.GetColor("_DeepColor", new EngineColor(main.R * 0.3f, main.G * 0.35f, main.B * 0.5f, MathF.Min(1f, main.A + 0.35f)));
        // The height from which underwater depth is measured. With a top of 5 and the default
        // "_Depth" of 3, a point at y = 3.5 is tinted halfway and one at y = 2 or lower fully
        // deep.
        var top = mesh.IsPrimitive ? r.Transform.Position.Y : mesh.Bounds.Max.Y;
        // Uniforms keep their values between draws and all water shares this program, so each mesh
        // sends the full set, even values its mode does not read.
        Raylib.SetShaderValue(shader, locMode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locColor, Vec(main), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locDeep, Vec(deep), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locTop, top, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locDepth, mat.GetFloat("_Depth", 3f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locFoam, mat.GetFloat("_Foam", 0.35f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locOffset, mat.TextureOffset, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, locTime, frame.Time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locCamera, frame.CameraPos, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunDir, frame.SunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, frame.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbSky, frame.AmbSky, ShaderUniformDataType.Vec3);
        // The side view of a pool tints whatever is inside it, the climber included, though it lies nearer.
        if (mode == 0) Rlgl.DisableDepthTest();
        Raylib.DrawMesh(gpu, material, rlTransform);
        // DrawMesh draws at once, so only this mesh goes without the depth test. Leaving it off
        // would let later drawing ignore what stands in front.
        if (mode == 0) Rlgl.EnableDepthTest();
    }

    private static Vector4 Vec(EngineColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        // After a failed compile the shader may be raylib's own default, so it is not unloaded.
        // The noise texture came from the caller and is left loaded.
        if (loaded && !failed) Raylib.UnloadShader(shader);
        // Makes a second Dispose do nothing.
        loaded = false;
    }
}
