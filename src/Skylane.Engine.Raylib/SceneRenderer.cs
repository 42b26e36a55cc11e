using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Material = Skylane.Engine.Rendering.Material;
using Mesh = Skylane.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Transform = Skylane.Engine.Scenes.Transform;

namespace Skylane.Engine.Raylib;


/// <summary>
/// Draws a scene's 3D world from its main camera: the sky, then every visible opaque surface, then see-through
/// surfaces sorted back to front, then particles as camera-facing quads. Each renderer keeps its triangles baked in
/// world space (position, normal, colour × material, glow) and re-bakes only when its transform, mesh or material
/// changed; a frame copies the baked triangles of what survives frustum culling, less those turned away from the
/// camera, into one stream and uploads it once. The opaque triangles that reach out of the view are drawn after the
/// others, in a draw of their own (see <see cref="FacingTriangles(ReadOnlySpan{GpuVertex}, Span{GpuVertex}, Vector3, ReadOnlySpan{Vector4}, Span{GpuVertex}, out int)"/>).
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlByte = 0x1400;
    private const int GlUnsignedByte = 0x1401;
    private const int CullFront = 0;
    private const int CullBack = 1;

    private Shader _shader;
    private int _locViewProjection, _locSunDirection, _locSunColor, _locAmbientSky, _locAmbientGround, _locFogColor, _locFog;
    private readonly StreamBuffer[] _streams = new StreamBuffer[2];
    private int _streamIndex;
    private GpuVertex[] _stream = new GpuVertex[1 << 16];
    private int _streamCount;
    // This frame's opaque triangles that reach past the view's planes, appended to the stream after the others.
    private GpuVertex[] _reaching = new GpuVertex[1 << 12];
    private int _reachingCount;
    private float[] _sortKeys = new float[256];
    private Renderer[] _sortItems = new Renderer[256];
    private Texture2D _particleTexture;
    private bool _loaded;

    /// <summary>Renderers drawn in the last frame, after culling.</summary>
    public int DrawnRenderers { get; private set; }

    /// <summary>Triangles uploaded in the last frame (those facing the camera).</summary>
    public int DrawnTriangles { get; private set; }

    /// <summary>Of <see cref="DrawnTriangles"/>, the opaque ones that reach out of the view, drawn last.</summary>
    public int ReachingTriangles { get; private set; }

    public int DrawnParticles { get; private set; }

    /// <summary>Totals over every frame drawn since the window opened, for a run's averages.</summary>
    public RenderTotals Totals { get; } = new();

    /// <summary>Compile the shader and make the GPU buffers; needs an open window.</summary>
    public void Load()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(LightingShader.Vertex, LightingShader.Fragment);
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("the lighting shader did not compile (see the raylib log above)");
        }
        _locViewProjection = Uniform("uViewProjection");
        _locSunDirection = Uniform("uSunDirection");
        _locSunColor = Uniform("uSunColor");
        _locAmbientSky = Uniform("uAmbientSky");
        _locAmbientGround = Uniform("uAmbientGround");
        _locFogColor = Uniform("uFogColor");
        _locFog = Uniform("uFog");
        for (int i = 0; i < _streams.Length; i++)
        {
            _streams[i] = new StreamBuffer(_shader, _stream.Length);
        }
        _particleTexture = MakeParticleTexture();
        _loaded = true;
    }

    /// <summary>A frame whose world is hidden (behind a full-window card): nothing is drawn or uploaded.</summary>
    public void DrawNothing()
    {
        DrawnRenderers = 0;
        DrawnTriangles = 0;
        ReachingTriangles = 0;
        DrawnParticles = 0;
        Totals.Frames++;
    }

    private int Uniform(string name) => Raylib_cs.Raylib.GetShaderLocation(_shader, name);

    /// <summary>Draw <paramref name="scene"/> into the current frame (between BeginDrawing and EndDrawing).</summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (!_loaded)
        {
            throw new InvalidOperationException("SceneRenderer.Load was not called");
        }
        Camera? camera = Camera.Main;
        if (camera is null || width <= 0 || height <= 0)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(Color.Black));
            DrawnRenderers = 0;
            DrawnTriangles = 0;
            ReachingTriangles = 0;
            DrawnParticles = 0;
            return;
        }
        float aspect = width / (float)height;
        Matrix4x4 view = camera.ViewMatrix;
        Matrix4x4 projection = camera.ProjectionMatrix(aspect);
        Matrix4x4 viewProjection = view * projection;

        DrawBackground(camera, width, height);
        Rlgl.DrawRenderBatchActive();

        long startAt = System.Diagnostics.Stopwatch.GetTimestamp();
        SharedBakes.BeginFrame();
        Frustum frustum = Frustum.FromViewProjection(viewProjection);
        int opaqueCount = CollectSurfaces(scene, camera, frustum, view, out int insideCount, out int transparentStart);
        long collectedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        int vertexTotal = _streamCount;

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Meshes wind clockwise as seen from their front in this left-handed world; that is OpenGL's back face.
        Rlgl.SetCullFace(CullFront);
        if (vertexTotal > 0)
        {
            StreamBuffer buffer = _streams[_streamIndex];
            _streamIndex = (_streamIndex + 1) % _streams.Length;
            buffer.Upload(_stream, vertexTotal, _shader);
            Rlgl.EnableShader(_shader.Id);
            SetUniforms(viewProjection);
            Rlgl.EnableVertexArray(buffer.Vao);
            if (insideCount > 0)
            {
                Rlgl.DrawVertexArray(0, insideCount);
            }
            if (opaqueCount > insideCount)
            {
                Rlgl.DrawVertexArray(insideCount, opaqueCount - insideCount);
            }
            if (vertexTotal > transparentStart)
            {
                Rlgl.SetBlendMode(BlendMode.Alpha);
                Rlgl.DisableDepthMask();
                Rlgl.DrawVertexArray(transparentStart, vertexTotal - transparentStart);
                Rlgl.EnableDepthMask();
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        DrawnTriangles = vertexTotal / 3;
        ReachingTriangles = (opaqueCount - insideCount) / 3;
        long drawnAt = System.Diagnostics.Stopwatch.GetTimestamp();

        DrawParticles(scene, camera, view, projection, frustum);
        long particlesAt = System.Diagnostics.Stopwatch.GetTimestamp();
        Totals.Frames++;
        Totals.Triangles += DrawnTriangles;
        Totals.ReachingTriangles += ReachingTriangles;
        Totals.Renderers += DrawnRenderers;
        Totals.Particles += DrawnParticles;
        Totals.CollectTicks += collectedAt - startAt;
        Totals.WorldTicks += drawnAt - collectedAt;
        Totals.ParticleTicks += particlesAt - drawnAt;

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private static void DrawBackground(Camera camera, int width, int height)
    {
        if (camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Raylib_cs.Raylib.ClearBackground(ToRl(camera.backgroundColor));
            return;
        }
        Raylib_cs.Raylib.ClearBackground(ToRl(RenderSettings.SkyHorizonColor));
        // The horizon is where a far point straight ahead, level with the camera, lands on screen.
        Vector3 forward = camera.Transform.Forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        float horizonY = height * 0.5f;
        if (level.LengthSquared() > 1e-6f)
        {
            Vector3 far = camera.Transform.Position + Vector3.Normalize(level) * (camera.farClipPlane * 0.5f);
            horizonY = height - camera.WorldToScreenPoint(far, new Vector2(width, height)).Y;
        }
        else if (forward.Y < 0f)
        {
            horizonY = -1f;
        }
        int h = (int)Math.Clamp(horizonY, -1f, height + 1f);
        RlColor top = ToRl(RenderSettings.SkyTopColor), horizon = ToRl(RenderSettings.SkyHorizonColor), bottom = ToRl(RenderSettings.SkyBottomColor);
        // The sky is opaque: drawn without blending, which a software rasteriser pays for on every pixel. Below the
        // horizon, a bottom colour equal to the horizon's is already there from the clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (h > 0 && !SameColor(top, horizon))
        {
            Raylib_cs.Raylib.DrawRectangleGradientV(0, 0, width, h, top, horizon);
        }
        if (h < height && !SameColor(bottom, horizon))
        {
            Raylib_cs.Raylib.DrawRectangleGradientV(0, Math.Max(0, h), width, height - Math.Max(0, h), horizon, bottom);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static bool SameColor(RlColor a, RlColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Fill the stream: opaque surfaces first (those wholly in view, then those reaching out of it: the first
    /// <paramref name="insideCount"/> vertices are the former), then see-through ones back to front. Returns the opaque
    /// vertex count.
    /// </summary>
    private int CollectSurfaces(Scene scene, Camera camera, in Frustum frustum, in Matrix4x4 view, out int insideCount, out int transparentStart)
    {
        _streamCount = 0;
        _reachingCount = 0;
        int transparent = 0;
        int drawn = 0;
        List<Renderer> renderers = scene.Registry<Renderer>().Items;
        Vector3 eye = camera.Transform.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            Renderer r = renderers[i];
            if (r is not MeshRenderer { mesh: not null } mr || !camera.SeesLayer(r.GameObject.Layer) || IsCutAway(r))
            {
                continue;
            }
            Bounds bounds = r.WorldBounds;
            if (!frustum.Intersects(bounds))
            {
                continue;
            }
            drawn++;
            if (r.SharedMaterial.IsTransparent || IsFaded(r))
            {
                if (transparent == _sortKeys.Length)
                {
                    Array.Resize(ref _sortKeys, transparent * 2);
                    Array.Resize(ref _sortItems, transparent * 2);
                }
                // Farthest first: sort ascending on the negated depth.
                _sortKeys[transparent] = -Vector3.Transform(bounds.Center, view).Z;
                _sortItems[transparent] = r;
                transparent++;
                continue;
            }
            Append(BakedSurface.Of(mr), eye, frustum, bounds);
        }
        insideCount = _streamCount;
        if (_reachingCount > 0)
        {
            Reserve(_reachingCount);
            _reaching.AsSpan(0, _reachingCount).CopyTo(_stream.AsSpan(_streamCount));
            _streamCount += _reachingCount;
        }
        int opaque = _streamCount;
        transparentStart = opaque;
        if (transparent > 0)
        {
            Array.Sort(_sortKeys, _sortItems, 0, transparent);
            for (int i = 0; i < transparent; i++)
            {
                AppendFaded(BakedSurface.Of((MeshRenderer)_sortItems[i]), _sortItems[i].opacity, eye, frustum);
                _sortItems[i] = null!;
            }
        }
        DrawnRenderers = drawn;
        return opaque;
    }

    /// <summary>Room in the stream for <paramref name="n"/> more vertices.</summary>
    private void Reserve(int n)
    {
        if (_streamCount + n > _stream.Length)
        {
            int size = _stream.Length;
            while (size < _streamCount + n)
            {
                size *= 2;
            }
            Array.Resize(ref _stream, size);
        }
    }

    /// <summary>
    /// Copy a surface's facing triangles into the stream. An opaque surface whose bounds reach past planes of the view
    /// (<paramref name="frustum"/> given) puts its triangles that reach past them aside, to be drawn after the rest.
    /// </summary>
    private void Append(BakedSurface surface, Vector3 eye, in Frustum frustum, in Bounds bounds, bool opaque = true)
    {
        int n = surface.Count;
        Reserve(n);
        // A shared bake sits at the origin and is moved to where this renderer is as it is copied.
        SharedBake? shared = surface.Shared;
        GpuVertex[] from = shared is not null ? shared.Vertices : surface.Vertices;
        Vector3 offset = shared is not null ? surface.Offset : Vector3.Zero;
        Span<GpuVertex> to = _stream.AsSpan(_streamCount, n);
        Span<Vector4> planes = stackalloc Vector4[6];
        int crossed = opaque ? frustum.CrossedPlanes(bounds, planes) : 0;
        int kept, reached = 0;
        Span<GpuVertex> aside = default;
        if (crossed == 0)
        {
            kept = FacingTriangles(from.AsSpan(0, n), to, eye - offset);
        }
        else
        {
            if (_reachingCount + n > _reaching.Length)
            {
                Array.Resize(ref _reaching, Math.Max(_reaching.Length * 2, _reachingCount + n));
            }
            // The planes in the bake's own space.
            for (int i = 0; i < crossed; i++)
            {
                Vector4 p = planes[i];
                planes[i].W = p.W + (p.X * offset.X) + (p.Y * offset.Y) + (p.Z * offset.Z);
            }
            aside = _reaching.AsSpan(_reachingCount, n);
            kept = FacingTriangles(from.AsSpan(0, n), to, eye - offset, planes[..crossed], aside, out reached);
        }
        if (shared is not null)
        {
            for (int i = 0; i < kept; i++)
            {
                to[i].Position += offset;
            }
            for (int i = 0; i < reached; i++)
            {
                aside[i].Position += offset;
            }
        }
        _streamCount += kept;
        _reachingCount += reached;
    }

    /// <summary>
    /// Copy the triangles of <paramref name="from"/> into <paramref name="to"/>, leaving out those turned away from
    /// <paramref name="eye"/>; returns the vertices copied. The pass culls those anyway, but a software rasteriser
    /// shades, clips and sets up every triangle it is handed on the frame thread before culling it, and about half of a
    /// closed mesh faces away. Only triangles clearly turned away are left out: one near edge-on goes to the driver,
    /// whose own test decides it as before, so the picture is the same.
    /// </summary>
    internal static int FacingTriangles(ReadOnlySpan<GpuVertex> from, Span<GpuVertex> to, Vector3 eye) =>
        FacingTriangles(from, to, eye, default, default, out _);

    /// <summary>
    /// As <see cref="FacingTriangles(ReadOnlySpan{GpuVertex}, Span{GpuVertex}, Vector3)"/>, but a facing triangle with
    /// a corner outside one of <paramref name="planes"/> (inward planes of the view) goes to <paramref name="reaching"/>
    /// instead (<paramref name="reachingCount"/> vertices). A software rasteriser sends every batch of vertices in
    /// which one triangle needs clipping down its clipping path, which costs several times as much per triangle (each
    /// time its output fills it marks every vertex of the batch again): drawn apart, the triangles that reach out of
    /// the view keep the batches of the others on the fast path. Opaque triangles are depth-tested, so drawing those
    /// later changes the picture only where two surfaces meet at exactly one depth (a pixel now and then).
    /// </summary>
    internal static int FacingTriangles(ReadOnlySpan<GpuVertex> from, Span<GpuVertex> to, Vector3 eye,
        ReadOnlySpan<Vector4> planes, Span<GpuVertex> reaching, out int reachingCount)
    {
        // Squared sine of the angle past edge-on below which a triangle is left to the driver.
        const float EdgeOnSquared = 1e-6f;
        int kept = 0;
        int reached = 0;
        for (int i = 0; i + 2 < from.Length; i += 3)
        {
            Vector3 a = from[i].Position;
            // Meshes wind clockwise seen from their front: in this left-handed world that makes the cross product
            // of the first two edges the front's normal.
            Vector3 normal = Vector3.Cross(from[i + 1].Position - a, from[i + 2].Position - a);
            Vector3 toEye = eye - a;
            float facing = Vector3.Dot(normal, toEye);
            if (facing < 0f && facing * facing > EdgeOnSquared * normal.LengthSquared() * toEye.LengthSquared())
            {
                continue;
            }
            if (planes.Length > 0 && ReachesOut(planes, a, from[i + 1].Position, from[i + 2].Position))
            {
                reaching[reached] = from[i];
                reaching[reached + 1] = from[i + 1];
                reaching[reached + 2] = from[i + 2];
                reached += 3;
                continue;
            }
            to[kept] = from[i];
            to[kept + 1] = from[i + 1];
            to[kept + 2] = from[i + 2];
            kept += 3;
        }
        reachingCount = reached;
        return kept;
    }

    /// <summary>Whether a corner of the triangle lies outside one of the planes.</summary>
    private static bool ReachesOut(ReadOnlySpan<Vector4> planes, Vector3 a, Vector3 b, Vector3 c)
    {
        for (int k = 0; k < planes.Length; k++)
        {
            Vector4 p = planes[k];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, a) + p.W < 0f || Vector3.Dot(n, b) + p.W < 0f || Vector3.Dot(n, c) + p.W < 0f)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsCutAway(Renderer r) => r.opacity <= 0f;

    private static bool IsFaded(Renderer r) => r.opacity < 1f;

    /// <summary>Append a see-through surface, its alpha scaled by the renderer's opacity.</summary>
    private void AppendFaded(BakedSurface surface, float opacity, Vector3 eye, in Frustum frustum)
    {
        // See-through surfaces keep their order (back to front), wherever they reach.
        int start = _streamCount;
        Append(surface, eye, frustum, default, opaque: false);
        if (opacity >= 1f)
        {
            return;
        }
        Span<GpuVertex> added = _stream.AsSpan(start, _streamCount - start);
        for (int i = 0; i < added.Length; i++)
        {
            uint color = added[i].Color;
            uint alpha = (uint)((color >> 24) * opacity + 0.5f);
            added[i].Color = (color & 0x00FF_FFFFu) | (alpha << 24);
        }
    }

    private void SetUniforms(in Matrix4x4 viewProjection)
    {
        Rlgl.SetUniformMatrix(_locViewProjection, Matrix4x4.Transpose(viewProjection));
        Light? sun = Light.Sun;
        Vector3 sunDirection = sun is null ? Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)) : Vector3.Normalize(sun.Direction);
        Color sunColor = sun is null ? new Color(0f, 0f, 0f) : sun.color * sun.intensity;
        SetVec3(_locSunDirection, sunDirection);
        SetVec3(_locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B));
        SetVec3(_locAmbientSky, Rgb(RenderSettings.AmbientSkyColor));
        SetVec3(_locAmbientGround, Rgb(RenderSettings.AmbientGroundColor));
        SetVec3(_locFogColor, Rgb(RenderSettings.FogColor));
        float range = MathF.Max(1e-3f, RenderSettings.FogEnd - RenderSettings.FogStart);
        Vector2 fog = RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, 1f / range) : Vector2.Zero;
        Rlgl.SetUniform(_locFog, &fog, (int)ShaderUniformDataType.Vec2, 1);
    }

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void DrawParticles(Scene scene, Camera camera, in Matrix4x4 view, in Matrix4x4 projection, in Frustum frustum)
    {
        List<ParticleSystem> systems = scene.Registry<ParticleSystem>().Items;
        int drawn = 0;
        bool any = false;
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i].ParticleCount > 0)
            {
                any = true;
                break;
            }
        }
        if (!any)
        {
            DrawnParticles = 0;
            return;
        }
        Matrix4x4 savedProjection = Rlgl.GetMatrixProjection();
        Matrix4x4 savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Vector3 right = camera.Transform.Right;
        Vector3 up = camera.Transform.Up;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(_particleTexture.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int s = 0; s < systems.Count; s++)
            {
                ParticleSystem ps = systems[s];
                if (ps.additive != additive || ps.ParticleCount == 0 || !camera.SeesLayer(ps.GameObject.Layer))
                {
                    continue;
                }
                bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
                Matrix4x4 toWorld = ps.SimulationToWorld;
                ReadOnlySpan<Particle> particles = ps.Particles;
                for (int i = 0; i < particles.Length; i++)
                {
                    ref readonly Particle p = ref particles[i];
                    Vector3 center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                    float half = ps.SizeOf(p) * 0.5f;
                    if (!frustum.Intersects(new Bounds(center, new Vector3(half * 2f))))
                    {
                        continue;
                    }
                    Color c = ps.ColorOf(p);
                    Rlgl.Color4ub(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                    Vector3 a = center + (-right - up) * half;
                    Vector3 b = center + (right - up) * half;
                    Vector3 d = center + (right + up) * half;
                    Vector3 e = center + (-right + up) * half;
                    Rlgl.TexCoord2f(0f, 1f);
                    Rlgl.Vertex3f(a.X, a.Y, a.Z);
                    Rlgl.TexCoord2f(1f, 1f);
                    Rlgl.Vertex3f(b.X, b.Y, b.Z);
                    Rlgl.TexCoord2f(1f, 0f);
                    Rlgl.Vertex3f(d.X, d.Y, d.Z);
                    Rlgl.TexCoord2f(0f, 0f);
                    Rlgl.Vertex3f(e.X, e.Y, e.Z);
                    drawn++;
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        DrawnParticles = drawn;
    }

    private static Texture2D MakeParticleTexture()
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float alpha = Mathf.Clamp01((1f - d) * 3f);
                int o = (y * size + x) * 4;
                pixels[o] = 255;
                pixels[o + 1] = 255;
                pixels[o + 2] = 255;
                pixels[o + 3] = (byte)(alpha * 255f);
            }
        }
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    internal static byte Byte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    internal static RlColor ToRl(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }
        foreach (StreamBuffer s in _streams)
        {
            s.Dispose();
        }
        Raylib_cs.Raylib.UnloadTexture(_particleTexture);
        Raylib_cs.Raylib.UnloadShader(_shader);
        _loaded = false;
    }

    /// <summary>A vertex array and a growable dynamic vertex buffer.</summary>
    private sealed class StreamBuffer : IDisposable
    {
        private int _capacity;

        public StreamBuffer(Shader shader, int capacity)
        {
            Create(shader, capacity);
        }

        public uint Vao { get; private set; }

        public uint Vbo { get; private set; }

        private void Create(Shader shader, int capacity)
        {
            _capacity = capacity;
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            Vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(GpuVertex), true);
            Attribute(shader, "aPosition", 3, GlFloat, false, 0);
            Attribute(shader, "aNormal", 4, GlByte, true, 12);
            Attribute(shader, "aColor", 4, GlUnsignedByte, true, 16);
            Attribute(shader, "aEmission", 4, GlUnsignedByte, true, 20);
            Rlgl.DisableVertexArray();
        }

        private static void Attribute(Shader shader, string name, int size, int type, bool normalized, int offset)
        {
            int location = Raylib_cs.Raylib.GetShaderLocationAttrib(shader, name);
            if (location < 0)
            {
                return;
            }
            Rlgl.SetVertexAttribute((uint)location, size, type, normalized, sizeof(GpuVertex), offset);
            Rlgl.EnableVertexAttribute((uint)location);
        }

        public void Upload(GpuVertex[] vertices, int count, Shader shader)
        {
            if (count > _capacity)
            {
                Dispose();
                int size = _capacity;
                while (size < count)
                {
                    size *= 2;
                }
                Create(shader, size);
            }
            fixed (GpuVertex* data = vertices)
            {
                Rlgl.UpdateVertexBuffer(Vbo, data, count * sizeof(GpuVertex), 0);
            }
        }

        public void Dispose()
        {
            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
        }
    }
}

/// <summary>What the renderer drew, summed over frames, and where its time went (stopwatch ticks).</summary>
public sealed class RenderTotals
{
    public long Frames { get; set; }
    public long Triangles { get; set; }
    public long ReachingTriangles { get; set; }
    public long Renderers { get; set; }
    public long Particles { get; set; }
    public long CollectTicks { get; set; }
    public long WorldTicks { get; set; }
    public long ParticleTicks { get; set; }
    public long UiTicks { get; set; }
    public long PresentTicks { get; set; }
    public long StepTicks { get; set; }

    public static long BakedVertices => BakedSurface.BakedVertices;
}

/// <summary>One world-space vertex as the lighting shader reads it: 24 bytes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex
{
    public Vector3 Position;
    public uint Normal;
    public uint Color;
    public uint Emission;
}

/// <summary>
/// A renderer's triangles baked into world space, kept on the renderer until something changes. When the renderer
/// leaves the scene its surface and vertex array go back to pools, so streamed-in objects bake into the storage of
/// ones streamed out instead of allocating their own. A renderer that keeps moving or turning (a spinning coin, a
/// bobbing balloon) does not bake alone each frame: it takes the bake of its mesh turned and scaled as it is, shared by
/// every renderer turned alike this frame (the rows of coins turn in a few steps), and is moved into place as it is
/// copied out.
/// </summary>
internal sealed class BakedSurface : IRendererCache
{
    // Baked again within this many frames of the last bake: a mover, which shares bakes from then on.
    private const int MoverFrames = 30;

    private static readonly Stack<BakedSurface> Spare = new();

    public GpuVertex[] Vertices = Array.Empty<GpuVertex>();
    public int Count;

    /// <summary>When set, the surface is this bake moved by <see cref="Offset"/>; <see cref="Vertices"/> is unused.</summary>
    public SharedBake? Shared;
    public Vector3 Offset;
    private int _sharedGeneration;
    private int _lastBakeFrame = int.MinValue / 2;

    private int _transformVersion = -1;
    private Mesh? _mesh;
    private int _meshVersion = -1;
    private Material? _material;
    private int _materialVersion = -1;

    /// <summary>Vertices baked since the window opened.</summary>
    public static long BakedVertices;

    public static BakedSurface Of(MeshRenderer renderer)
    {
        var baked = renderer.BackendCache as BakedSurface;
        if (baked is null)
        {
            baked = Spare.Count > 0 ? Spare.Pop() : new BakedSurface();
            renderer.BackendCache = baked;
        }
        baked.Refresh(renderer);
        return baked;
    }

    /// <summary>Take back the surface of a renderer that left the scene; it bakes afresh if it is drawn again.</summary>
    public void Release(Renderer renderer)
    {
        VertexArrayPool.Return(Vertices);
        Vertices = Array.Empty<GpuVertex>();
        Count = 0;
        Shared = null;
        _lastBakeFrame = int.MinValue / 2;
        _transformVersion = -1;
        _mesh = null;
        _meshVersion = -1;
        _material = null;
        _materialVersion = -1;
        Spare.Push(this);
    }

    private void Refresh(MeshRenderer renderer)
    {
        Mesh mesh = renderer.mesh!;
        Material material = renderer.SharedMaterial;
        Transform t = renderer.Transform;
        if (t.Version == _transformVersion && ReferenceEquals(mesh, _mesh) && mesh.Version == _meshVersion
            && ReferenceEquals(material, _material) && material.Version == _materialVersion)
        {
            if (Shared is { } shared)
            {
                if (shared.Generation == _sharedGeneration)
                {
                    shared.LastUsed = SharedBakes.Frame;
                    return;
                }
                // Its shared bake was let go while it was out of sight: take it again.
                UseShared(mesh, material, t.LocalToWorldMatrix);
            }
            return;
        }
        _transformVersion = t.Version;
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _material = material;
        _materialVersion = material.Version;
        Matrix4x4 world = t.LocalToWorldMatrix;
        bool mover = Shared is not null || SharedBakes.Frame - _lastBakeFrame <= MoverFrames;
        _lastBakeFrame = SharedBakes.Frame;
        if (mover)
        {
            UseShared(mesh, material, world);
            return;
        }
        Bake(mesh, material, world, ref Vertices);
        Count = mesh.Triangles.Length;
    }

    private void UseShared(Mesh mesh, Material material, Matrix4x4 world)
    {
        if (Vertices.Length > 0)
        {
            VertexArrayPool.Return(Vertices);
            Vertices = Array.Empty<GpuVertex>();
        }
        SharedBake shared = SharedBakes.Get(mesh, material, world);
        Shared = shared;
        _sharedGeneration = shared.Generation;
        Offset = world.Translation;
        Count = shared.Count;
    }

    /// <summary>Bake <paramref name="mesh"/> through <paramref name="world"/> into <paramref name="vertices"/> (grown from the pool when short).</summary>
    internal static void Bake(Mesh mesh, Material material, Matrix4x4 world, ref GpuVertex[] vertices)
    {
        int[] tris = mesh.Triangles;
        if (vertices.Length < tris.Length)
        {
            VertexArrayPool.Return(vertices);
            vertices = VertexArrayPool.Rent(tris.Length);
        }
        BakedVertices += tris.Length;
        Matrix4x4.Invert(world, out Matrix4x4 inverse);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = world.GetDeterminant() < 0f;
        Color tint = material.Color;
        Color glow = material.Emission;
        uint emission = Pack(glow.R, glow.G, glow.B, material.Unlit ? 1f : 0f);
        Vector3[] positions = mesh.Vertices;
        Vector3[] normals = mesh.Normals;
        Color[] colors = mesh.Colors;
        for (int i = 0; i < tris.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                // A mirroring transform flips the winding; swapping two corners restores it.
                int corner = mirrored && k > 0 ? 3 - k : k;
                int v = tris[i + corner];
                ref GpuVertex g = ref vertices[i + k];
                g.Position = Vector3.Transform(positions[v], world);
                Vector3 n = Vector3.TransformNormal(normals[v], normalMatrix);
                float len = n.Length();
                g.Normal = PackNormal(len > 1e-12f ? n / len : Vector3.UnitY);
                Color c = colors[v] * tint;
                g.Color = Pack(c.R, c.G, c.B, c.A);
                g.Emission = emission;
            }
        }
    }

    private static uint Pack(float r, float g, float b, float a) =>
        SceneRenderer.Byte(r) | ((uint)SceneRenderer.Byte(g) << 8) | ((uint)SceneRenderer.Byte(b) << 16) | ((uint)SceneRenderer.Byte(a) << 24);

    private static uint PackNormal(Vector3 n) =>
        (uint)(byte)(sbyte)MathF.Round(n.X * 127f) | ((uint)(byte)(sbyte)MathF.Round(n.Y * 127f) << 8) | ((uint)(byte)(sbyte)MathF.Round(n.Z * 127f) << 16);
}

/// <summary>A mesh baked turned and scaled but not moved, for every renderer that is turned and scaled alike.</summary>
internal sealed class SharedBake
{
    public GpuVertex[] Vertices = Array.Empty<GpuVertex>();
    public int Count;

    /// <summary>Changes when the bake is let go, so the surfaces that held it know to look again.</summary>
    public int Generation;
    public int LastUsed;
}

/// <summary>
/// The shared bakes, by mesh, material and the turn and scale of the transform (its upper 3×3, compared exactly). A
/// bake no renderer drew in the last frame is let go at the start of the next. Used from the drawing thread only.
/// </summary>
internal static class SharedBakes
{
    private static readonly Dictionary<Key, SharedBake> Bakes = new();
    private static readonly Stack<SharedBake> Spare = new();
    private static readonly List<Key> Unused = new();

    /// <summary>Frames drawn so far.</summary>
    public static int Frame { get; private set; }

    private readonly record struct Key(Mesh Mesh, int MeshVersion, Material Material, int MaterialVersion, Matrix4x4 Linear);

    public static void BeginFrame()
    {
        Frame++;
        foreach ((Key key, SharedBake bake) in Bakes)
        {
            if (bake.LastUsed < Frame - 1)
            {
                Unused.Add(key);
            }
        }
        foreach (Key key in Unused)
        {
            if (Bakes.Remove(key, out SharedBake? bake))
            {
                bake.Generation++;
                // The array goes back by its size, so the next bake takes one that fits instead of keeping a big one.
                VertexArrayPool.Return(bake.Vertices);
                bake.Vertices = Array.Empty<GpuVertex>();
                Spare.Push(bake);
            }
        }
        Unused.Clear();
    }

    public static SharedBake Get(Mesh mesh, Material material, Matrix4x4 world)
    {
        Matrix4x4 linear = world;
        linear.Translation = Vector3.Zero;
        var key = new Key(mesh, mesh.Version, material, material.Version, linear);
        if (!Bakes.TryGetValue(key, out SharedBake? bake))
        {
            bake = Spare.Count > 0 ? Spare.Pop() : new SharedBake();
            BakedSurface.Bake(mesh, material, linear, ref bake.Vertices);
            bake.Count = mesh.Triangles.Length;
            Bakes.Add(key, bake);
        }
        bake.LastUsed = Frame;
        return bake;
    }
}

/// <summary>Baked vertex arrays not in use, by power-of-two length. Used from the drawing thread only.</summary>
internal static class VertexArrayPool
{
    private const int MinShift = 6;
    private static readonly Stack<GpuVertex[]>?[] Buckets = new Stack<GpuVertex[]>?[31];

    /// <summary>An array of at least <paramref name="count"/> vertices (a power of two), reused when one is free.</summary>
    public static GpuVertex[] Rent(int count)
    {
        int shift = count <= 1 << MinShift ? MinShift : BitOperations.Log2((uint)count - 1) + 1;
        Stack<GpuVertex[]>? free = Buckets[shift];
        return free is { Count: > 0 } ? free.Pop() : new GpuVertex[1 << shift];
    }

    public static void Return(GpuVertex[] array)
    {
        // Only arrays that came from Rent have power-of-two lengths of at least the minimum.
        if (array.Length < 1 << MinShift || !BitOperations.IsPow2(array.Length))
        {
            return;
        }
        (Buckets[BitOperations.Log2((uint)array.Length)] ??= new Stack<GpuVertex[]>()).Push(array);
    }
}
