using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

// Opens the window the game opens (same size, title and flags), draws one cube lit by one light, says when
// that first frame is on the screen, and quits.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "Handhold");
var shader = Raylib.LoadShaderFromMemory(
    """
    #version 330
    in vec3 vertexPosition; in vec3 vertexNormal;
    uniform mat4 mvp; uniform mat4 matModel;
    out vec3 normal;
    void main() { normal = mat3(matModel) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
    """,
    """
    #version 330
    in vec3 normal; out vec4 color;
    void main() { float l = max(dot(normalize(normal), normalize(vec3(0.4, 0.8, 0.5))), 0.0); color = vec4(vec3(0.15 + 0.85 * l) * vec3(0.8, 0.7, 0.6), 1.0); }
    """);
var model = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1f, 1f, 1f));
unsafe { model.Materials[0].Shader = shader; }
var camera = new Camera3D(new Vector3(2.5f, 2f, 3f), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(40, 44, 52, 255));
Raylib.BeginMode3D(camera);
Raylib.DrawModel(model, Vector3.Zero, 1f, Color.White);
Raylib.EndMode3D();
Raylib.EndDrawing();
var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.Error.WriteLine($"info: First frame drawn {ms:0} ms after start.");
Raylib.UnloadModel(model);
Raylib.UnloadShader(shader);
Raylib.CloseWindow();
