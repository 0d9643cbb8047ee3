using System.Numerics;
using Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using GameMaterial = Platform.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Platform.Backends.Raylib;

// The world's shaders: which one lights a surface, and each one compiled into its material with
// its light and surface settings.
internal sealed unsafe partial class RaylibGraphics
{
    // Raylib's default material, which takes the world shader when that compiles; the plain
    // one (no texture) has a material of its own.
    private RlMaterial _material;
    private WorldShader? _full;
    private WorldShader? _plain;
    private WorldShader? _matte;
    private WorldShader? _mattePlain;

    /// <summary>
    /// Below this gloss a surface is lit at its corners: its glint is too broad and faint to
    /// change across a triangle. Paint and water keep the light of every pixel.
    /// </summary>
    internal const float PerPixelGloss = 0.12f;

    /// <summary>Whether a surface is lit at its corners (matte) rather than at every pixel.</summary>
    internal static bool LitAtCorners(GameMaterial material) => material.Unlit || material.Gloss < PerPixelGloss;

    private WorldShader? ShaderFor(GameMaterial material)
    {
        bool textured = material.Texture is not null;
        if (LitAtCorners(material))
        {
            var matte = textured ? _matte : _mattePlain ?? _matte;
            if (matte is not null) return matte;
        }
        return textured ? _full : _plain ?? _full;
    }

    private void LoadWorldShader()
    {
        _material = RL.LoadMaterialDefault();
        _full = WorldShader.Load(RaylibShaders.WorldVertex, RaylibShaders.WorldFragment, _material, out var why);
        if (_full is null)
        {
            _log.Warning("The world shader did not compile" + why + "; the world is drawn without light and haze.");
            return;
        }
        // Surfaces without a picture skip the texture.
        var plain = RL.LoadMaterialDefault();
        _plain = WorldShader.Load(RaylibShaders.PlainVertex, RaylibShaders.PlainFragment, plain, out var plainWhy);
        if (_plain is null)
        {
            RL.UnloadMaterial(plain);
            _log.Warning("The plain world shader did not compile" + plainWhy + "; every surface uses the textured one.");
        }
        _matte = LoadExtra(RaylibShaders.MatteVertex, RaylibShaders.MatteFragment, "matte");
        _mattePlain = LoadExtra(RaylibShaders.MattePlainVertex, RaylibShaders.MattePlainFragment, "matte plain");
    }

    /// <summary>A further variant of the world shader in a material of its own; null (and a warning) when it does not compile.</summary>
    private WorldShader? LoadExtra(string vertex, string fragment, string what)
    {
        var material = RL.LoadMaterialDefault();
        var shader = WorldShader.Load(vertex, fragment, material, out var why);
        if (shader is not null) return shader;
        RL.UnloadMaterial(material);
        _log.Warning("The " + what + " world shader did not compile" + why + "; those surfaces are lit at every pixel.");
        return null;
    }

    private static Vector3 Rgb(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    /// <summary>One of the world's shaders in its material, with its light and surface settings.</summary>
    private sealed class WorldShader
    {
        private Shader _shader;
        private int _sun, _sunColor, _ambient, _fogColor, _fogRange, _view, _gloss, _unlit, _tile, _backdrop;
        private int _mvp, _model, _normal, _color, _sampler;
        private float _lastGloss = float.NaN, _lastUnlit = float.NaN, _lastTile = float.NaN, _lastBackdrop = float.NaN;
        private Rgba _lastColor;
        private bool _haveColor, _haveTransform;
        private Matrix4x4 _lastTransform;

        public RlMaterial Material;

        public uint Id => _shader.Id;

        /// <summary>Whether it can push a surface to the far end of the view.</summary>
        public bool HasBackdrop => _backdrop >= 0;

        /// <summary>Compiles the shader into <paramref name="material"/>; null, and why, when it would not.</summary>
        public static WorldShader? Load(string vertex, string fragment, RlMaterial material, out string why)
        {
            why = "";
            RaylibLog.BeginCapture();
            var shader = RL.LoadShaderFromMemory(vertex, fragment);
            var lines = RaylibLog.EndCapture();
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() || shader.Locs is null)
            {
                foreach (var l in lines)
                    if (l.Contains("SHADER", StringComparison.Ordinal) && !l.Contains("successfully", StringComparison.Ordinal)) why = " (" + l + ")";
                return null;
            }
            material.Shader = shader;
            var s = new WorldShader
            {
                _shader = shader,
                Material = material,
                _sun = RL.GetShaderLocation(shader, "sunDirection"),
                _sunColor = RL.GetShaderLocation(shader, "sunColor"),
                _ambient = RL.GetShaderLocation(shader, "ambientColor"),
                _fogColor = RL.GetShaderLocation(shader, "fogColor"),
                _fogRange = RL.GetShaderLocation(shader, "fogRange"),
                _view = RL.GetShaderLocation(shader, "viewPosition"),
                _gloss = RL.GetShaderLocation(shader, "gloss"),
                _unlit = RL.GetShaderLocation(shader, "unlit"),
                _tile = RL.GetShaderLocation(shader, "textureTile"),
                _backdrop = RL.GetShaderLocation(shader, "backdrop"),
                // the places raylib found for its own matrices, colour and picture
                _mvp = shader.Locs[(int)ShaderLocationIndex.MatrixMvp],
                _model = shader.Locs[(int)ShaderLocationIndex.MatrixModel],
                _normal = shader.Locs[(int)ShaderLocationIndex.MatrixNormal],
                _color = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse],
                _sampler = shader.Locs[(int)ShaderLocationIndex.MapAlbedo],
            };
            // The picture is always on the first unit.
            if (s._sampler >= 0)
            {
                int unit = 0;
                Rlgl.EnableShader(shader.Id);
                Rlgl.SetUniform(s._sampler, &unit, (int)ShaderUniformDataType.Int, 1);
                Rlgl.DisableShader();
            }
            return s;
        }

        /// <summary>The light and the eye of a frame (binds the shader's program).</summary>
        public void SetFrame(in CameraView view, in LightView light)
        {
            SetVec3(_sun, light.SunDirection);
            SetVec3(_sunColor, Rgb(light.SunColor));
            SetVec3(_ambient, Rgb(light.Ambient));
            SetVec3(_fogColor, Rgb(light.FogColor));
            if (_fogRange >= 0) RL.SetShaderValue(_shader, _fogRange, new Vector2(light.FogStart, light.FogEnd), ShaderUniformDataType.Vec2);
            SetVec3(_view, view.Position);
            // a new view: every mesh's matrices change with it
            _haveTransform = false;
        }

        // The rest is sent with the shader's program bound, and only when it changed.

        /// <summary>Gloss, unlit, the picture's tile from above and being a backdrop, of the next surface.</summary>
        public void SetSurface(float gloss, float unlit, float tile, float backdrop)
        {
            SetFloat(_backdrop, backdrop, ref _lastBackdrop);
            SetFloat(_tile, tile, ref _lastTile);
            SetFloat(_gloss, gloss, ref _lastGloss);
            SetFloat(_unlit, unlit, ref _lastUnlit);
        }

        /// <summary>The material's colour, as raylib sends it (0..1 a channel).</summary>
        public void SetColor(Rgba c)
        {
            if (_color < 0 || (_haveColor && c == _lastColor)) return;
            float* v = stackalloc float[4] { c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f };
            Rlgl.SetUniform(_color, v, (int)ShaderUniformDataType.Vec4, 1);
            _lastColor = c;
            _haveColor = true;
        }

        /// <summary>
        /// A mesh's place (raylib's transposed form), with the matrices raylib would work out from
        /// it for its own mesh drawing: the normals' matrix, and model × view × projection.
        /// </summary>
        public void SetTransform(in Matrix4x4 transform, in Matrix4x4 view, in Matrix4x4 projection)
        {
            if (_haveTransform && transform == _lastTransform) return;
            if (_model >= 0) Rlgl.SetUniformMatrix(_model, transform);
            if (_normal >= 0) Rlgl.SetUniformMatrix(_normal, Raymath.MatrixTranspose(Raymath.MatrixInvert(transform)));
            if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(transform, view), projection));
            _lastTransform = transform;
            _haveTransform = true;
        }

        /// <summary>The colour and matrices were sent by someone else: they go again with the next surface.</summary>
        public void Forget() => _haveColor = _haveTransform = false;

        private static void SetFloat(int loc, float value, ref float last)
        {
            if (loc < 0 || value == last) return;
            Rlgl.SetUniform(loc, &value, (int)ShaderUniformDataType.Float, 1);
            last = value;
        }

        private void SetVec3(int loc, Vector3 v)
        {
            if (loc >= 0) RL.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }
}
