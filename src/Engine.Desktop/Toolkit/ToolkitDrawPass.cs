using System.Numerics;
using Orvanta.Engine.Desktop.Rendering;
using Orvanta.Engine.Rendering;
using Material = Orvanta.Engine.Rendering.Material;
using Raylib_cs;
using EngineTexture = Orvanta.Engine.Graphics.Texture;

namespace Orvanta.Engine.Desktop.Toolkit;

/// <summary>
/// Draws the batches of every <see cref="IRenderBatchSource"/> in the scene (the UI toolkit's
/// roots) after the engine's canvases: each batch's quads with its texture through the GLSL
/// program of its material's shader, with the material's properties as uniforms.
/// </summary>
public sealed unsafe class ToolkitDrawPass : IDesktopDrawPass, IDisposable
{
    /// <summary>Fewer quads than the default render batch holds, so a checked run always fits one batch.</summary>
    private const int QuadsPerCheck = 1024;

    private readonly TextureCache _textures;
    private readonly Dictionary<string, ToolkitProgram> _programs = new(StringComparer.Ordinal);
    private readonly List<IRenderBatch> _batches = new();
    private readonly List<IRenderBatchSource> _sources = new();
    private readonly Dictionary<IRenderBatch, RetainedQuads> _retained = new(ReferenceEqualityComparer.Instance);
    private readonly List<IRenderBatch> _stale = new();
    private long _frame;

    private ToolkitDrawPass(TextureCache textures)
    {
        _textures = textures;
    }

    public int Order { get; init; } = 100;

    /// <summary>Makes the pass and adds it to the backend's drawing.</summary>
    public static ToolkitDrawPass AddTo(DesktopBackend backend, int order = 100)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var pass = new ToolkitDrawPass(backend.Textures) { Order = order };
        backend.AddDrawPass(pass);
        return pass;
    }

    /// <summary>How many batches are kept on the GPU between frames.</summary>
    public int RetainedBatches => _retained.Count;

    /// <summary>How many times kept batches were written to the GPU since the pass was made; unchanged batches add nothing.</summary>
    public int RetainedUploads { get; private set; }

    public void Draw(EngineRuntime runtime, int width, int height)
    {
        _frame++;
        _sources.Clear();
        _sources.AddRange(runtime.Scene.FindComponents<IRenderBatchSource>()
            .Where(s => s is not Scenes.Component c || c.IsActiveAndEnabled)
            .OrderBy(s => s.RenderOrder));
        // Quads that a cut or a mirrored tile turned around must still show.
        Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var source in _sources)
            {
                var toWindow = source.GetWindowMapping(width, height);
                _batches.Clear();
                source.CollectBatches(_batches);
                foreach (var batch in _batches)
                {
                    DrawBatch(batch, toWindow, (float)runtime.Frame.Now);
                }
            }
        }
        finally
        {
            Raylib.EndShaderMode();
            Rlgl.EnableBackfaceCulling();
            FreeStale();
        }
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values)
        {
            program.Dispose();
        }
        _programs.Clear();
        foreach (var quads in _retained.Values)
        {
            quads.Dispose();
        }
        _retained.Clear();
    }

    private void DrawBatch(IRenderBatch batch, Vector4 toWindow, float time)
    {
        var vertices = batch.Vertices;
        if (vertices.Length < 4)
        {
            return;
        }
        var material = batch.Material;
        var program = Program(material?.Shader.Name ?? BuiltinShaders.TransparentColored);
        var texture = batch.Texture ?? material?.MainTexture;
        Raylib.BeginShaderMode(program.Shader);
        program.Set("_ToWindow", toWindow);
        SetUniforms(program, material, texture, time);
        // Aligned text meets pixels one texel each, so nearest draws the same picture as bilinear with less filtering work;
        // the effect shaders read neighbouring texels and keep bilinear.
        var nearest = batch.PixelAligned && program.Name == BuiltinShaders.TransparentColored;
        var textureId = texture is null ? Rlgl.GetTextureIdDefault() : _textures.Get(texture, nearest).Id;
        if (program.Name == BuiltinShaders.TransparentColored && vertices.Length / 4 <= RetainedQuads.MaxQuads && RetainedQuads.Supports(program.Shader))
        {
            DrawRetained(batch, program, textureId);
            return;
        }
        Rlgl.SetTexture(textureId);
        var uvs = batch.Uvs;
        var colors = batch.Colors;
        Rlgl.Begin(DrawMode.Quads);
        var quads = vertices.Length / 4;
        for (var first = 0; first < quads; first += QuadsPerCheck)
        {
            var last = Math.Min(quads, first + QuadsPerCheck);
            // One check per run of quads rather than per quad: each check is a call into native code.
            Rlgl.CheckRenderBatchLimit((last - first) * 4);
            var current = new Engine.Graphics.Color(-1, -1, -1, -1);
            for (var k = first * 4; k < last * 4; k++)
            {
                var c = colors[k];
                // The colour is state of the vertices that follow, so it is sent only when it changes (text is mostly one colour).
                if (c != current)
                {
                    Rlgl.Color4f(c.R, c.G, c.B, c.A);
                    current = c;
                }
                // Engine textures keep their rows top to bottom, the batch's v grows upward.
                Rlgl.TexCoord2f(uvs[k].X, 1f - uvs[k].Y);
                Rlgl.Vertex3f(vertices[k].X, vertices[k].Y, 0f);
            }
        }
        Rlgl.End();
        // Uniforms belong to the program, not to the queued vertices, so each batch is drawn before the next sets its own.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Draws a batch from its GPU copy, written again only when its quads changed: a steady frame
    /// of text costs one call a batch rather than a call per vertex.
    /// </summary>
    private void DrawRetained(IRenderBatch batch, ToolkitProgram program, uint textureId)
    {
        if (!_retained.TryGetValue(batch, out var quads))
        {
            quads = new RetainedQuads();
            _retained[batch] = quads;
        }
        var uploads = quads.Uploads;
        quads.Update(program.Shader, batch.Vertices, batch.Uvs, batch.Colors);
        RetainedUploads += quads.Uploads - uploads;
        quads.LastFrame = _frame;
        var shader = program.Shader;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var slot = 0;
        Rlgl.SetUniform(shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        quads.Draw();
        Rlgl.DisableTexture();
    }

    /// <summary>Frees the GPU copies of batches that were not drawn this frame.</summary>
    private void FreeStale()
    {
        _stale.Clear();
        foreach (var (batch, quads) in _retained)
        {
            if (quads.LastFrame != _frame)
            {
                _stale.Add(batch);
            }
        }
        foreach (var batch in _stale)
        {
            _retained.Remove(batch, out var quads);
            quads!.Dispose();
        }
    }

    private void SetUniforms(ToolkitProgram program, Material? material, EngineTexture? texture, float time)
    {
        if (program.Name == BuiltinShaders.TransparentColored)
        {
            return;
        }
        var mask = Reads(material, "_AlphaTex") ? material!.GetTexture("_AlphaTex") : null;
        program.Set("_UseMask", mask is null ? 0f : 1f);
        if (mask is not null)
        {
            program.SetTexture("_AlphaTex", _textures.Get(mask));
            program.Set("_MaskClipRange", Vector(material!, "_MaskClipRange", Vector4.One));
        }
        if (program.Name != BuiltinShaders.TransparentColoredHvs)
        {
            return;
        }
        program.Set("_Brightness", Float(material, "_Brightness", 1f));
        program.Set("_Saturation", Float(material, "_Saturation", 1f));
        program.Set("_Contrast", Float(material, "_Contrast", 1f));
        program.Set("_ContralColor", Float(material, "_ContralColor", 0f));
        program.Set("_TintColor", Vector(material, "_TintColor", Vector4.One));
        program.Set("_Outline", Float(material, "_Outline", 0f));
        program.Set("_FlowSpeed", Float(material, "_FlowSpeed", 0f));
        program.Set("_OutlineColor", Vector(material, "_OutlineColor", Vector4.One));
        program.Set("_FlowColor", Vector(material, "_FlowColor", Vector4.One));
        program.Set("_TexelSize", texture is null ? Vector2.Zero : new Vector2(1f / texture.Width, 1f / texture.Height));
        program.Set("_Time", time);
    }

    private ToolkitProgram Program(string shaderName)
    {
        if (_programs.TryGetValue(shaderName, out var program))
        {
            return program;
        }
        var fragment = shaderName switch
        {
            BuiltinShaders.TransparentColoredHvs => ToolkitShaderSources.TransparentColoredHvs,
            BuiltinShaders.LabelMask => ToolkitShaderSources.LabelMask,
            // Unknown shaders draw as the plain one rather than not at all.
            _ => ToolkitShaderSources.TransparentColored,
        };
        var vertex = fragment == ToolkitShaderSources.TransparentColored ? ToolkitShaderSources.PlainVertex : ToolkitShaderSources.Vertex;
        program = new ToolkitProgram(shaderName, fragment, vertex);
        _programs[shaderName] = program;
        return program;
    }

    private static bool Reads(Material? material, string property) => ToolkitProgram.Reads(material, property);

    private static float Float(Material? m, string name, float fallback) => m is not null && m.IsSet(name) ? m.GetFloat(name) : fallback;

    private static Vector4 Vector(Material? m, string name, Vector4 fallback) => m is not null && m.IsSet(name) ? m.GetVector(name) : fallback;

}
