using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;

namespace Desktop;

/// <summary>
/// Draws the 3D scene: a soft sky, the opaque sub-meshes, then the transparent ones back to front, then the
/// particles. Renderers wholly outside the view (behind the camera, too far, off to a side) and sub-meshes shut
/// inside a closed sub-mesh of their own mesh are left out; neither could show. Only reads the scene.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Reach draws at most this many primitives in one call.
    private const int MaxPrimitivesPerDraw = 65535;
    private const long EvictAfterFrames = 600;
    // opaque draws between flushes: a software rasteriser gets to work on them while the rest are issued
    private const int DrawsPerFlush = 32;

    private static readonly Material FallbackMaterial = new("fallback", new Engine.Rendering.Color(0.8f, 0.8f, 0.8f));

    private readonly GraphicsDevice _device;
    private readonly ProceduralTextures _textures;
    private readonly Action<string> _log;
    private readonly BasicEffect _effect;
    private readonly BasicEffect _skyEffect;
    private readonly VertexPositionColor[] _sky = new VertexPositionColor[4];
    private readonly Dictionary<(Mesh mesh, NVector2 uvScale), GpuMesh> _meshes = new();
    private readonly List<(Mesh mesh, NVector2 uvScale)> _evict = new();
    private readonly List<TransparentDraw> _transparent = new();
    private readonly System.Numerics.Vector4[] _planes = new System.Numerics.Vector4[6];
    private readonly ParticleRenderer _particles;
    private readonly HashSet<Mesh> _refused = new();
    private long _frame;

    // The world is left-handed and a front face winds clockwise as the camera sees it; XNA culls
    // counter-clockwise faces by default, which is exactly the back side here.
    private readonly RasterizerState _cullBack = new() { CullMode = CullMode.CullCounterClockwiseFace, MultiSampleAntiAlias = true };
    private readonly RasterizerState _cullNone = new() { CullMode = CullMode.None, MultiSampleAntiAlias = true };

    private struct TransparentDraw
    {
        public GpuMesh Gpu;
        public Material Material;
        public Matrix World;
        public int SubMesh;
        public float Distance;
    }

    private static readonly Comparison<TransparentDraw> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);

    public SceneRenderer(GraphicsDevice device, Action<string> log)
    {
        _device = device;
        _log = log;
        _textures = new ProceduralTextures(device, log);
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            // the lights are directional and without specular, so lighting at the vertices gives the same picture
            // (at most a few 255ths apart) and is much cheaper on a software rasteriser
            PreferPerPixelLighting = false,
            SpecularColor = XVector3.Zero,
            SpecularPower = 1f,
        };
        _skyEffect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            LightingEnabled = false,
            TextureEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
            Projection = Matrix.Identity,
        };
        _particles = new ParticleRenderer(device);
    }

    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }
    /// <summary>Renderers left out last frame: wholly outside the view.</summary>
    public int Culled { get; private set; }
    /// <summary>Sub-meshes left out last frame: inside a closed sub-mesh of their own mesh.</summary>
    public int Enclosed { get; private set; }
    public int Particles => _particles.Particles;
    public bool DrawSky { get; set; } = true;
    /// <summary>
    /// Flush every few opaque draws, so a software rasteriser starts on them while the rest are issued: faster
    /// frames in an unthrottled run, at some CPU; a paced frame has the time and is drawn in one go at the present.
    /// </summary>
    public bool FlushAsItDraws { get; set; } = true;
    /// <summary>When set, the next frame's draws are written into it as well (--dump-frame).</summary>
    public FrameDump? Recording { get; set; }

    public void Draw(Scene scene)
    {
        _frame++;
        DrawCalls = 0;
        Triangles = 0;
        Culled = 0;
        Enclosed = 0;
        var camera = scene.MainCamera;
        bool cameraLive = camera != null && camera.IsActiveAndEnabled;
        var background = cameraLive ? camera!.BackgroundColor : new Engine.Rendering.Color(0.55f, 0.78f, 1f);
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, background.ToXnaColor(), 1f, 0);
        if (!cameraLive)
        {
            if (DrawSky) DrawSkyGradient(background, DepthStencilState.None);
            return;
        }

        var viewProjection = camera!.ViewMatrix * camera.ProjectionMatrix;
        var view = camera.DrawViewMatrix.ToXna();
        var projection = camera.ProjectionMatrix.ToXna();
        NVector3 eye = camera.Transform.Position;
        SetFrustum(viewProjection);
        float nearReach = NearReach(camera);
        _effect.View = view;
        _effect.Projection = projection;
        SetLights(scene, background, camera.FarClip);
        if (Recording != null) RecordFrame(Recording, background, view, projection);

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        // trilinear, not anisotropic: the only textured surface is the ball, which faces the camera, so anisotropy
        // buys a few rim pixels (at most 9/255 apart); and with multisampling Mesa's software rasteriser spends
        // whole seconds on some frames of the anisotropic rind
        _device.SamplerStates[0] = SamplerState.LinearWrap;
        _transparent.Clear();

        var renderers = scene.Renderers;
        int opaqueDraws = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            var gpu = GetGpuMesh(r);
            if (gpu == null || !gpu.Sync()) continue;

            var world = r.Transform.LocalToWorld;
            EnclosedSubMeshes.WorldBox(gpu.BoundsMin, gpu.BoundsMax, world, out var boxCentre, out var boxExtent);
            if (!InFrustum(boxCentre, boxExtent)) { Culled++; continue; }
            var materials = r.Materials;
            ulong hidden = gpu.Enclosed?.Hidden(eye, world, nearReach, materials) ?? 0;
            // faces inside the model's other solids stay hidden only while the near plane cuts none of it open
            bool outerOnly = NVector3.Max(NVector3.Abs(eye - boxCentre) - boxExtent, NVector3.Zero).Length() > nearReach;
            var xworld = world.ToXna();
            int subs = gpu.SubMeshCount;
            for (int s = 0; s < subs; s++)
            {
                if (gpu.TriangleCount(s) == 0) continue;
                if (s < 64 && (hidden & (1UL << s)) != 0) { Enclosed++; continue; }
                Material material;
                if (materials.Length == 0) material = FallbackMaterial;
                else if (s < materials.Length) material = materials[s];
                else continue; // a sub-mesh without a material is not drawn
                if (material.Transparent)
                {
                    if (material.Color.A <= 0.001f) continue;
                    _transparent.Add(new TransparentDraw
                    {
                        Gpu = gpu, Material = material, World = xworld, SubMesh = s,
                        Distance = NVector3.DistanceSquared(boxCentre, eye),
                    });
                    continue;
                }
                DrawSubMesh(gpu, s, material, xworld, outerOnly);
                if (++opaqueDraws % DrawsPerFlush == 0 && FlushAsItDraws)
                {
                    GlFlush.Flush();
                    Recording?.Draws.Add(new DumpDraw { Kind = DumpDrawKind.Flush });
                }
            }
        }

        // the sky goes in after the opaque draws, on the far plane (depth 1, what the clear leaves); the depth test
        // (less or equal) lets it shade only the pixels they left
        if (DrawSky) DrawSkyGradient(background, DepthStencilState.DepthRead);

        if (_transparent.Count > 0)
        {
            CollectionsMarshal.AsSpan(_transparent).Sort(FarthestFirst);
            // BasicEffect hands out colour already multiplied by its alpha
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = DepthStencilState.DepthRead;
            for (int i = 0; i < _transparent.Count; i++)
            {
                var t = _transparent[i];
                DrawSubMesh(t.Gpu, t.SubMesh, t.Material, t.World, outerOnly: false);
            }
        }

        DrawCalls += _particles.Draw(scene, camera, view, projection, Recording);

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = _cullBack;
        if (_frame % 120 == 0) EvictUnused();
    }

    /// <summary>
    /// Writes down everything <see cref="Draw"/> reads, without drawing: the camera, the lights, each live renderer
    /// with its mesh's change counter, its place and its materials, and the particles. An unchanged key is an
    /// unchanged picture of the world.
    /// </summary>
    public void WriteKey(Scene scene, FrameKey key)
    {
        key.Add(DrawSky);
        var camera = scene.MainCamera;
        bool cameraLive = camera != null && camera.IsActiveAndEnabled;
        key.Add(cameraLive);
        key.Add(cameraLive ? camera!.BackgroundColor : default);
        if (!cameraLive) return;
        key.Add(camera!.ViewMatrix);
        key.Add(camera.DrawViewMatrix);
        key.Add(camera.ProjectionMatrix);
        key.Add(camera.Transform.Position);
        var rotation = camera.Transform.Rotation;
        key.Add(new System.Numerics.Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W));
        key.Add(camera.FieldOfView);
        key.Add(camera.NearClip);
        key.Add(camera.FarClip);
        var lights = scene.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled) continue;
            key.AddObject(light);
            key.Add(light.Direction);
            key.Add(light.Color);
            key.Add(light.Intensity);
        }
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            key.AddObject(r);
            key.AddObject(r.Mesh);
            key.Add(r.Mesh.ChangeVersion);
            key.Add(r.Transform.LocalToWorld);
            var materials = r.Materials;
            key.AddObject(materials);
            for (int m = 0; m < materials.Length; m++)
            {
                var material = materials[m];
                key.AddObject(material);
                key.Add(material.Color);
                key.AddObject(material.Texture);
                key.Add(material.TextureScale);
                key.Add(material.Unlit);
                key.Add(material.Emission);
                key.Add(material.DoubleSided);
            }
        }
        var effects = scene.Particles;
        for (int e = 0; e < effects.Count; e++)
        {
            var span = effects[e].Particles;
            key.Add(span.Length);
            for (int p = 0; p < span.Length; p++)
            {
                key.Add(span[p].Position);
                key.Add(span[p].Size);
                key.Add(span[p].Color);
            }
        }
    }

    /// <summary>
    /// The view's side, near and far planes, facing in, from the combined matrix (row vectors: clip = p · M). The
    /// near plane is taken at clip z = −w, GL's, which lies nearer than the matrix's own z = 0: nothing GL still
    /// draws is left out.
    /// </summary>
    private void SetFrustum(in System.Numerics.Matrix4x4 m)
    {
        var x = new System.Numerics.Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new System.Numerics.Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new System.Numerics.Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new System.Numerics.Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = w + x;
        _planes[1] = w - x;
        _planes[2] = w + y;
        _planes[3] = w - y;
        _planes[4] = w + z;
        _planes[5] = w - z;
    }

    /// <summary>False only when the box lies wholly on the outer side of one of the planes.</summary>
    private bool InFrustum(NVector3 centre, NVector3 extent)
    {
        for (int i = 0; i < _planes.Length; i++)
        {
            var p = _planes[i];
            var n = new NVector3(p.X, p.Y, p.Z);
            if (NVector3.Dot(n, centre) + p.W + NVector3.Dot(NVector3.Abs(n), extent) < 0f) return false;
        }
        return true;
    }

    /// <summary>How far from the eye the near plane reaches (its corners), with a little to spare.</summary>
    private static float NearReach(Camera camera)
    {
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = camera.Aspect;
        return camera.NearClip * MathF.Sqrt(1f + tanHalf * tanHalf * (1f + aspect * aspect)) * 1.01f;
    }

    private GpuMesh? GetGpuMesh(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        NVector2 uvScale = NVector2.One;
        var materials = r.Materials;
        for (int m = 0; m < materials.Length; m++)
            if (materials[m].Texture != null) { uvScale = materials[m].TextureScale; break; }
        if (!_meshes.TryGetValue((mesh, uvScale), out var gpu))
        {
            if (mesh.VertexCount >= 65536 && _device.GraphicsProfile == GraphicsProfile.Reach)
            {
                if (_refused.Add(mesh))
                    _log($"renderer: mesh \"{mesh.Name}\" has {mesh.VertexCount} vertices, more than 16-bit indices reach; not drawn");
                return null;
            }
            gpu = new GpuMesh(_device, mesh, uvScale);
            _meshes[(mesh, uvScale)] = gpu;
        }
        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    private void SetLights(Scene scene, Engine.Rendering.Color background, float farClip)
    {
        var lights = scene.Lights;
        int used = 0;
        for (int i = 0; i < lights.Count && used < 3; i++)
        {
            var light = lights[i];
            if (!light.IsActiveAndEnabled) continue;
            var target = used == 0 ? _effect.DirectionalLight0 : used == 1 ? _effect.DirectionalLight1 : _effect.DirectionalLight2;
            var dir = light.Direction;
            if (dir.LengthSquared() < 1e-8f) dir = -NVector3.UnitY;
            target.Direction = NVector3.Normalize(dir).ToXna();
            target.DiffuseColor = (light.Color * light.Intensity).ToXnaRgb();
            target.SpecularColor = XVector3.Zero;
            target.Enabled = true;
            used++;
        }
        if (used == 0)
        {
            // a scene without lights still shows its shapes
            _effect.DirectionalLight0.Direction = XVector3.Normalize(new XVector3(0.3f, -1f, 0.5f));
            _effect.DirectionalLight0.DiffuseColor = new XVector3(0.8f);
            _effect.DirectionalLight0.SpecularColor = XVector3.Zero;
            _effect.DirectionalLight0.Enabled = true;
            used = 1;
        }
        if (used < 2) _effect.DirectionalLight1.Enabled = false;
        if (used < 3) _effect.DirectionalLight2.Enabled = false;

        // soft fill: a little of the sky's colour so shadowed sides stay readable
        var sky = Engine.Rendering.Color.Lerp(background, Engine.Rendering.Color.White, 0.5f);
        _effect.AmbientLightColor = new XVector3(sky.R, sky.G, sky.B) * 0.42f;

        // far things melt into the horizon colour instead of popping at the far plane
        _effect.FogEnabled = true;
        _effect.FogColor = HorizonColour(background).ToXnaRgb();
        _effect.FogStart = farClip * 0.6f;
        _effect.FogEnd = farClip;
    }

    private void DrawSubMesh(GpuMesh gpu, int subMesh, Material material, Matrix world, bool outerOnly)
    {
        var texture = _textures.Get(material.Texture);
        var c = material.Color;
        _effect.World = world;
        _effect.Alpha = Math.Clamp(c.A, 0f, 1f);
        _effect.TextureEnabled = texture != null;
        _effect.Texture = texture;
        if (material.Unlit)
        {
            _effect.LightingEnabled = false;
            _effect.DiffuseColor = c.ToXnaRgb();
            _effect.EmissiveColor = XVector3.Zero;
        }
        else
        {
            _effect.LightingEnabled = true;
            _effect.DiffuseColor = c.ToXnaRgb();
            float e = Math.Clamp(material.Emission, 0f, 1f);
            _effect.EmissiveColor = c.ToXnaRgb() * e;
        }
        _device.RasterizerState = material.DoubleSided ? _cullNone : _cullBack;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.Indices;
        _effect.CurrentTechnique.Passes[0].Apply();

        int start = gpu.DrawStart(subMesh, outerOnly);
        int left = gpu.DrawTriangleCount(subMesh, outerOnly);
        Triangles += left;
        if (Recording != null)
        {
            Recording.Draws.Add(new DumpDraw
            {
                Kind = DumpDrawKind.Mesh, Blend = FrameDump.BlendOf(_device.BlendState), Depth = FrameDump.DepthOf(_device.DepthStencilState),
                CullBack = !material.DoubleSided, WrapTexture = true,
                Mesh = Recording.MeshIndex(gpu, gpu.VertexData, gpu.VertexCount), Indices = gpu.IndicesOf(subMesh, outerOnly),
                Texture = Recording.TextureIndex(texture), World = world, Diffuse = _effect.DiffuseColor,
                Emissive = _effect.EmissiveColor, Alpha = _effect.Alpha, Lighting = _effect.LightingEnabled,
            });
        }
        while (left > 0)
        {
            int count = Math.Min(left, MaxPrimitivesPerDraw);
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, start, count);
            DrawCalls++;
            start += count * 3;
            left -= count;
        }
    }

    private static Engine.Rendering.Color HorizonColour(Engine.Rendering.Color background) => Engine.Rendering.Color.Lerp(background, Engine.Rendering.Color.White, 0.3f);

    private void DrawSkyGradient(Engine.Rendering.Color background, DepthStencilState depth)
    {
        var top = Engine.Rendering.Color.Lerp(background, new Engine.Rendering.Color(0.25f, 0.45f, 0.85f), 0.25f).ToXnaColor();
        var bottom = HorizonColour(background).ToXnaColor();
        _sky[0] = new VertexPositionColor(new XVector3(-1f, 1f, 1f), top);
        _sky[1] = new VertexPositionColor(new XVector3(1f, 1f, 1f), top);
        _sky[2] = new VertexPositionColor(new XVector3(-1f, -1f, 1f), bottom);
        _sky[3] = new VertexPositionColor(new XVector3(1f, -1f, 1f), bottom);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = depth;
        _device.RasterizerState = _cullNone;
        _skyEffect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleStrip, _sky, 0, 2);
        DrawCalls++;
        Recording?.Draws.Add(new DumpDraw
        {
            Kind = DumpDrawKind.Sky, Blend = DumpBlend.Opaque, Depth = FrameDump.DepthOf(depth), Corners = (VertexPositionColor[])_sky.Clone(),
        });
    }

    private void RecordFrame(FrameDump dump, Engine.Rendering.Color background, Matrix view, Matrix projection)
    {
        var pp = _device.PresentationParameters;
        dump.Width = pp.BackBufferWidth;
        dump.Height = pp.BackBufferHeight;
        dump.MultiSampleCount = pp.MultiSampleCount;
        dump.Clear = background.ToXnaColor();
        dump.View = view;
        dump.Projection = projection;
        var lights = new[] { _effect.DirectionalLight0, _effect.DirectionalLight1, _effect.DirectionalLight2 };
        for (int i = 0; i < 3; i++)
        {
            dump.LightEnabled[i] = lights[i].Enabled;
            dump.LightDirection[i] = lights[i].Direction;
            dump.LightDiffuse[i] = lights[i].DiffuseColor;
        }
        dump.Ambient = _effect.AmbientLightColor;
        dump.FogEnabled = _effect.FogEnabled;
        dump.FogColor = _effect.FogColor;
        dump.FogStart = _effect.FogStart;
        dump.FogEnd = _effect.FogEnd;
    }

    private void EvictUnused()
    {
        _evict.Clear();
        foreach (var pair in _meshes)
            if (_frame - pair.Value.LastUsedFrame > EvictAfterFrames) _evict.Add(pair.Key);
        for (int i = 0; i < _evict.Count; i++)
        {
            _meshes.Remove(_evict[i], out var gpu);
            gpu?.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        _textures.Dispose();
        _effect.Dispose();
        _skyEffect.Dispose();
        _particles.Dispose();
        _cullBack.Dispose();
        _cullNone.Dispose();
    }
}
