/*
 * Draws one complete frame through DrawSamePicture: resources are created on first use, the shadow
 * maps are redrawn, then sky and lit scene go either straight to the window or to an offscreen
 * target that is afterwards stretched or filtered onto it. DrawShadowMaps leaves its result in
 * _stillOn and _movingOn, which tell DrawLit which maps it may sample this frame. DrawRenderers
 * draws opaque meshes at once and queues transparent ones in _seeThrough for DrawLit to sort and
 * draw later. The draw and triangle counters are only added to here; Frame zeroes them beforehand.
 * The passes change global GL state such as culling, depth mask and colour mask, so each puts back
 * what the next relies on.
 */
using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.Scene3D;
using EngineCamera = Veltrano.Engine.Rendering.Camera;
using EngineMaterial = Veltrano.Engine.Rendering.Material;
using MeshRenderer = Veltrano.Engine.Rendering.MeshRenderer;
using MeshShape = Veltrano.Engine.Rendering.MeshShape;
using RlColor = Raylib_cs.Color;
using SceneEnvironment = Veltrano.Engine.Rendering.SceneEnvironment;

namespace Veltrano.Bench;

/// <summary>The bare loop's full picture: shadow maps, sky, lit scene, contact patches, particles and the edge pass.</summary>
public sealed partial class BareSceneLoop
{
    private SceneProgram? _matte, _glossy;
    private Raylib_cs.Material _sceneMaterial, _depthMaterial;
    private Shader _depthShader;
    private ShadowMap? _stillMap, _movingMap;
    /// <summary>
    /// Valid for the current frame only: DrawShadowMaps clears both before deciding anything.
    /// </summary>
    private bool _stillOn, _movingOn;
    private SkyRenderer? _sky;
    private PostProcess? _post;
    private ContactShadows? _contact;
    private ParticleRenderer? _particles;
    private TextureCache? _textures;
    private RenderTexture2D _target;
    /// <summary>
    /// The render texture is a struct and cannot be null, so _hasTarget records whether there is
    /// one to reuse or unload.
    /// </summary>
    private bool _hasTarget, _samePictureReady;
    /// <summary>
    /// Kept between frames so that clearing it retains its capacity.
    /// </summary>
    private readonly List<(float Distance, MeshRenderer Renderer)> _seeThrough = new();

    /// <summary>DrawMesh calls into the shadow maps in the last frame (also counted in <see cref="DrawCalls"/>).</summary>
    public int ShadowDrawCalls { get; private set; }

    /// <summary>
    /// Runs its body once, on the first frame in this mode, so the other modes load none of it. The
    /// same flag tells DisposeSamePicture whether there is anything to release.
    /// </summary>
    private void EnsureSamePicture()
    {
        if (_samePictureReady) return;
        _samePictureReady = true;
        _matte = SceneProgram.Matte();
        _glossy = SceneProgram.Glossy();
        _sceneMaterial = Raylib.LoadMaterialDefault();
        _depthShader = Raylib.LoadShaderFromMemory(ShadowMap.DepthVertex, ShadowMap.DepthFragment);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        _sky = new SkyRenderer();
        _post = new PostProcess();
        _contact = new ContactShadows();
        _particles = new ParticleRenderer();
        _textures = new TextureCache();
    }

    private void DrawSamePicture(EngineCamera cam, SceneEnvironment env)
    {
        EnsureSamePicture();
        var quality = _quality();
        var (lightDir, lightColor) = Sun();
        int windowW = Raylib.GetScreenWidth(), windowH = Raylib.GetScreenHeight();
        // Done before the offscreen target opens, so the shadow passes never run inside
        // BeginTextureMode.
        DrawShadowMaps(cam, lightDir, quality);

        float scale = quality.RenderScale;
        // The tolerance lets a scale a rounding error below 1 count as full size. At 0.75 a
        // 1920x1080 window is drawn at 1440x810, and the lower bound of 1 keeps a tiny window from
        // asking for an empty texture.
        bool reduced = scale < 0.999f;
        int w = reduced ? Math.Max(1, (int)(windowW * scale)) : windowW;
        int h = reduced ? Math.Max(1, (int)(windowH * scale)) : windowH;
        // The edge filter runs only on a full-size picture; a reduced one is smoothed by the
        // bilinear stretch instead.
        bool fxaa = quality.Antialiasing == Antialiasing.Fxaa && !reduced && _post!.Valid;
        bool offscreen = reduced || fxaa;
        // The time is wrapped while still a double: below 10000 seconds a float still resolves
        // about a millisecond, while an ever-growing value would make motion step.
        if (_sky!.Valid)
            _sky.Prepare(env, cam, lightDir, lightColor, quality.Clouds, (float)(_runtime.Time.UnscaledTime % 10000.0), w, h);
        if (offscreen)
        {
            // The target is rebuilt only when the size changes, for instance after a window resize
            // or a new render scale.
            if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_hasTarget) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                _hasTarget = true;
            }
            Raylib.BeginTextureMode(_target);
        }
        Raylib.ClearBackground(RlConvert.ToBytes(env.SkyHorizon));
        if (_sky.Valid) _sky.Draw(w, h);
        DrawLit(cam, env, quality, lightDir, lightColor, w, h);
        // Render textures are stored bottom row first, so the plain stretch passes a negative
        // source height to turn the picture upright.
        if (offscreen)
        {
            Raylib.EndTextureMode();
            if (fxaa) _post!.Draw(_target.Texture, windowW, windowH);
            else
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, windowW, windowH), Vector2.Zero, 0f, RlColor.White);
        }
        _textures!.EndFrame();
    }

    /// <summary>Both sun maps drawn again from scratch: every caster in a map's square, its own mesh, one DrawMesh each.</summary>
    private void DrawShadowMaps(EngineCamera cam, Vector3 sunDirection, RenderQuality quality)
    {
        // Cleared first, so each early return below leaves DrawLit without the maps that were not
        // drawn.
        _stillOn = _movingOn = false;
        if (!quality.Shadows) return;
        _stillMap ??= new ShadowMap();
        if (!_stillMap.Supported) return;
        var t = cam.Transform;
        var eye = t.Position;
        var flat = new Vector3(t.Forward.X, 0f, t.Forward.Z);
        // Looking straight up or down leaves almost no horizontal direction, and normalising it
        // would give NaN or noise; below a length of 0.001 a fixed direction is used.
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var ground = new Vector3(eye.X, 0f, eye.Z);
        // the same squares as the game's: the still city's ahead of the eye, the moving parts' near it
        float radius = quality.ShadowRadius;
        // The centre lies 0.4 radius ahead of the eye, 40 units for a radius of 100, since more of
        // what is ahead is visible than what is behind.
        _stillMap.Begin(ground + flat * (radius * 0.4f), sunDirection, radius, quality.ShadowMapSize, radius * 0.25f);
        DrawCasters(_stillMap, statics: true);
        _stillOn = _stillMap.Texture != 0;
        if (quality.MovingShadowMapSize <= 0) return;
        _movingMap ??= new ShadowMap(_stillMap);
        float near = quality.MovingShadowRadius;
        _movingMap.Begin(ground + flat * (near * 0.45f), sunDirection, near, quality.MovingShadowMapSize);
        // the near map holds the still casters too (the game's is read alone inside its square)
        DrawCasters(_movingMap, statics: false);
        _movingOn = _movingMap.Texture != 0;
    }

    /// <summary>
    /// With statics set, only static renderers are drawn; without it, both kinds are. The
    /// projection, masks and culling set before the loop hold for each DrawMesh in it and are put
    /// back after it.
    /// </summary>
    private void DrawCasters(ShadowMap map, bool statics)
    {
        // A depth mask left off would block depth writes, clears included.
        Rlgl.EnableDepthMask();
        map.BeginPass();
        // System.Numerics keeps translation in the last row and raylib in the last column, hence
        // the transposes. The light matrix already combines view and projection, so model-view
        // stays identity.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(map.LightViewProjection));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Both sides of each triangle write depth, so open or mirrored meshes cast shadows too;
        // the colour mask leaves depth as the only output.
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        var renderers = _scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((statics && !r.IsStatic) || !r.IsActiveAndEnabled || !_scene.IsLive(r)) continue;
            // what throws no shadow in the game's maps either: flat ground, glass, glowing lamps
            if (r.Mesh.Shape == MeshShape.Plane || r.Material.Transparent || (!r.IsStatic && r.Material.Emissive)) continue;
            var mesh = MeshFor(r.Mesh);
            if (mesh.Parts.Length == 0) continue;
            var world = r.DrawMatrix;
            float radius = mesh.Radius * MaxScale(world);
            if (r.IsStatic)
            {
                var (wmin, wmax) = SceneRenderer.WorldBox(mesh.Min, mesh.Max, world);
                var size = wmax - wmin;
                // Still things lower than 0.3 or wider than 120 are left out: a 10 x 0.2 x 10 slab
                // is skipped. The size is that of the world box, so rotation and scale count.
                if (size.Y < 0.3f || MathF.Max(size.X, size.Z) > 120f) continue;
            }
            else if (radius < 0.12f) continue;
            if (!map.Reaches(Vector3.Transform(mesh.Centre, world), radius)) continue;
            var transform = Matrix4x4.Transpose(world);
            foreach (var part in mesh.Parts) Raylib.DrawMesh(part, _depthMaterial, transform);
            DrawCalls += mesh.Parts.Length;
            ShadowDrawCalls += mesh.Parts.Length;
            Triangles += mesh.Triangles;
        }
        // Without this the lit pass would write no colour. BeginMode3D turns the depth test on
        // again.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        map.EndPass();
    }

    private void DrawLit(EngineCamera cam, SceneEnvironment env, RenderQuality quality, Vector3 lightDir, Vector3 lightColor, int w, int h)
    {
        var t = cam.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var right = t.Right;
        var view = new Camera3D(Mirror(eye), Mirror(eye + forward), Mirror(up), cam.FieldOfView, CameraProjection.Perspective);
        // Far is kept at least 0.1 beyond near, which also keeps the clamp below valid, as its
        // minimum can then never exceed its maximum.
        float near = Math.Max(0.01f, cam.NearClip), far = Math.Max(near + 0.1f, cam.FarClip);
        float fogK = quality.FogDistanceFactor;
        // Fog can only shorten the view: a fog end of 200 with factor 1.5 gives 300, but a far
        // clip of 250 still wins.
        if (env.FogEnabled && env.FogEnd > 0f) far = Math.Clamp(env.FogEnd * fogK, near + 0.1f, far);
        // Must precede BeginMode3D, which reads these planes when it builds the projection.
        Rlgl.SetClipPlanes(near, far);
        // Built from the unmirrored eye and axes, because the sphere centres tested against it are
        // in engine space.
        var frustum = new Frustum(eye, forward, right, up, cam.FieldOfView, w / (float)h, near, far);
        Raylib.BeginMode3D(view);
        // Camera and geometry are both mirrored in z, so (1, 2, 3) becomes (1, 2, -3). A mirror
        // reverses triangle winding, so the front face (0) is culled instead of the back (1).
        Rlgl.MultMatrixf(MirrorZ);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        // the game's fog fades to its sky's horizon
        var fog = Veltrano.Engine.Rendering.Color.Lerp(env.FogColor, env.SkyHorizon, 0.85f);
        var ambient = RlConvert.ToVector(env.Ambient);
        // The fourth component is the shader's fog switch, not an opacity.
        var fogColor = new Vector4(fog.R, fog.G, fog.B, env.FogEnabled ? 1f : 0f);
        var fogRange = new Vector2(env.FogStart * fogK, env.FogEnd * fogK);
        // Both programs need the frame's values, since DrawLitMesh picks one per renderer.
        foreach (var p in new[] { _matte!, _glossy! })
        {
            SetFrame(p, lightDir, lightColor, ambient, eye, fogColor, fogRange);
            SceneRenderer.BindShadowMaps(p, _stillOn ? _stillMap : null, _movingOn ? _movingMap : null, quality.ShadowTaps);
        }
        if (_stillOn) SceneRenderer.Bind(SceneProgram.ShadowUnit, _stillMap!.Texture);
        if (_movingOn) SceneRenderer.Bind(SceneProgram.MovingShadowUnit, _movingMap!.Texture);

        _seeThrough.Clear();
        DrawRenderers(statics: true, eye, frustum, quality);
        // the cars' contact patches and their smoke go under the moving parts, as in the game
        if (quality.ContactShadows)
        {
            _contact!.Refresh(_runtime, _scene.RenderersVersion);
            _contact.Draw(eye, frustum);
        }
        _particles!.Begin();
        _particles.Draw(_scene.Emitters, additive: false, eye, right, up, ambient + lightColor * 0.55f);
        DrawRenderers(statics: false, eye, frustum, quality);
        if (_seeThrough.Count > 0)
        {
            // Blending needs the farthest surface first. Depth writes are off meanwhile, so panes
            // do not hide each other but are still hidden by opaque meshes already drawn.
            _seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            Rlgl.DisableDepthMask();
            foreach (var (_, r) in _seeThrough) DrawLitMesh(r, quality);
            Rlgl.EnableDepthMask();
        }
        if (_stillOn) SceneRenderer.Bind(SceneProgram.ShadowUnit, 0);
        if (_movingOn) SceneRenderer.Bind(SceneProgram.MovingShadowUnit, 0);
        // Glowing particles take full white instead of the sun and ambient tint, and add to
        // everything drawn before them, see-through meshes included.
        _particles.Draw(_scene.Emitters, additive: true, eye, right, up, Vector3.One);
        DrawCalls += _particles.DrawCalls;
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// DrawLit calls this once per value of statics, so each renderer is considered in exactly one
    /// of the two passes. Transparent ones from both end up in one list and are sorted together.
    /// </summary>
    private void DrawRenderers(bool statics, Vector3 eye, in Frustum frustum, RenderQuality quality)
    {
        var renderers = _scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsStatic != statics || !r.IsActiveAndEnabled || !_scene.IsLive(r)) continue;
            var mesh = MeshFor(r.Mesh);
            if (mesh.Parts.Length == 0) continue;
            var world = r.DrawMatrix;
            var centre = Vector3.Transform(mesh.Centre, world);
            if (!frustum.Sees(centre, mesh.Radius * MaxScale(world))) continue;
            if (r.Material.Transparent) _seeThrough.Add((Vector3.Distance(eye, centre), r));
            else DrawLitMesh(r, quality);
        }
    }

    /// <summary>
    /// The one scene material is overwritten for each renderer, which works because DrawMesh
    /// submits immediately.
    /// </summary>
    private void DrawLitMesh(MeshRenderer r, RenderQuality quality)
    {
        var mesh = MeshFor(r.Mesh);
        var world = r.DrawMatrix;
        var m = r.Material;
        var program = quality.Gloss && m.Gloss > 0f ? _glossy! : _matte!;
        _sceneMaterial.Shader = program.Shader;
        RlConvert.SetAlbedoColor(_sceneMaterial, RlConvert.ToBytes(m.Color));
        // An untextured material still gets raylib's white default texture, so no texture from the
        // previous mesh stays bound.
        uint texture = m.Texture != null ? _textures!.Get(m.Texture).Id : Rlgl.GetTextureIdDefault();
        RlConvert.SetAlbedoTexture(_sceneMaterial, texture);
        Raylib.SetShaderValue(program.Shader, program.Surface, SceneProgram.SurfaceOf(m, quality.Gloss), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(program.Shader, program.Textured, m.Texture != null ? 1f : 0f, ShaderUniformDataType.Float);
        // A scale such as (-1, 1, 1) has a negative determinant and flips the winding once more,
        // cancelling the view's mirror, so the cull face is swapped for this mesh only.
        bool mirrored = world.GetDeterminant() < 0f;
        if (mirrored) Rlgl.SetCullFace(1);
        var transform = Matrix4x4.Transpose(world);
        foreach (var part in mesh.Parts) Raylib.DrawMesh(part, _sceneMaterial, transform);
        if (mirrored) Rlgl.SetCullFace(0);
        DrawCalls += mesh.Parts.Length;
        Triangles += mesh.Triangles;
    }

    private static void SetFrame(SceneProgram p, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        var s = p.Shader;
        Raylib.SetShaderValue(s, p.LightDir, Vector3.Normalize(lightDir), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.LightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.Ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.ViewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(s, p.FogColor, fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s, p.FogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(s, p.Source, (float)ColorSource.Uniform, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, p.Texture, 0, ShaderUniformDataType.Sampler2D);
    }

    /// <summary>
    /// The row lengths are the scales along the mesh's own axes; the largest keeps a bounding
    /// sphere big enough. Scales of 1, 3 and 2 give 3, so a radius of 0.5 becomes 1.5. Squares are
    /// compared so that one root suffices.
    /// </summary>
    private static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));


    private void DisposeSamePicture()
    {
        if (!_samePictureReady) return;
        _matte!.Dispose();
        _glossy!.Dispose();
        RlConvert.FreeMaps(_sceneMaterial);
        RlConvert.FreeMaps(_depthMaterial);
        Raylib.UnloadShader(_depthShader);
        // The shadow maps may be null even after setup, as they are created only once the quality
        // level asks for them.
        _stillMap?.Dispose();
        _movingMap?.Dispose();
        _sky!.Dispose();
        _post!.Dispose();
        _contact!.Dispose();
        _particles!.Dispose();
        _textures!.Dispose();
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
    }
}
