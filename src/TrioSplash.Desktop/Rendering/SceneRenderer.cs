using System.Numerics;
using Raylib_cs;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Splines;
using EngineColor = TrioSplash.Engine.Looks.Color;
using EngineCamera = TrioSplash.Engine.Looks.Camera;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace TrioSplash.Desktop.Rendering;

/// <summary>
/// Draws whatever the scene holds: meshes by shape with a lit shader, the water, outlines, trails and
/// world labels, camera by camera in depth order. The engine is left-handed (+Z forward); raylib is
/// right-handed, so every position crosses over with Z negated.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Shader _lit;
    private readonly Shader _water;
    private RlMaterial _litMaterial;
    private RlMaterial _waterMaterial;
    private readonly Dictionary<MeshShape, (Mesh Mesh, Vector3 Natural)> _meshes = new();
    private readonly int _litToLight, _litToEye, _litHalfDir, _litUnlit, _litSky, _litGround;
    private readonly int _waterTime;
    private readonly List<EngineCamera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly List<MeshRenderer> _swimmers = new();
    private readonly List<TextLabel> _labels = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<SplinePath> _paths = new();
    private readonly List<TrailRenderer> _trailRenderers = new();
    private readonly List<(ParticleSystem System, ViewInfo View)> _overlay = new();
    private readonly LaneMeshes _lanes = new();
    private readonly TrailCache _trails = new();
    private int _waterLayer = 4;
    private int _swimmerLayer = -1;
    private static readonly EngineColor WaitingGlow = new(1f, 0.62f, 0.1f);
    private double _time;
    private MeshRenderer? _backdropWater;
    private readonly Mesh _backdropMesh;
    private readonly Mesh _waitingRing;
    private readonly Mesh _swimmerOutline;
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Model)> _outlines = new();

    public SceneRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _water = Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        _litToLight = Raylib.GetShaderLocation(_lit, "toLight");
        _litToEye = Raylib.GetShaderLocation(_lit, "toEye");
        _litHalfDir = Raylib.GetShaderLocation(_lit, "halfDir");
        _litUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _litSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _litGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _waterTime = Raylib.GetShaderLocation(_water, "time");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _waterMaterial = Raylib.LoadMaterialDefault();
        _waterMaterial.Shader = _water;

        Raylib.SetShaderValue(_lit, _litSky, new Vector3(0.66f, 0.72f, 0.80f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litGround, new Vector3(0.42f, 0.40f, 0.40f), ShaderUniformDataType.Vec3);

        _meshes[MeshShape.Box] = (Build(b => b.Box(Vector3.Zero, Vector3.One)), Vector3.One);
        _meshes[MeshShape.Sphere] = (Build(b => b.Sphere(Vector3.Zero, new Vector3(0.5f), 8, 12)), Vector3.One);
        _meshes[MeshShape.Capsule] = (Build(b => b.Capsule(Vector3.Zero, 0.5f, 2f, 8, 12)), new Vector3(1, 2, 1));
        _meshes[MeshShape.Cylinder] = (Build(b => b.Cylinder(Vector3.Zero, 0.5f, 2f, 16)), new Vector3(1, 2, 1));
        _meshes[MeshShape.Plane] = (Build(b => b.Plane(1, 1, 1, 1)), Vector3.One);
        // Figures are drawn a little larger than their box so that they read at the camera's distance.
        _meshes[MeshShape.Swimmer] = (Build(BuildSwimmer), new Vector3(1f / FigureScale));
        _swimmerOutline = Build(BuildSwimmerOutline);
        _meshes[MeshShape.Tile] = (Build(BuildTile), new Vector3(1, 0.2f, 1));
        _meshes[MeshShape.Barrel] = (Build(BuildBarrel), new Vector3(1, 1.2f, 1));
        _backdropMesh = Build(b => b.Plane(1, 1, 2, 2));
        // Drawn unlit: a flat band on the water reads as the tube it stands for.
        _waitingRing = Build(b =>
        {
            b.Tint = RlColor.White;
            b.Annulus(Vector3.Zero, 0.41f, 0.59f, 40);
        });
    }

    /// <summary>Direction the sunlight travels, in the engine's space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public bool ShowSymbols { get; set; } = true;

    /// <summary>An extra sideways tilt of a swimmer figure (radians), drawn only; the refused-tap wobble.</summary>
    public Func<MeshRenderer, float>? ExtraTilt { get; set; }

    /// <summary>How much larger than its size a swimmer figure is drawn.</summary>
    public const float FigureScale = 1.25f;

    private static Mesh Build(Action<MeshBuilder> build)
    {
        var b = new MeshBuilder();
        build(b);
        return b.Upload();
    }

    // A figure in a swim ring, one unit tall: the ring and body take the material colour, the head a lighter tint.
    // About 220 triangles: a swimmer is some 45 px wide, and a CPU renderer pays for every triangle.
    private static void BuildSwimmer(MeshBuilder b)
    {
        b.Tint = RlColor.White;
        b.Torus(new Vector3(0, 0.28f, 0), 0.34f, 0.14f, 12, 4);
        b.Capsule(new Vector3(0, 0.46f, 0), 0.2f, 0.62f, 4, 6);
        b.Tint = new RlColor(255, 224, 196, 0);
        b.Sphere(new Vector3(0, 0.86f, 0), new Vector3(0.17f), 4, 6);
        b.Tint = new RlColor(40, 40, 60, 0);
        b.Sphere(new Vector3(-0.06f, 0.89f, -0.15f), new Vector3(0.03f), 2, 3);
        b.Sphere(new Vector3(0.06f, 0.89f, -0.15f), new Vector3(0.03f), 2, 3);
        b.Tint = new RlColor(230, 230, 230, 255);
        b.Capsule(new Vector3(-0.27f, 0.52f, 0), 0.07f, 0.3f, 2, 3);
        b.Capsule(new Vector3(0.27f, 0.52f, 0), 0.07f, 0.3f, 2, 3);
    }

    // The outline only shows the figure's edge: ring, body and head, coarser, without eyes or arms.
    private static void BuildSwimmerOutline(MeshBuilder b)
    {
        b.Tint = RlColor.White;
        b.Torus(new Vector3(0, 0.28f, 0), 0.34f, 0.14f, 12, 4);
        b.Capsule(new Vector3(0, 0.46f, 0), 0.2f, 0.62f, 4, 5);
        b.Sphere(new Vector3(0, 0.86f, 0), new Vector3(0.17f), 3, 6);
    }

    private static void BuildTile(MeshBuilder b)
    {
        b.Tint = new RlColor(205, 205, 205, 255);
        b.Box(new Vector3(0, -0.04f, 0), new Vector3(1f, 0.12f, 1f));
        b.Tint = RlColor.White;
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.86f, 0.08f, 0.86f));
    }

    private static void BuildBarrel(MeshBuilder b)
    {
        b.Tint = RlColor.White;
        b.Cylinder(Vector3.Zero, 0.45f, 1.2f, 14);
        b.Tint = new RlColor(150, 150, 150, 255);
        b.Torus(new Vector3(0, 0.35f, 0), 0.46f, 0.04f, 14, 4);
        b.Torus(new Vector3(0, -0.35f, 0), 0.46f, 0.04f, 14, 4);
    }

    public static RlColor ToRl(EngineColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public static Vector3 ToRl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Draws the scene into the viewport (window pixels); the caller is inside BeginDrawing.</summary>
    public void Draw(Scene scene, Rectangle viewport, double time, Action<ViewInfo>? afterCamera = null)
    {
        _time = time;
        _overlay.Clear();
        CollectRenderers(scene);
        _lanes.Sweep();
        _trails.Update(_trailRenderers, (float)time);
        var cameras = _cameras;
        if (cameras.Count == 0)
        {
            Raylib.DrawRectangleRec(viewport, new RlColor(30, 60, 90, 255));
            return;
        }

        // The water, where it fills the first camera's whole view, covers its background: no fill then
        // (on a CPU renderer a full-screen fill costs as much as a tenth of the frame).
        var first = ViewInfo.For(cameras[0], viewport);
        if (!(_backdropWater is { } water && (cameras[0].CullingMask & (1 << _waterLayer)) != 0 &&
              first.PlaneFillsView(water.Transform.Position.Y, BackdropCentre(cameras[0]), BackdropReach)))
        {
            Raylib.DrawRectangleRec(viewport, ToRl(cameras[0].BackgroundColor.WithAlpha(1)));
        }

        Raylib.SetShaderValue(_water, _waterTime, (float)(time % 3600.0), ShaderUniformDataType.Float);
        for (var c = 0; c < cameras.Count; c++)
        {
            var cam = cameras[c];
            var view = c == 0 ? first : ViewInfo.For(cam, viewport);
            Begin(view, clearDepth: c > 0);
            var toLight = Vector3.Normalize(-ToRl(LightDirection));
            var toEye = Vector3.Normalize(-ToRl(cam.Transform.Forward));
            Raylib.SetShaderValue(_lit, _litToLight, toLight, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _litToEye, toEye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, _litHalfDir, Vector3.Normalize(toLight + toEye), ShaderUniformDataType.Vec3);

            // Lanes, opaque pieces and the water replace what is behind them: no blending (on a CPU
            // renderer blending reads back every pixel).
            Rlgl.DisableColorBlend();
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            foreach (var path in _paths)
            {
                if ((cam.CullingMask & (1 << path.SceneObject.Layer)) != 0 && _lanes.Get(path) is { } lane)
                {
                    Raylib.DrawMesh(lane, _litMaterial, ToRlMatrix(path.Transform.LocalToWorld));
                }
            }

            _transparent.Clear();
            foreach (var r in _renderers)
            {
                if ((cam.CullingMask & (1 << r.SceneObject.Layer)) == 0)
                {
                    continue;
                }

                var color = r.Material?.Color ?? EngineColor.White;
                if (color.A < 0.999f)
                {
                    _transparent.Add(r);
                    continue;
                }

                DrawRenderer(r, color, deferOutline: true);
            }

            DrawOutlines();

            if (_backdropWater is { } backdrop && (cam.CullingMask & (1 << _waterLayer)) != 0)
            {
                // The park's water reaches past the view's edges, wherever the camera is; drawn after the
                // opaque pieces so the depth test skips what they cover.
                DrawBackdropWater(view, backdrop);
            }

            Rlgl.EnableColorBlend();
            DrawWaitingRings(cam);

            // Translucent surfaces last, farthest first, without writing depth.
            if (_transparent.Count > 0)
            {
                var eye = cam.Transform.Position;
                var fwd = cam.Transform.Forward;
                _transparent.Sort((a, b) => Vector3.Dot(b.Transform.Position - eye, fwd).CompareTo(Vector3.Dot(a.Transform.Position - eye, fwd)));
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                foreach (var r in _transparent)
                {
                    DrawRenderer(r, r.Material!.Color);
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
            }

            _trails.Draw(cam, view);
            End(viewport);
            if (ShowSymbols)
            {
                DrawSymbols(view);
            }

            DrawWaitingArrows(view);

            foreach (var ps in _particles)
            {
                if ((cam.CullingMask & (1 << ps.SceneObject.Layer)) == 0)
                {
                    continue;
                }

                if (ps.Kind == ParticleKind.Confetti)
                {
                    // Confetti falls over the park and a result screen's backdrop: drawn by DrawOverlay.
                    _overlay.Add((ps, view));
                }
                else
                {
                    ParticleRenderer.Draw(ps, view, time);
                }
            }

            afterCamera?.Invoke(view);
            DrawLabels(view);
        }
    }

    private void DrawBackdropWater(ViewInfo view, MeshRenderer backdrop)
    {
        var centre = BackdropCentre(view.Camera);
        var world = Matrix4x4.CreateScale(2 * BackdropReach, 1, 2 * BackdropReach) *
                    Matrix4x4.CreateTranslation(centre.X, backdrop.Transform.Position.Y, centre.Y);
        _waterMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl((backdrop.Material?.Color ?? EngineColor.White).WithAlpha(1));
        Raylib.DrawMesh(_backdropMesh, _waterMaterial, ToRlMatrix(world));
    }

    // The backdrop water reaches this far from the point below its camera, in every direction.
    private const float BackdropReach = 1000f;

    private static Vector2 BackdropCentre(EngineCamera cam) => new(cam.Transform.Position.X, cam.Transform.Position.Z);

    /// <summary>The confetti of this frame, drawn by the screens behind their cards.</summary>
    public void DrawOverlay()
    {
        foreach (var (ps, view) in _overlay)
        {
            ParticleRenderer.Draw(ps, view, _time);
        }
    }

    /// <summary>
    /// A bright ring on the water around every swimmer that can be tapped (it wears its outlined
    /// material), widening and fading in a beat, so the waiting ones stand out from the queue behind them.
    /// </summary>
    private void DrawWaitingRings(EngineCamera cam)
    {
        var drawn = false;
        foreach (var r in _swimmers)
        {
            if (!IsWaiting(r, cam))
            {
                continue;
            }

            if (!drawn)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.SetShaderValue(_lit, _litUnlit, 1f, ShaderUniformDataType.Float);
                drawn = true;
            }

            var t = r.Transform;
            var beat = (float)((_time * 1.4 + StableHash(r.SceneObject.Name) * 0.001) % 1.0);
            var width = r.Size.X * t.LossyScale.X * FigureScale;
            var scale = width * (1.05f + 0.35f * beat);
            var world = Matrix4x4.CreateScale(scale, 1f, scale) * Matrix4x4.CreateTranslation(t.Position + new Vector3(0, 0.05f, 0));
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(WaitingGlow.WithAlpha(1f - 0.6f * beat));
            Raylib.DrawMesh(_waitingRing, _litMaterial, ToRlMatrix(world));
        }

        if (drawn)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(_lit, _litUnlit, 0f, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// A small arrow bobbing in front of every swimmer that can be tapped, pointing up at it. Over its head
    /// it would sit on the swimmer queued behind; in front of the queue's head there is only water.
    /// </summary>
    private void DrawWaitingArrows(ViewInfo view)
    {
        foreach (var r in _swimmers)
        {
            if (!IsWaiting(r, view.Camera))
            {
                continue;
            }

            var t = r.Transform;
            if (!view.WorldToScreen(t.Position, out var feet))
            {
                continue;
            }

            var figure = r.Size.X * t.LossyScale.X * FigureScale * PixelsPerUnit(view);
            var width = Math.Clamp(figure * 0.42f, 8f, 40f);
            var bob = MathF.Sin((float)(_time * 7.0) + StableHash(r.SceneObject.Name) * 0.01f) * width * 0.18f;
            // Clear of the pulsing ring at the feet, at its widest.
            var tip = feet + new Vector2(0, figure * 0.75f + width * 0.2f + bob);
            var a = tip + new Vector2(-width / 2, width * 0.7f);
            var b = tip + new Vector2(width / 2, width * 0.7f);
            var o = Math.Max(2f, width * 0.14f);
            // Raylib wants the corners counter-clockwise as seen on screen.
            Raylib.DrawTriangle(tip + new Vector2(0, -o * 1.4f), a + new Vector2(-o * 1.6f, o), b + new Vector2(o * 1.6f, o), new RlColor(20, 40, 80, 220));
            Raylib.DrawTriangle(tip, a, b, ToRl(WaitingGlow));
        }
    }

    // Waiting swimmers are the outlined ones still on the track's layer; those on the rack keep their outline.
    private bool IsWaiting(MeshRenderer r, EngineCamera cam) =>
        r.Material is { Outlined: true } && r.SceneObject.Layer == _swimmerLayer &&
        (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0;

    private static float PixelsPerUnit(ViewInfo view) =>
        view.Camera.Orthographic ? view.Viewport.Height / (2 * Math.Max(0.01f, view.Camera.OrthographicSize)) : view.Viewport.Height / 10f;

    private void DrawSymbols(ViewInfo view)
    {
        foreach (var r in _swimmers)
        {
            if ((view.Camera.CullingMask & (1 << r.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var t = r.Transform;
            var height = r.Size.Y * t.LossyScale.Y * FigureScale;
            var center = t.Position + t.Up * (height * 0.42f);
            if (!view.WorldToScreen(center, out var p) || !view.WorldToScreen(center + view.Camera.Transform.Up * (height * 0.13f), out var q))
            {
                continue;
            }

            var radius = Math.Clamp(Vector2.Distance(p, q), 3f, 40f);
            Symbols.Draw(r.Material?.Symbol ?? Symbol.None, p, radius);
        }
    }

    private void CollectRenderers(Scene scene)
    {
        _waterLayer = scene.Runtime.Layers.NameToLayer("Water");
        _swimmerLayer = scene.Runtime.Layers.NameToLayer("Swimmer");
        _renderers.Clear();
        _swimmers.Clear();
        _labels.Clear();
        _particles.Clear();
        _paths.Clear();
        _cameras.Clear();
        _trailRenderers.Clear();
        _backdropWater = null;
        // One walk over the scene a frame gathers everything drawn: pieces, labels, particles, lanes, trails, cameras.
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.IsAlive || !obj.ActiveInHierarchy)
            {
                continue;
            }

            var components = obj.Components;
            for (var k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case MeshRenderer { IsActiveAndEnabled: true } r:
                        _renderers.Add(r);
                        if (r.Shape == MeshShape.Swimmer)
                        {
                            _swimmers.Add(r);
                        }

                        if (_backdropWater is null && r.Shape == MeshShape.Plane && obj.Layer == _waterLayer)
                        {
                            _backdropWater = r;
                        }

                        break;
                    case TextLabel { IsActiveAndEnabled: true, WorldSpace: true } l:
                        _labels.Add(l);
                        break;
                    case ParticleSystem { IsActiveAndEnabled: true, PlayCount: > 0 } ps:
                        _particles.Add(ps);
                        break;
                    case SplinePath { IsActiveAndEnabled: true } path:
                        _paths.Add(path);
                        break;
                    case TrailRenderer { IsActiveAndEnabled: true } trail:
                        _trailRenderers.Add(trail);
                        break;
                    case EngineCamera { IsActiveAndEnabled: true } cam:
                        _cameras.Add(cam);
                        break;
                }
            }
        }

        // The cameras that draw, lowest depth first.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    private void DrawRenderer(MeshRenderer r, EngineColor color, bool deferOutline = false)
    {
        if (r.SceneObject.Tag == "EndPoint")
        {
            // The pads where swimmers wait, pale so they never pass for a yellow swimmer.
            color = EngineColor.Lerp(color, EngineColor.White, 0.6f).WithAlpha(color.A);
        }

        var world = r.Transform.LocalToWorld;
        if (r.Shape == MeshShape.Plane && r.SceneObject.Layer == _waterLayer)
        {
            // All water is drawn as one plane reaching past the view (see Draw): no overdraw, no seams.
            return;
        }

        // A shape this renderer does not know yet is drawn as a box rather than stopping the game.
        var (mesh, natural) = _meshes.TryGetValue(r.Shape, out var known) ? known : _meshes[MeshShape.Box];
        if (r.Shape == MeshShape.Swimmer)
        {
            // Figures bob and sway a little on the water, each to its own beat; drawn only, never moved.
            var phase = StableHash(r.SceneObject.Name) * 0.0061f;
            var t = (float)_time;
            var tilt = ExtraTilt?.Invoke(r) ?? 0f;
            world = Matrix4x4.CreateRotationZ(MathF.Sin(t * 2.1f + phase) * 0.06f + tilt) *
                    Matrix4x4.CreateTranslation(0, MathF.Sin(t * 3.3f + phase * 1.7f) * 0.04f, 0) * world;
        }

        var model = Matrix4x4.CreateScale(r.Size / natural) * world;
        if (r.Material is { Outlined: true })
        {
            if (deferOutline)
            {
                _outlines.Add((r, model));
            }
            else
            {
                _outlines.Clear();
                _outlines.Add((r, model));
                DrawOutlines();
            }
        }

        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        Raylib.DrawMesh(mesh, _litMaterial, ToRlMatrix(model));
    }

    /// <summary>
    /// The outlines gathered since the last call, in one go: a larger copy of each piece showing only its
    /// back faces, unlit, so it rims the piece; it breathes a little so that what can be tapped catches
    /// the eye. Opaque and depth-tested, they come out the same drawn before or after the pieces.
    /// </summary>
    private void DrawOutlines()
    {
        if (_outlines.Count == 0)
        {
            return;
        }

        var k = 1.2f + 0.05f * MathF.Sin((float)(_time * 6.0));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(0);
        Raylib.SetShaderValue(_lit, _litUnlit, 1f, ShaderUniformDataType.Float);
        foreach (var (r, model) in _outlines)
        {
            var swimmer = r.Shape == MeshShape.Swimmer;
            var mesh = swimmer ? _swimmerOutline : _meshes.TryGetValue(r.Shape, out var known) ? known.Mesh : _meshes[MeshShape.Box].Mesh;
            var centre = swimmer ? 0.5f : 0f;
            var grow = Matrix4x4.CreateTranslation(0, -centre, 0) * Matrix4x4.CreateScale(k) * Matrix4x4.CreateTranslation(0, centre, 0);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(EngineColor.Lerp(r.Material!.OutlineColor, EngineColor.White, 0.6f));
            Raylib.DrawMesh(mesh, _litMaterial, ToRlMatrix(grow * model));
        }

        Rlgl.SetCullFace(1);
        Raylib.SetShaderValue(_lit, _litUnlit, 0f, ShaderUniformDataType.Float);
        _outlines.Clear();
    }

    // The same beat for the same name in every run (string hashes differ from run to run).
    private static int StableHash(string name)
    {
        var h = 0;
        foreach (var ch in name)
        {
            h = (h * 31 + ch) & 1023;
        }

        return h;
    }

    private static Matrix4x4 ToRlMatrix(Matrix4x4 engineWorld) => Matrix4x4.Transpose(Flip * engineWorld * Flip);

    private static void Begin(ViewInfo view, bool clearDepth)
    {
        Rlgl.DrawRenderBatchActive();
        var vp = view.Viewport;
        var screenH = Raylib.GetRenderHeight();
        var scale = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        Rlgl.Viewport((int)(vp.X * scale), (int)(screenH - (vp.Y + vp.Height) * scale), (int)(vp.Width * scale), (int)(vp.Height * scale));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.RlProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.RlView);
        if (clearDepth)
        {
            // Overlay cameras keep the picture and start a fresh depth buffer (colour writes masked).
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        Rlgl.EnableDepthTest();
    }

    private static void End(Rectangle viewport)
    {
        _ = viewport;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawLabels(ViewInfo view)
    {
        foreach (var label in _labels)
        {
            if ((view.Camera.CullingMask & (1 << label.SceneObject.Layer)) == 0 || string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            if (view.WorldToScreen(label.Transform.Position, out var p))
            {
                var size = label.FontSize * view.PixelScale;
                Text.DrawCentered(label.Text, p, size, ToRl(label.Color), outline: true);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UnloadMesh(_backdropMesh);
        Raylib.UnloadMesh(_waitingRing);
        Raylib.UnloadMesh(_swimmerOutline);
        _lanes.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_water);
    }
}

/// <summary>One camera's view of the viewport: matrices for raylib and a world-to-screen conversion.</summary>
internal readonly struct ViewInfo
{
    public EngineCamera Camera { get; init; }

    public Rectangle Viewport { get; init; }

    public Matrix4x4 RlView { get; init; }

    public Matrix4x4 RlProjection { get; init; }

    /// <summary>View then projection in the engine's space (row vectors), for projecting points.</summary>
    public Matrix4x4 ViewProjection { get; init; }

    /// <summary>Window pixels per unit of the game's 540-wide reference screen.</summary>
    public float PixelScale => Viewport.Width / 540f;

    public static ViewInfo For(EngineCamera cam, Rectangle viewport)
    {
        var t = cam.Transform;
        var eye = SceneRenderer.ToRl(t.Position);
        var target = SceneRenderer.ToRl(t.Position + t.Forward);
        var up = SceneRenderer.ToRl(t.Up);
        var aspect = viewport.Width / Math.Max(1f, viewport.Height);
        Matrix4x4 rlProj;
        Matrix4x4 proj;
        if (cam.Orthographic)
        {
            var top = cam.OrthographicSize;
            var right = top * aspect;
            rlProj = Raymath.MatrixOrtho(-right, right, -top, top, cam.NearClip, cam.FarClip);
            proj = Matrix4x4.CreateOrthographicOffCenter(-right, right, -top, top, cam.NearClip, cam.FarClip);
        }
        else
        {
            var fov = cam.FieldOfView * MathF.PI / 180f;
            rlProj = Raymath.MatrixPerspective(fov, aspect, cam.NearClip, cam.FarClip);
            proj = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, cam.NearClip, cam.FarClip);
        }

        var view = Matrix4x4.CreateLookAt(eye, target, up);
        return new ViewInfo
        {
            Camera = cam,
            Viewport = viewport,
            RlView = Raymath.MatrixLookAt(eye, target, up),
            RlProjection = rlProj,
            ViewProjection = view * proj,
        };
    }

    /// <summary>
    /// Whether a level square (engine space) at the given height, reaching <paramref name="reach"/> from its
    /// centre along X and Z, covers every pixel of the view between the near and far planes.
    /// </summary>
    public bool PlaneFillsView(float height, Vector2 centre, float reach)
    {
        if (!Matrix4x4.Invert(ViewProjection, out var inverse))
        {
            return false;
        }

        // The height above the plane is linear across the view at the near and at the far plane: if every
        // corner's line of sight crosses it within the square, so does every pixel's.
        for (var corner = 0; corner < 4; corner++)
        {
            var x = (corner & 1) == 0 ? -1f : 1f;
            var y = (corner & 2) == 0 ? -1f : 1f;
            var near = Unproject(inverse, x, y, 0f);
            var far = Unproject(inverse, x, y, 1f);
            if (near.Y < height || far.Y > height)
            {
                return false;
            }

            var k = near.Y - far.Y < 1e-6f ? 0f : (near.Y - height) / (near.Y - far.Y);
            var hit = SceneRenderer.ToRl(Vector3.Lerp(near, far, k));
            if (MathF.Abs(hit.X - centre.X) > reach || MathF.Abs(hit.Z - centre.Y) > reach)
            {
                return false;
            }
        }

        return true;
    }

    // A point of clip space (z 0 near, 1 far) back in raylib's space.
    private static Vector3 Unproject(Matrix4x4 inverseViewProjection, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    /// <summary>Window pixel position of a world point (engine space); false when behind the camera.</summary>
    public bool WorldToScreen(Vector3 world, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(SceneRenderer.ToRl(world), 1), ViewProjection);
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        screen = new Vector2(Viewport.X + (ndc.X * 0.5f + 0.5f) * Viewport.Width, Viewport.Y + (0.5f - ndc.Y * 0.5f) * Viewport.Height);
        return true;
    }
}
