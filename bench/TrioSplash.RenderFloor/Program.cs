using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// The cheapest window that draws what the busiest level draws: the same window, the same number of
// meshes and triangles, one plain lit shader, one pass. Its frame time is the floor the game's is held to.
var seconds = 20.0;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--seconds")
    {
        seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
    }
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
    string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 1;
}

const int Width = 540, Height = 960;
// The busiest level's scene: four lanes of about 1,190 triangles, 35 figures and pieces of some 225
// triangles, 7 of them outlined (drawn twice), and water under everything.
const int Lanes = 4, Figures = 35, Outlined = 7;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "render floor");
Raylib.SetTargetFPS(0);

const string Vertex = """
    #version 330
    in vec3 vertexPosition;
    in vec3 vertexNormal;
    uniform mat4 mvp;
    uniform mat4 matNormal;
    out vec3 fragNormal;
    void main()
    {
        fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
        gl_Position = mvp * vec4(vertexPosition, 1.0);
    }
    """;
const string Fragment = """
    #version 330
    in vec3 fragNormal;
    uniform vec4 colDiffuse;
    out vec4 finalColor;
    void main()
    {
        float d = max(dot(normalize(fragNormal), vec3(0.3, 0.9, 0.3)), 0.0);
        finalColor = vec4(colDiffuse.rgb * (0.4 + 0.6 * d), colDiffuse.a);
    }
    """;

var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
var material = Raylib.LoadMaterialDefault();
material.Shader = shader;
var figure = Raylib.GenMeshSphere(0.5f, 8, 14);
var lane = Raylib.GenMeshPlane(1, 1, 24, 25);
var water = Raylib.GenMeshPlane(1, 1, 2, 2);
Console.WriteLine($"floor: figure {figure.TriangleCount} triangles, lane {lane.TriangleCount}, " +
    $"total {Lanes * lane.TriangleCount + (Figures + Outlined) * figure.TriangleCount + water.TriangleCount}");

// Looking straight down on a 10 x 17.8 area, as the park's camera frames it.
var camera = new Camera3D(new Vector3(0, 20, 0), Vector3.Zero, new Vector3(0, 0, -1), 17.8f, CameraProjection.Orthographic);
var clock = Stopwatch.StartNew();
var frames = new List<double>();
var last = clock.Elapsed.TotalMilliseconds;
while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
{
    var t = (float)clock.Elapsed.TotalSeconds;
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    for (var l = 0; l < Lanes; l++)
    {
        var x = -3.75f + 2.5f * l;
        SetColor(ref material, new Color(200, 240, 250, 255));
        Raylib.DrawMesh(lane, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(1.6f, 1, 17.8f) * Matrix4x4.CreateTranslation(x, 0, 0)));
    }

    for (var f = 0; f < Figures; f++)
    {
        var x = -3.75f + 2.5f * (f % 4);
        var z = -6f + 1.3f * (f / 4) + 0.05f * MathF.Sin(t * 3 + f);
        var model = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateTranslation(x, 0.5f, z));
        if (f < Outlined)
        {
            SetColor(ref material, Color.White);
            Raylib.DrawMesh(figure, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(1.1f) * Matrix4x4.CreateTranslation(x, 0.4f, z)));
        }

        SetColor(ref material, new Color(80 + 40 * (f % 4), 120, 200, 255));
        Raylib.DrawMesh(figure, material, model);
    }

    // The water: one plane over the whole view, behind everything (the depth test skips what is covered).
    SetColor(ref material, new Color(60, 150, 220, 255));
    Raylib.DrawMesh(water, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(40, 1, 40) * Matrix4x4.CreateTranslation(0, -0.5f, 0)));
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    var now = clock.Elapsed.TotalMilliseconds;
    frames.Add(now - last);
    last = now;
}

Raylib.UnloadMesh(figure);
Raylib.UnloadMesh(lane);
Raylib.UnloadMesh(water);
Raylib.UnloadShader(shader);
Raylib.CloseWindow();
frames.RemoveAt(0);
frames.Sort();
var mean = frames.Count > 0 ? frames.Average() : 0;
var p99 = frames.Count > 0 ? frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.99))] : 0;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frames={frames.Count} mean_ms={mean:0.000} p99_ms={p99:0.000}"));
return 0;

static unsafe void SetColor(ref Material material, Color color) => material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
